using System.Buffers.Binary;
using System.IO.Compression;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-tex").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A minimal RGBA PNG writer, one row filter per row so that every filter is read back.</summary>
    private static byte[] EncodePng(int w, int h, Func<int, int, byte[]> topDownPixel)
    {
        var raw = new MemoryStream();
        var prev = new byte[w * 4];
        for (var y = 0; y < h; y++)
        {
            var line = new byte[w * 4];
            for (var x = 0; x < w; x++) topDownPixel(x, y).CopyTo(line, x * 4);
            var filter = (byte)(y % 5);
            raw.WriteByte(filter);
            for (var i = 0; i < line.Length; i++)
            {
                int a = i >= 4 ? line[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                raw.WriteByte((byte)(line[i] - predictor));
            }
            prev = line;
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }

    [Fact]
    public void Png_pixels_read_back_with_the_bottom_row_first()
    {
        const int w = 7, h = 6;
        byte[] Pixel(int x, int topY) => new[] { (byte)(x * 30), (byte)(topY * 40), (byte)(x * topY), (byte)(255 - x) };
        var path = Path.Combine(_dir, "t.png");
        File.WriteAllBytes(path, EncodePng(w, h, Pixel));
        var t = Texture.FromPngFile(path);
        Assert.Equal((w, h), (t.Width, t.Height));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = t.GetPixel(x, y);
                var expected = Pixel(x, h - 1 - y);
                Assert.Equal(expected, new[] { Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A) });
            }
    }

    [Fact]
    public void Broken_png_names_the_file()
    {
        var path = Path.Combine(_dir, "broken.png");
        var good = EncodePng(4, 4, (_, _) => new byte[] { 1, 2, 3, 4 });
        File.WriteAllBytes(path, good.AsSpan(0, good.Length - 20).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromPngFile(path));
        Assert.Contains("broken.png", e.Message);
        File.WriteAllText(path, "not an image");
        Assert.Throws<InvalidDataException>(() => Texture.FromPngFile(path));
    }

    [Fact]
    public void Generated_texture_and_pixel_changes_count_as_versions()
    {
        var t = Texture.Generate(4, 2, (x, y) => new Color(x / 3f, y, 0f));
        Assert.Equal(new Color(1f, 1f, 0f), t.GetPixel(3, 1));
        var v = t.Version;
        t.SetPixel(0, 0, Color.Blue);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.NotEqual(v, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
    }
}
