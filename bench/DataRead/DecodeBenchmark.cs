using System.Diagnostics;
using System.Globalization;
using Boardburst.Platform.Rendering;
using Boardburst.Testing;
using Raylib_cs;

namespace Boardburst.Bench.DataRead;

/// <summary>
/// Loading a 4096 × 4096 RGBA PNG as a texture's pixels, as the platform did before (its
/// hand-written decoder, then the rows copied bottom first into a new array) and as it does now
/// (the image library, the rows flipped in place), beside the window library's native decoder
/// (top row first, nothing flipped); and the
/// CRC-32 of a 256 MB bundle-sized buffer, table-driven byte by byte as before and vectorised now.
/// </summary>
/// <remarks>
/// Each decoder runs in a child process of its own, so that its peak memory (the most resident
/// memory the process reached, above what it held before decoding) is its own and not what an
/// earlier decoder left committed.
/// </remarks>
public static class DecodeBenchmark
{
    private const int Side = 4096;
    private const int CrcBytes = 256 << 20;

    private static readonly string[] Decoders = { "hand-written", "library", "native" };

    public static int Run(string[] args)
    {
        var repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var png = Path.Combine(Path.GetTempPath(), $"boardburst-bench-{Side}-rgba.png");
        if (!File.Exists(png)) File.WriteAllBytes(png, Picture());
        Console.WriteLine($"PNG decoding, {Side}×{Side} RGBA ({new FileInfo(png).Length / 1048576.0:F1} MB file), best of {repeats}, each decoder in its own process");
        Console.WriteLine($"{"decoder",-14} {"ms",9} {"peak MB",9} {"allocated MB",13}");
        foreach (var decoder in Decoders)
        {
            var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["decode-child", decoder, png, repeats.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var line = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
            Console.WriteLine(line);
        }
        Crc(repeats);
        return 0;
    }

    /// <summary>One decoder, in a process of its own: prints its row of the table.</summary>
    public static int Child(string[] args)
    {
        var (decoder, path, repeats) = (args[0], args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        var bytes = File.ReadAllBytes(path);
        Func<int> decode = decoder switch
        {
            "hand-written" => () => HandWrittenTexture(bytes).Length,
            "library" => () => Texture.FromImage(bytes, "bench.png").Pixels.Length,
            _ => () => Native(bytes),
        };
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var resting = Resident("VmRSS");
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var best = double.MaxValue;
        for (var i = 0; i < repeats; i++)
        {
            var t = Stopwatch.GetTimestamp();
            if (decode() != Side * Side * 4) throw new InvalidOperationException($"{decoder} decoded the wrong number of bytes");
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            GC.Collect();
        }
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)repeats;
        var peak = Resident("VmHWM") - resting;
        Console.WriteLine($"{decoder,-14} {best,9:F0} {peak / 1048576.0,9:F0} {allocated / 1048576.0,13:F0}");
        return 0;
    }

    /// <summary>What a texture load did before: the hand-written decoder, then the rows copied bottom first into a new array.</summary>
    private static byte[] HandWrittenTexture(byte[] bytes)
    {
        var (w, h, topDown) = HandWrittenPngDecoder.Decode(bytes);
        var rgba = new byte[topDown.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++)
            Array.Copy(topDown, (h - 1 - y) * stride, rgba, y * stride, stride);
        return rgba;
    }

    private static unsafe int Native(byte[] bytes)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            return image.Width * image.Height * 4;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A field of the process's status (resident now, or the most it has been), in bytes.</summary>
    private static long Resident(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>A texture-like picture: smooth colour ramps with grain and an alpha wave, so the file compresses as art does.</summary>
    private static byte[] Picture()
    {
        var noise = new Random(4096);
        return PngFile.Encode(Side, Side, (x, y) => new[]
        {
            (byte)(x / 16 + noise.Next(8)),
            (byte)(y / 16 + noise.Next(8)),
            (byte)((x + y) / 32 + noise.Next(8)),
            (byte)(191 + 64 * Math.Sin((x + 2 * y) / 180.0)),
        });
    }

    private static void Crc(int repeats)
    {
        var data = new byte[CrcBytes];
        new Random(32).NextBytes(data);
        Console.WriteLine();
        Console.WriteLine($"CRC-32 of {CrcBytes >> 20} MB, best of {repeats}");
        Console.WriteLine($"{"implementation",-24} {"ms",9} {"MB/s",9}");
        var expected = TableCrc32(data);
        foreach (var (name, crc) in new (string, Func<byte[], uint>)[] { ("table, byte by byte", TableCrc32), ("vectorised", d => Platform.Bundles.Crc32.Compute(d)) })
        {
            var best = double.MaxValue;
            for (var i = 0; i < repeats; i++)
            {
                var t = Stopwatch.GetTimestamp();
                if (crc(data) != expected) throw new InvalidOperationException($"{name} gives another CRC");
                best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"{name,-24} {best,9:F1} {(CrcBytes >> 20) / (best / 1000),9:F0}");
        }
    }

    private static readonly uint[] Table = MakeTable();

    /// <summary>The CRC-32 the platform computed before, as it computed it.</summary>
    private static uint TableCrc32(byte[] data)
    {
        var c = ~0u;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
