namespace Boardburst.Platform.Rendering;

/// <summary>
/// An image for materials: width × height pixels, stored row by row from the bottom row up
/// (texture coordinate v = 0 at the bottom), four bytes per pixel (RGBA). Made from an image file
/// (PNG, JPEG, BMP, TGA) or from generated pixels. Sampling (<see cref="Filter"/>, <see cref="Wrap"/>) is the window's business;
/// headless code only keeps it.
/// </summary>
public sealed class Texture
{
    private readonly byte[] _rgba;

    /// <summary>A texture of the given size, every pixel <paramref name="fill"/>.</summary>
    public Texture(int width, int height, Color? fill = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}×{height} pixels is not possible.");
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        var c = fill ?? Color.White;
        for (var i = 0; i < width * height; i++) Put(i, c);
    }

    private Texture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public string Name { get; set; } = "Texture";

    /// <summary>How pixels are blended when the texture is drawn larger or smaller than it is.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>What texture coordinates outside 0..1 show.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Counts every change of the pixels; the window host re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>Reads an image file: PNG (every kind), JPEG, BMP or TGA, by its ending.</summary>
    /// <exception cref="InvalidDataException">The file is not such an image; the message names the file.</exception>
    public static Texture FromImageFile(string path) => FromImage(File.ReadAllBytes(path), path);

    /// <summary>
    /// Reads the bytes of an image file (PNG, JPEG, BMP or TGA, told by the ending of
    /// <paramref name="fileName"/>, which also names it in messages and gives the texture its name).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not such an image; the message names the file.</exception>
    public static Texture FromImage(byte[] bytes, string fileName)
    {
        try
        {
            var (w, h, topDown) = ImageDecoder.Decode(bytes, fileName);
            // Images store the top row first; flip in place so that row 0 is the bottom one.
            var stride = w * 4;
            var swap = new byte[stride];
            for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
            {
                var a = topDown.AsSpan(top * stride, stride);
                var b = topDown.AsSpan(bottom * stride, stride);
                a.CopyTo(swap);
                b.CopyTo(a);
                swap.CopyTo(b);
            }
            return new Texture(w, h, topDown) { Name = Path.GetFileNameWithoutExtension(fileName) };
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{fileName}: {e.Message}", e);
        }
    }

    /// <summary>A copy with its own pixels and the same sampling.</summary>
    public Texture Clone(string? name = null) =>
        new(Width, Height, (byte[])_rgba.Clone()) { Name = name ?? Name, Filter = Filter, Wrap = Wrap };

    /// <summary>Builds a texture from a function of the pixel (x from the left, y from the bottom).</summary>
    public static Texture Generate(int width, int height, Func<int, int, Color> pixel)
    {
        var t = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.Put(y * width + x, pixel(x, y));
        return t;
    }

    /// <summary>The pixel at x from the left, y from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        CheckBounds(x, y);
        var i = (y * Width + x) * 4;
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckBounds(x, y);
        Put(y * Width + x, color);
        Version++;
    }

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}×{Height} texture.");
    }

    private void Put(int index, Color c)
    {
        var i = index * 4;
        _rgba[i] = Color.Byte(c.R);
        _rgba[i + 1] = Color.Byte(c.G);
        _rgba[i + 2] = Color.Byte(c.B);
        _rgba[i + 3] = Color.Byte(c.A);
    }
}
