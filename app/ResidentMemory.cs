using System.Globalization;

namespace Boardburst.App;

/// <summary>
/// The process's resident memory by part, from the kernel's account of every mapping
/// (/proc/self/smaps, Linux only): what the GL driver brings, what the runtime and the
/// precompiled code touch, the managed heap, and the native heap of the libraries.
/// </summary>
public static class ResidentMemory
{
    /// <summary>One part and its resident kilobytes.</summary>
    public readonly record struct Part(string Name, long Kilobytes);

    /// <summary>The parts, largest first; empty where the kernel gives no such account.</summary>
    public static IReadOnlyList<Part> Now()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps")) return [];
        // Before its first collection the collector reports nothing committed; what it holds is then what was allocated.
        var managed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false));
        return Split(ByPart(File.ReadLines("/proc/self/smaps")), managed / 1024);
    }

    /// <summary>The resident kilobytes of an smaps account (its lines) summed by <see cref="PartOf"/>.</summary>
    public static IReadOnlyDictionary<string, long> ByPart(IEnumerable<string> smapsLines)
    {
        var kilobytes = new Dictionary<string, long>(StringComparer.Ordinal);
        var part = "";
        foreach (var line in smapsLines)
        {
            if (IsMappingLine(line)) part = PartOf(MappedName(line));
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kilobytes[part] = kilobytes.GetValueOrDefault(part) + ParseKilobytes(line.AsSpan(4));
        }
        return kilobytes;
    }

    /// <summary>
    /// Takes the managed heap out of the anonymous memory it lives in (what the collector has
    /// holds, at most all of that memory), and orders the parts largest first.
    /// </summary>
    public static IReadOnlyList<Part> Split(IReadOnlyDictionary<string, long> kilobytes, long managedCommittedKilobytes)
    {
        var parts = kilobytes.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var anonymous = parts.GetValueOrDefault(Anonymous);
        var managed = Math.Clamp(managedCommittedKilobytes, 0, anonymous);
        if (managed > 0)
        {
            parts[ManagedHeap] = managed;
            parts[Anonymous] = anonymous - managed;
        }
        return parts.Where(p => p.Value > 0).Select(p => new Part(p.Key, p.Value)).OrderByDescending(p => p.Kilobytes).ThenBy(p => p.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The part of anonymous memory other than the managed heap.</summary>
    public const string Anonymous = "other anonymous memory (thread stacks, the driver's rasteriser and shader code, the runtime's own)";
    /// <summary>The managed heap's part.</summary>
    public const string ManagedHeap = "managed heap (what the collector holds)";

    /// <summary>The part a mapping's name belongs to.</summary>
    public static string PartOf(string name)
    {
        var file = name.StartsWith('/') ? Path.GetFileName(name) : name;
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "GL driver: its shader compiler (libLLVM)";
        if (file.Contains("_dri.so", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal)
            || file.StartsWith("libEGL", StringComparison.Ordinal) || file.StartsWith("libdrm", StringComparison.Ordinal)
            || file.StartsWith("libz3", StringComparison.Ordinal) || file.StartsWith("libvulkan", StringComparison.Ordinal))
            return "GL driver: its other libraries";
        if (file == "[heap]") return "native heap (the driver's buffers and textures, the window library, the runtime's loader)";
        if (file.Length == 0 || file == "[stack]" || file.StartsWith("[anon", StringComparison.Ordinal)) return Anonymous;
        if (file.StartsWith("memfd:doublemapper", StringComparison.Ordinal)) return "code compiled while running (the JIT)";
        if (file.StartsWith("SYSV", StringComparison.Ordinal)) return "shared with the display (the picture handed to X)";
        if (file.EndsWith(".dll", StringComparison.Ordinal)) return "managed assemblies and their precompiled code";
        if (file is "libcoreclr.so" or "libclrjit.so" or "libclrgc.so" or "libhostfxr.so" or "libhostpolicy.so" or "boardburst"
            || file.StartsWith("libSystem.", StringComparison.Ordinal))
            return "the runtime's native code";
        if (file.StartsWith('[')) return "kernel pages ([vdso], [vvar])";
        return "other native libraries (C and C++ runtime, X, sound, the window library)";
    }

    /// <summary>Prints the parts, one line each, and their sum.</summary>
    public static IEnumerable<string> Lines(IReadOnlyList<Part> parts)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var p in parts) yield return string.Create(c, $"{p.Kilobytes / 1024.0,8:F1}  {p.Name}");
        yield return string.Create(c, $"{parts.Sum(p => p.Kilobytes) / 1024.0,8:F1}  resident in all");
    }

    // "55d0c0a00000-55d0c0a21000 rw-p 00000000 00:00 0   [heap]": an address range, then the
    // permissions; the lines of each mapping's account start with a field name and a colon.
    private static bool IsMappingLine(string line)
    {
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        return dash > 0 && space > dash && Uri.IsHexDigit(line[0]) && !line.AsSpan(0, space).Contains(':');
    }

    private static string MappedName(string line)
    {
        // Five fields (range, permissions, offset, device, inode), then the name, which may hold spaces.
        var rest = line.AsSpan();
        for (var field = 0; field < 5; field++)
        {
            rest = rest.TrimStart(' ');
            var end = rest.IndexOf(' ');
            if (end < 0) return "";
            rest = rest[end..];
        }
        return rest.Trim().ToString();
    }

    private static long ParseKilobytes(ReadOnlySpan<char> text)
    {
        text = text.Trim();
        if (text.EndsWith("kB", StringComparison.Ordinal)) text = text[..^2].TrimEnd();
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }
}
