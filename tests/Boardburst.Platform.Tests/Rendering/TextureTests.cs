/*
 * Checks that textures read from PNG files have the right pixels, that broken files are reported
 * by name, and that changing a pixel changes the version. The images are encoded into a temporary
 * folder that each test instance makes and deletes.
 */
using Boardburst.Platform.Rendering;
using Boardburst.Testing;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-tex").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Png_pixels_read_back_with_the_bottom_row_first()
    {
        const int w = 7, h = 6;
        // The largest products, 6 × 30 = 180 and 5 × 40 = 200, fit in a byte, and the pixels all
        // differ, so a flipped or shifted image can't pass.
        byte[] Pixel(int x, int topY) => new[] { (byte)(x * 30), (byte)(topY * 40), (byte)(x * topY), (byte)(255 - x) };
        var path = Path.Combine(_dir, "t.png");
        File.WriteAllBytes(path, PngFile.Encode(w, h, Pixel));
        var t = Texture.FromImageFile(path);
        Assert.Equal((w, h), (t.Width, t.Height));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = t.GetPixel(x, y);
                // PNG rows run from the top and texture rows from the bottom: texture row 0 is
                // image row 5.
                var expected = Pixel(x, h - 1 - y);
                Assert.Equal(expected, new[] { Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A) });
            }
    }

    [Fact]
    public void Broken_png_names_the_file()
    {
        var path = Path.Combine(_dir, "broken.png");
        var good = PngFile.Encode(4, 4, (_, _) => new byte[] { 1, 2, 3, 4 });
        // A PNG ends in a 12-byte end chunk, so cutting 20 bytes also damages the chunk before it.
        File.WriteAllBytes(path, good.AsSpan(0, good.Length - 20).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromImageFile(path));
        Assert.Contains("broken.png", e.Message);
        File.WriteAllText(path, "not an image");
        Assert.Throws<InvalidDataException>(() => Texture.FromImageFile(path));
    }

    [Fact]
    public void Generated_texture_and_pixel_changes_count_as_versions()
    {
        // At x = 3, y = 1 the function gives 3 / 3 = 1 and 1.
        var t = Texture.Generate(4, 2, (x, y) => new Color(x / 3f, y, 0f));
        Assert.Equal(new Color(1f, 1f, 0f), t.GetPixel(3, 1));
        var v = t.Version;
        t.SetPixel(0, 0, Color.Blue);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.NotEqual(v, t.Version);
        // Columns run from 0 to 3, so 4 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
    }
}
