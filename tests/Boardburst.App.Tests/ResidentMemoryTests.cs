/*
 * Checks how resident memory is sorted into named parts: PartOf maps a mapping's name to a part,
 * ByPart sums the Rss lines of a listing under those parts, and Split takes the managed heap out
 * of the anonymous part. These run on one fixed listing that totals 97000 kB, so their results can
 * be checked to the kilobyte. Now is tried on the live process, where only the presence of two
 * parts can be expected.
 */
namespace Boardburst.App.Tests;

/// <summary>
/// The start-up timeline's account of resident memory by part: the kernel's mapping lines are
/// read as they stand (names with spaces, anonymous mappings, the address-range lines told from
/// the field lines) and the GL driver is never counted as the game's own.
/// </summary>
public sealed class ResidentMemoryTests
{
    /// <summary>
    /// A constant because attribute arguments such as InlineData's must be compile-time values.
    /// </summary>
    private const string Driver = "GL driver: its shader compiler (libLLVM)";

    /// <summary>
    /// Size and Pss lines stand among the Rss lines and must not be added. The two unnamed mappings
    /// end with and without a trailing space, and one path contains a space; each has to be read as
    /// a single name.
    /// </summary>
    private static readonly string[] Smaps =
    [
        "7f1c2a000000-7f1c2e000000 r-xp 00000000 08:01 1234    /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
        "Size:              65536 kB",
        "Rss:               40000 kB",
        "Pss:               20000 kB",
        "7f1c2e000000-7f1c2e400000 r--p 04000000 08:01 1234    /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
        "Rss:                8000 kB",
        "55d0c0a00000-55d0c3a21000 rw-p 00000000 00:00 0                          [heap]",
        "Rss:               30000 kB",
        "7f1c30000000-7f1c31000000 rw-p 00000000 00:00 0 ",
        "Rss:               12000 kB",
        "7f1c31000000-7f1c31100000 rw-p 00000000 00:00 0",
        "Rss:                3000 kB",
        "7f1c32000000-7f1c32100000 r--s 00000000 08:01 99      /opt/my games/boardburst/System.Private.CoreLib.dll",
        "Rss:                4000 kB",
        "VmFlags: rd mr mw me ac sd",
    ];

    [Fact]
    public void An_smaps_account_is_summed_by_part()
    {
        var parts = ResidentMemory.ByPart(Smaps);
        // Two mappings of the same library add up, 40000 + 8000; the unnamed ones below give 12000
        // + 3000.
        Assert.Equal(48000, parts[Driver]);
        Assert.Equal(15000, parts[ResidentMemory.Anonymous]);
        Assert.Equal(4000, parts[ResidentMemory.PartOf("System.Private.CoreLib.dll")]);
        Assert.Equal(30000, parts[ResidentMemory.PartOf("[heap]")]);
        // The total, 48000 + 15000 + 4000 + 30000, catches a line counted twice or dropped.
        Assert.Equal(97000, parts.Values.Sum());
    }

    /// <summary>
    /// Bracketed names are not all alike: [stack] and [anon:GC] count as anonymous, while the
    /// listing above keeps [heap] apart from the 15000 kB of anonymous memory.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", Driver)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "GL driver: its other libraries")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "GL driver: its other libraries")]
    [InlineData("[stack]", ResidentMemory.Anonymous)]
    [InlineData("[anon:GC]", ResidentMemory.Anonymous)]
    [InlineData("", ResidentMemory.Anonymous)]
    [InlineData("/tmp/play/boardburst.r2r.dll", "managed assemblies and their precompiled code")]
    [InlineData("/tmp/play/libcoreclr.so", "the runtime's native code")]
    [InlineData("/tmp/play/libraylib.so", "other native libraries (C and C++ runtime, X, sound, the window library)")]
    [InlineData("/memfd:doublemapper (deleted)", "code compiled while running (the JIT)")]
    public void Mappings_fall_into_their_part(string name, string part) => Assert.Equal(part, ResidentMemory.PartOf(name));

    /// <summary>
    /// The listing has 15000 kB of anonymous memory. Committing 5000 leaves 10000, committing 20000
    /// is capped at 15000 and leaves 0, and committing 0 leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 10000)]
    [InlineData(20000, 15000, 0)]
    [InlineData(0, 0, 15000)]
    public void The_managed_heap_is_taken_out_of_the_anonymous_memory(long committed, long managed, long otherAnonymous)
    {
        // ToDictionary throws on a repeated key, so Split must name each part once. A part that is
        // absent reads as 0 below.
        var parts = ResidentMemory.Split(ResidentMemory.ByPart(Smaps), committed).ToDictionary(p => p.Name, p => p.Kilobytes);
        Assert.Equal(managed, parts.GetValueOrDefault(ResidentMemory.ManagedHeap));
        Assert.Equal(otherAnonymous, parts.GetValueOrDefault(ResidentMemory.Anonymous));
        // Splitting only moves kilobytes between parts; the sum stays the same.
        Assert.Equal(97000, parts.Values.Sum());
    }

    [Fact]
    public void The_running_process_has_its_runtime_and_assemblies_resident()
    {
        // Elsewhere the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        var parts = ResidentMemory.Now().ToDictionary(p => p.Name, p => p.Kilobytes);
        Assert.True(parts.GetValueOrDefault("the runtime's native code") > 0, string.Join("; ", parts));
        Assert.True(parts.GetValueOrDefault("managed assemblies and their precompiled code") > 0, string.Join("; ", parts));
    }
}
