/*
 * Decodes a PNG held in memory in two stages. Decode walks the chunks, keeping the header fields,
 * palette and transparency and joining the image data chunks into one stream. Only at the end
 * chunk does it inflate that stream and pass the rows to Unfilter, which undoes each row's filter
 * and widens the pixels to RGBA. The image buffers are thus sized from a header that has already
 * been checked. Unsupported or malformed input that these checks catch ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Boardburst.Bench.DataRead;

/// <summary>
/// The PNG decoder the platform had before it decoded through the image library: 8-bit,
/// non-interlaced images to RGBA, top row first. Kept here only as the peer of the library in
/// the decoding benchmark.
/// </summary>
internal static class HandWrittenPngDecoder
{
    /// <summary>The largest image read: 4096 × 4096 pixels (64 MB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file (bad signature).");
        // A colorType of -1 means that no header has been seen yet; the header sets it from a
        // byte, so it is never negative afterwards.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (true)
        {
            if (pos + 8 > file.Length) throw new InvalidDataException("the file ends before the image end chunk.");
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 bytes are the length, type and checksum fields around the data. The long
            // constant keeps a huge length from overflowing the sum.
            if (length < 0 || pos + 12L + length > file.Length) throw new InvalidDataException($"chunk '{type}' runs past the end of the file.");
            var data = file.AsSpan(pos + 8, length);
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException($"the header chunk has {length} bytes, not 13.");
                    if (colorType >= 0) throw new InvalidDataException("the file has two header chunks.");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new InvalidDataException($"bit depth {depth} is not supported (only 8).");
                    if (data[12] != 0) throw new InvalidDataException("interlaced images are not supported.");
                    // Both sides must be positive before the product means anything, and the
                    // product is taken as long because two large ints could wrap below the limit.
                    // Under the limit, width * height * 4 is at most 67,108,864 and fits an int.
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"image size {width}×{height} is not supported.");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    if (colorType < 0) throw new InvalidDataException("image data comes before the header chunk.");
                    idat.Write(data);
                    break;
                case "IEND":
                    if (colorType < 0) throw new InvalidDataException("the file has no header chunk.");
                    // Each row carries one filter byte before its pixels: 4096 × 4096 RGBA needs
                    // (4 × 4096 + 1) × 4096 = 67,112,960 bytes. An unsupported colour type is
                    // refused here, by ChannelsOf.
                    return (width, height, Unfilter(width, height, colorType, Inflate(idat, (ChannelsOf(colorType) * (long)width + 1) * height), palette, paletteAlpha));
            }
        }
    }

    /// <summary>Inflates at most <paramref name="expected"/> bytes: data beyond what the image needs is never unpacked.</summary>
    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var output = new byte[expected];
        var filled = 0;
        try
        {
            while (filled < output.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until the
                // buffer is full or a read gives 0, the end of the data.
                var n = z.Read(output, filled, output.Length - filled);
                if (n == 0) break;
                filled += n;
            }
        }
        catch (IOException e)
        {
            // The inflater reports some broken streams as a failure of its own rather than as bad data.
            throw new InvalidDataException("the image data is not valid compressed data: " + e.Message.TrimEnd('.') + ".", e);
        }
        // Short data is cut to its real length so that Unfilter can detect it; the zero-filled
        // tail would otherwise pass as pixels.
        return filled == output.Length ? output : output.AsSpan(0, filled).ToArray();
    }

    /// <summary>
    /// Bytes per pixel at 8 bits a channel. Type 3 has one, a palette index.
    /// </summary>
    private static int ChannelsOf(int colorType) => colorType switch
    {
        0 => 1,
        2 => 3,
        3 => 1,
        4 => 2,
        6 => 4,
        _ => throw new InvalidDataException($"colour type {colorType} is not supported."),
    };

    private static byte[] Unfilter(int width, int height, int colorType, byte[] raw, byte[]? palette, byte[]? paletteAlpha)
    {
        var channels = ChannelsOf(colorType);
        if (colorType == 3 && palette is null) throw new InvalidDataException("a palette image has no palette.");
        var stride = width * channels;
        if (raw.Length < (stride + 1L) * height) throw new InvalidDataException("the image data is shorter than the image.");
        // Starts as zeros, which stand for the row above the first one.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; outside the image they count as 0. a must already be unfiltered, so the
                // row is worked from left to right in place.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + ((a + b) >> 1)),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}."),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = line[s + 1]; break;
                    case 2: rgba[o] = line[s]; rgba[o + 1] = line[s + 1]; rgba[o + 2] = line[s + 2]; rgba[o + 3] = 255; break;
                    case 6: Array.Copy(line, s, rgba, o, 4); break;
                    case 3:
                        var p = line[s] * 3;
                        // Three bytes per entry: index 5 needs bytes 15 to 17, hence a palette of
                        // at least 18 bytes.
                        if (p + 2 >= palette!.Length) throw new InvalidDataException($"palette index {line[s]} is outside the palette.");
                        rgba[o] = palette[p]; rgba[o + 1] = palette[p + 1]; rgba[o + 2] = palette[p + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[o + 3] = paletteAlpha is not null && line[s] < paletteAlpha.Length ? paletteAlpha[line[s]] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would decode
    /// different pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
