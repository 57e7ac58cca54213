using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Boardburst.Platform.Bundles;
using StbImageSharp;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Decodes PNG, JPEG, BMP and TGA files to RGBA, top row first, through the stb image decoder,
/// with our own checks in front of it: the size limit (checked before any pixel is unpacked) and,
/// for PNG, the chunk structure and CRCs, so that a damaged file is refused with a reason rather
/// than drawn as garbage.
/// </summary>
/// <remarks>
/// 16-bit PNG channels are scaled to 8 bits (v · 255 / 65535; colours rounded down, alpha rounded
/// up, so that a faint pixel does not become fully transparent), as ImageMagick's 8-bit output of
/// the same file, not cut to their high byte as the decoder's 8-bit path does, which differs for
/// about half the values.
/// </remarks>
internal static class ImageDecoder
{
    /// <summary>The largest image read: 4096 × 4096 pixels (64 MB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The file endings of the images read, in the order a resource path tries them.</summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The name of the image format a file of this ending holds ("PNG", "JPEG", ...), or null.</summary>
    public static string? FormatOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => "PNG",
        ".jpg" or ".jpeg" => "JPEG",
        ".bmp" => "BMP",
        ".tga" => "TGA",
        _ => null,
    };

    /// <exception cref="InvalidDataException">Not a readable image of the format its name gives, with the reason.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file, string fileName)
    {
        var format = FormatOf(fileName)
            ?? throw new InvalidDataException($"images are read from .png, .jpg, .bmp and .tga files, not '{Path.GetExtension(fileName)}'.");
        int width, height;
        var sixteenBit = false;
        if (format == "PNG")
        {
            (width, height, var depth) = CheckPng(file);
            sixteenBit = depth == 16;
        }
        else
        {
            // The decoder tells formats by their content, not by the file's ending, and its JPEG
            // reader does not stop at the end of the data: a JPEG must be whole, and nothing else
            // may look like one.
            if (format == "JPEG") CheckJpeg(file);
            if (format == "BMP" && !(file.Length >= 2 && file[0] == 'B' && file[1] == 'M'))
                throw new InvalidDataException("not a BMP file (it does not start with \"BM\").");
            if (format == "TGA" && !(file.Length >= 18 && file[1] <= 1 && file[2] is 1 or 2 or 3 or 9 or 10 or 11))
                throw new InvalidDataException("not a TGA file (its header names no colour-mapped, true-colour or grey image).");
            var info = ImageInfo.FromStream(new MemoryStream(file, writable: false))
                ?? throw new InvalidDataException($"not a readable {format} file ({Reason("its header is not understood")}).");
            (width, height) = (info.Width, info.Height);
            CheckSize(width, height);
        }
        byte[] rgba;
        try
        {
            rgba = sixteenBit ? DecodeSixteenBit(file) : ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // The decoder reports failures as plain exceptions carrying its short reason ("bad huffman code").
            throw new InvalidDataException($"the {format} data cannot be decoded ({e.Message}).", e);
        }
        if (rgba.Length != (long)width * height * 4)
            throw new InvalidDataException($"the {format} data does not hold the {width}×{height} pixels its header gives.");
        return (width, height, rgba);
    }

    /// <summary>
    /// Walks the markers of a JPEG file from its start marker to its end marker: every segment
    /// inside the file, the coded data after each scan running up to a marker. The decoder then
    /// reads nothing past the end marker.
    /// </summary>
    private static void CheckJpeg(byte[] file)
    {
        if (!(file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF))
            throw new InvalidDataException("not a JPEG file (it does not start with the JPEG start marker).");
        var pos = 2;
        while (true)
        {
            if (pos >= file.Length || file[pos] != 0xFF)
                throw new InvalidDataException(pos >= file.Length ? "the JPEG file is cut short: it has no end marker." : $"the JPEG file has no marker where one belongs (at byte {pos}).");
            while (pos < file.Length && file[pos] == 0xFF) pos++; // fill bytes
            if (pos >= file.Length) throw new InvalidDataException("the JPEG file is cut short: it has no end marker.");
            var marker = file[pos++];
            if (marker == 0xD9) return;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a segment
            if (pos + 2 > file.Length) throw new InvalidDataException("the JPEG file is cut short: it has no end marker.");
            var length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(pos));
            if (length < 2 || pos + length > file.Length)
                throw new InvalidDataException($"a JPEG segment (marker {marker:X2}) runs past the end of the file.");
            pos += length;
            if (marker != 0xDA) continue;
            // The coded data of a scan: 0xFF is followed by 0 (a data byte) or a restart marker inside it.
            while (pos + 1 < file.Length && !(file[pos] == 0xFF && file[pos + 1] != 0 && file[pos + 1] is not (>= 0xD0 and <= 0xD7) && file[pos + 1] != 0xFF))
                pos++;
            if (pos + 1 >= file.Length) throw new InvalidDataException("the JPEG file is cut short: it has no end marker.");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"image size {width}×{height} is not possible.");
        if ((long)width * height > MaxPixels)
            throw new InvalidDataException($"image size {width}×{height} is more than the {MaxPixels / 1024 / 1024}M pixels (4096 × 4096) a texture may have.");
    }

    /// <summary>
    /// Walks the chunks of a PNG file: the signature, a header first, every chunk inside the file,
    /// the CRC of every chunk that shapes the pixels, and an end chunk. Returns the header's size
    /// and bit depth.
    /// </summary>
    private static (int Width, int Height, int Depth) CheckPng(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(PngSignature))
            throw new InvalidDataException("not a PNG file (bad signature).");
        int width = 0, height = 0, depth = 0;
        var pos = 8;
        var first = true;
        while (true)
        {
            if (pos + 8 > file.Length) throw new InvalidDataException("the file ends before the image end chunk.");
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (length < 0 || pos + 12L + length > file.Length) throw new InvalidDataException($"chunk '{type}' runs past the end of the file.");
            var data = file.AsSpan(pos + 8, length);
            // Critical chunks (capital first letter) and the transparency chunk change the pixels;
            // other ancillary chunks (text, time, colour profile) do not, and are not checked.
            if (char.IsAsciiLetterUpper(type[0]) || type == "tRNS")
            {
                var stored = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
                var actual = Crc32.Compute(file.AsSpan(pos + 4, length + 4));
                if (stored != actual)
                    throw new InvalidDataException($"the CRC of chunk '{type}' is {stored:X8} but its bytes give {actual:X8}: the file is damaged.");
            }
            if (first)
            {
                if (type != "IHDR") throw new InvalidDataException($"the first chunk is '{type}', not the header chunk 'IHDR'.");
                if (length != 13) throw new InvalidDataException($"the header chunk has {length} bytes, not 13.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                CheckSize(width, height);
                first = false;
            }
            if (type == "IEND") return (width, height, depth);
            pos += 12 + length;
        }
    }

    /// <summary>A 16-bit PNG through the decoder's 16-bit path, scaled to 8 bits a channel.</summary>
    private static unsafe byte[] DecodeSixteenBit(byte[] file)
    {
        var context = new StbImage.stbi__context(new MemoryStream(file, writable: false));
        int w, h, components;
        var pixels = StbImage.stbi__load_and_postprocess_16bit(context, &w, &h, &components, 4);
        if (pixels is null) throw new InvalidDataException($"the PNG data cannot be decoded ({Reason("unknown")}).");
        try
        {
            var count = (long)w * h * 4;
            var rgba = new byte[count];
            for (long i = 0; i < count; i += 4)
            {
                rgba[i] = (byte)(pixels[i] * 255u / 65535u);
                rgba[i + 1] = (byte)(pixels[i + 1] * 255u / 65535u);
                rgba[i + 2] = (byte)(pixels[i + 2] * 255u / 65535u);
                rgba[i + 3] = (byte)((pixels[i + 3] * 255u + 65534u) / 65535u);
            }
            return rgba;
        }
        finally
        {
            // The decoder allocates its results on the unmanaged heap (its own C runtime stand-in).
            Marshal.FreeHGlobal((nint)pixels);
        }
    }

    private static string Reason(string fallback) => StbImage.stbi__g_failure_reason is { Length: > 0 } r ? r : fallback;
}
