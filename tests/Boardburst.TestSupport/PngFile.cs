/*
 * Builds PNG files in memory: Encode filters the pixels row by row, compresses all rows as one
 * zlib stream and lets Chunk wrap header, data and end marker in the order the format needs.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Boardburst.Testing;

/// <summary>PNG files for tests that read images.</summary>
public static class PngFile
{
    /// <summary>A minimal RGBA PNG writer, one row filter per row so that every filter is read back.</summary>
    public static byte[] Encode(int w, int h, Func<int, int, byte[]> topDownPixel)
    {
        var raw = new MemoryStream();
        var prev = new byte[w * 4];
        for (var y = 0; y < h; y++)
        {
            var line = new byte[w * 4];
            for (var x = 0; x < w; x++) topDownPixel(x, y).CopyTo(line, x * 4);
            // The filter type cycles through 0 to 4, so an image needs at least five rows to use
            // them all; row 7 gets 7 % 5 = 2.
            var filter = (byte)(y % 5);
            raw.WriteByte(filter);
            for (var i = 0; i < line.Length; i++)
            {
                // Neighbours are taken from the unfiltered bytes: a one pixel (4 bytes) to the
                // left, b above, c above left, with 0 outside the image.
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
                // The cast wraps modulo 256, which a reader undoes by adding: 10 - 250 is stored
                // as 16, and 16 + 250 wraps back to 10.
                raw.WriteByte((byte)(line[i] - predictor));
            }
            prev = line;
        }
        var z = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so it must close before z is
        // read.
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
        // The checksum covers type and data but not the length, so these two are joined first.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Boardburst.Platform.Bundles.Crc32.Compute(typed));
        s.Write(crc);
    }

    /// <summary>A PNG of solid <paramref name="rgba"/>.</summary>
    public static byte[] Solid(int w, int h, byte[] rgba) => Encode(w, h, (_, _) => rgba);
}
