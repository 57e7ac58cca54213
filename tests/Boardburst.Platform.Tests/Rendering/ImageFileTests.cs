using System.Buffers.Binary;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Tests.Rendering;

/// <summary>
/// Images written by ImageMagick, read by us, compared with ImageMagick's own decoding of the same
/// file (<c>-depth 8 rgba:</c>, top row first).
/// </summary>
public sealed class ImageFileTests
{
    /// <summary>Every kind of PNG: file name, bit depth, colour type, interlaced, transparency chunk.</summary>
    public static TheoryData<string, int, int, bool, bool> PngKinds => new()
    {
        { "rgba8", 8, 6, false, false },
        { "rgba16", 16, 6, false, false },
        { "rgb8", 8, 2, false, false },
        { "rgb16", 16, 2, false, false },
        { "rgb8-trns", 8, 2, false, true },
        { "grey1", 1, 0, false, false },
        { "grey2", 2, 0, false, false },
        { "grey4", 4, 0, false, false },
        { "grey8", 8, 0, false, false },
        { "grey16", 16, 0, false, false },
        { "grey8-trns", 8, 0, false, true },
        { "greyalpha8", 8, 4, false, false },
        { "greyalpha16", 16, 4, false, false },
        { "palette1", 1, 3, false, false },
        { "palette2", 2, 3, false, false },
        { "palette4", 4, 3, false, false },
        { "palette8", 8, 3, false, false },
        { "palette8-trns", 8, 3, false, true },
        { "rgba8-adam7", 8, 6, true, false },
        { "rgb16-adam7", 16, 2, true, false },
        { "grey1-adam7", 1, 0, true, false },
        { "palette4-adam7", 4, 3, true, false },
    };

    [Theory]
    [MemberData(nameof(PngKinds))]
    public void Every_kind_of_png_gives_the_pixels_imagemagick_gives(string name, int depth, int colorType, bool interlaced, bool transparencyChunk)
    {
        var file = Fixtures.Read("Images", name + ".png");
        // The fixture is the kind it is named for.
        Assert.Equal((depth, colorType, interlaced ? 1 : 0), (file[24], file[25], file[28]));
        Assert.Equal(transparencyChunk, file.AsSpan().IndexOf("tRNS"u8) >= 0);

        var texture = Texture.FromImage(file, name + ".png");

        Assert.Equal(name, texture.Name);
        Assert.Equal(Fixtures.Read("Images", name + ".rgba"), TopRowFirst(texture));
    }

    /// <summary>JPEG decoders differ in their rounding of the inverse DCT: a level or two is the same picture.</summary>
    [Theory]
    [InlineData("rgb24.bmp", 0)]
    [InlineData("rgba32.bmp", 0)]
    [InlineData("rgba32.tga", 0)]
    [InlineData("rgba32-rle.tga", 0)]
    [InlineData("rgb.jpg", 2)]
    public void Jpeg_bmp_and_tga_give_the_pixels_imagemagick_gives(string file, int tolerance)
    {
        var texture = Texture.FromImage(Fixtures.Read("Images", file), file);
        var expected = Fixtures.Read("Images", file + ".rgba");
        var actual = TopRowFirst(texture);
        Assert.Equal((13, 9), (texture.Width, texture.Height));
        var worst = expected.Zip(actual, (e, a) => Math.Abs(e - a)).Max();
        Assert.True(worst <= tolerance, $"{file}: a channel is {worst} levels away from ImageMagick's decoding");
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "a.png", f => Flip(f, 29), "a.png: the CRC of chunk 'IHDR' is" },
        { "a.png", f => Flip(f, Chunk(f, "IDAT") + 9), "a.png: the CRC of chunk 'IDAT' is" },
        { "a.png", f => f[..(f.Length - 30)], "a.png: " },
        { "a.png", f => Resized(f, 4097, 4096), "a.png: image size 4097×4096 is more than the 16M pixels (4096 × 4096) a texture may have." },
        { "a.png", f => "GIF89a"u8.ToArray(), "a.png: not a PNG file (bad signature)." },
        { "a.jpg", f => Fixtures.Read("Images", "rgba32.bmp"), "a.jpg: not a JPEG file" },
        { "a.jpg", f => Fixtures.Read("Images", "rgb.jpg")[..^2], "a.jpg: the JPEG file is cut short: it has no end marker." },
        { "a.jpg", f => Fixtures.Read("Images", "rgb.jpg")[..200], "a.jpg: a JPEG segment (marker C4) runs past the end of the file." },
        { "a.jpg", f => Fixtures.Read("Images", "rgb.jpg")[..9], "a.jpg: a JPEG segment (marker E0) runs past the end of the file." },
        { "a.tga", f => Fixtures.Read("Images", "rgb.jpg")[..9], "a.tga: not a TGA file" },
        { "a.bmp", f => Fixtures.Read("Images", "rgb.jpg"), "a.bmp: not a BMP file" },
        { "a.gif", f => f, "a.gif: images are read from .png, .jpg, .bmp and .tga files, not '.gif'." },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_oversized_image_is_refused_naming_the_file(string fileName, Func<byte[], byte[]> damage, string message)
    {
        var file = damage(Fixtures.Read("Images", "rgba8.png"));
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromImage(file, fileName));
        Assert.StartsWith(message, e.Message);
    }

    private static readonly string[] Endings = { "a.jpg", "a.tga", "a.bmp", "a.png" };

    /// <summary>
    /// The decoder tells formats by content and its JPEG reader does not stop at the end of the
    /// data, so a JPEG cut anywhere, under any ending, must be refused before it reaches it (a
    /// hang here is the fault).
    /// </summary>
    [Fact]
    public async Task A_jpeg_cut_anywhere_is_refused_under_every_ending()
    {
        var jpeg = Fixtures.Read("Images", "rgb.jpg");
        var run = Task.Run(() =>
        {
            for (var cut = 0; cut < jpeg.Length - 1; cut++)
                foreach (var name in Endings)
                    Assert.Throws<InvalidDataException>(() => Texture.FromImage(jpeg[..cut], name));
        });
        await run.WaitAsync(TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void Ancillary_chunks_are_not_held_to_their_crc()
    {
        var file = Fixtures.Read("Images", "rgba8.png");
        Assert.Equal(Fixtures.Read("Images", "rgba8.rgba"), TopRowFirst(Texture.FromImage(Flip(file, Chunk(file, "gAMA") + 8 + 4), "a.png")));
    }

    private static byte[] TopRowFirst(Texture texture)
    {
        var stride = texture.Width * 4;
        var bytes = new byte[stride * texture.Height];
        for (var y = 0; y < texture.Height; y++)
            texture.Pixels.Slice((texture.Height - 1 - y) * stride, stride).CopyTo(bytes.AsSpan(y * stride));
        return bytes;
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Where the chunk of this type starts (its length field).</summary>
    private static int Chunk(byte[] file, string type) => file.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type)) - 4;

    /// <summary>The file with another size in its header, the header's CRC made right again.</summary>
    private static byte[] Resized(byte[] file, int width, int height)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32.Compute(copy.AsSpan(12, 17)));
        return copy;
    }
}
