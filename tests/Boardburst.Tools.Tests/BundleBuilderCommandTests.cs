/*
 * Each test writes a bundle map into a temporary folder, runs the bundle builder on it as a
 * separate process, and judges the result by exit code, printed text and the files on disk. Build
 * writes the map and starts the tool, and Snapshot reduces the output folder to relative paths and
 * content hashes, so that two states can be compared for equality. The output lies in a subfolder
 * of its own, which lets AssertNothingBeside notice anything a build leaves next to it.
 */
using Boardburst.Platform.Bundles;

namespace Boardburst.Tools.Tests;

/// <summary>
/// The bundle builder through its command line: a build is all or nothing, a rebuild leaves only
/// the bundles of the map, and names that cannot all be files are refused before anything is written.
/// </summary>
public sealed class BundleBuilderCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("bb-builder").FullName;

    public BundleBuilderCommandTests()
    {
        // Maps name these files relative to the resources folder and without extension, as in
        // "Common/Coin"; a scene goes by its bare name, "Level1".
        Write("Resources/Common/Coin.json", """{"name": "Coin"}""");
        Write("Resources/UIPrefab/UIRoot.json", """{"name": "UIRoot"}""");
        Write("Resources/Icons/Star.txt", "star");
        Write("Scenes/Level1.json", """{"roots": [{"name": "Board"}]}""");
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string Output => Path.Combine(_root, "out", "bundles");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Exit, string Output) Build(string map)
    {
        // The map is overwritten on each call, so a test can build twice with different maps into
        // the same output.
        Write("map.json", map);
        return ToolProcess.Run("boardburst-bundles", _root, "build", "--map", "map.json", "--out", Output, "--resources", "Resources", "--scenes", "Scenes");
    }

    /// <summary>
    /// A missing output folder counts as empty. Keys use forward slashes on every platform, and
    /// hashing turns each file into a string that compares by content.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.Exists(Output)
            ? Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(Output, f).Replace('\\', '/'), f => Convert.ToHexString(File.ReadAllBytes(f)))
            : new Dictionary<string, string>();

    /// <summary>Nothing of a build is left beside the output folder but the output itself.</summary>
    private void AssertNothingBeside() => Assert.Equal(new[] { "bundles" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(Output)!).Select(Path.GetFileName));

    /// <summary>The files in the output are exactly the manifest's bundles and the manifest bundle.</summary>
    private void AssertOutputMatchesManifest()
    {
        // The manifest is an asset inside the bundle file "bundles", so that file has to be
        // unpacked before the list of bundles can be read.
        var entries = BundleArchive.Read(File.ReadAllBytes(Path.Combine(Output, "bundles")), "bundles");
        var manifest = BundleManifest.Parse(entries[BundleArchive.AssetsFolder + BundleManifest.AssetName + ".json"], "bundles");
        // The manifest does not list the bundle that carries it, hence the Append. Both sides are
        // sorted ordinally because folder enumeration promises no order.
        var expected = manifest.GetAllBundles().Append("bundles").Order(StringComparer.Ordinal);
        Assert.Equal(expected, Snapshot().Keys.Order(StringComparer.Ordinal));
    }

    private const string GoodMap = """{ "ui": ["UIPrefab/UIRoot"], "common": ["Common/Coin"], "levels": { "scenes": ["Level1"] } }""";

    /// <summary>
    /// Each row holds a label for the failure message, the map, and text the error must contain.
    /// The last two rows put good bundles ahead of the bad one, so a builder that wrote as it went
    /// would already have changed the output.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a bundle inside another", """{ "ui": ["UIPrefab/UIRoot"], "ui/icons": ["Icons/Star"] }""", "may not be folders of other bundle names" },
        { "a bundle inside the manifest bundle", """{ "bundles/ui": ["UIPrefab/UIRoot"] }""", "inside the manifest bundle \"bundles\"" },
        { "a missing asset in the last bundle", """{ "ui": ["UIPrefab/UIRoot"], "common": ["Common/Coin"], "zz": ["Nope/Missing"] }""", "Nope/Missing" },
        { "a broken data file in a later bundle", """{ "ui": ["UIPrefab/UIRoot"], "broken": ["Broken/Bad"] }""", "Resources/Broken/Bad.json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_failed_build_leaves_the_previous_output_exactly_as_it_was(string what, string map, string mentions)
    {
        // This JSON is cut off after the colon. It is there in every case, but only the map with
        // "broken" names it, so the good build must still succeed.
        Write("Resources/Broken/Bad.json", "{\"name\": ");
        // Without a successful first build there would be no output to preserve, and the
        // comparison below would prove nothing.
        var (first, firstOutput) = Build(GoodMap);
        Assert.True(first == 0, firstOutput);
        var before = Snapshot();

        var (exit, output) = Build(map);
        Assert.True(exit != 0, $"{what}: {output}");
        Assert.Contains(mentions, output);
        Assert.Contains("error: ", output);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", output);
        Assert.Equal(before, Snapshot());
        AssertNothingBeside();
    }

    [Fact]
    public void A_rebuild_leaves_only_the_bundles_of_the_map_even_where_a_folder_becomes_a_bundle()
    {
        var (first, firstOutput) = Build("""{ "ui/icons": ["Icons/Star"], "common": ["Common/Coin"], "old": ["UIPrefab/UIRoot"] }""");
        Assert.True(first == 0, firstOutput);
        // Proves that "ui" really is a folder now; otherwise the second build would not meet the
        // clash this test is about.
        Assert.True(File.Exists(Path.Combine(Output, "ui", "icons")));

        // "ui" is now a bundle where a folder of the last build stood, and "old" has left the map.
        var (exit, output) = Build("""{ "ui": ["UIPrefab/UIRoot"], "common": ["Common/Coin"] }""");
        Assert.True(exit == 0, output);
        Assert.Equal(new[] { "bundles", "common", "ui" }, Snapshot().Keys.Order(StringComparer.Ordinal));
        AssertOutputMatchesManifest();
        AssertNothingBeside();
    }

    [Fact]
    public void An_output_folder_with_other_files_is_not_replaced()
    {
        // The file is put there before any build, so the builder meets a folder whose content it
        // did not make.
        Write("out/bundles/notes.txt", "my own notes");
        var (exit, output) = Build(GoodMap);
        Assert.Equal(1, exit);
        Assert.Contains("notes.txt", output);
        Assert.Contains("not a bundle", output);
        Assert.Equal(new[] { "notes.txt" }, Snapshot().Keys);
        Assert.Equal("my own notes", File.ReadAllText(Path.Combine(Output, "notes.txt")));

        File.Delete(Path.Combine(Output, "notes.txt"));
        // This non-recursive delete throws unless the folder is empty, so it also fails if the
        // refused build left something behind.
        Directory.Delete(Output);
        File.WriteAllText(Output, "a file where the folder goes");
        (exit, output) = Build(GoodMap);
        Assert.Equal(1, exit);
        Assert.Contains("is a file", output);
        Assert.Equal("a file where the folder goes", File.ReadAllText(Output));
    }
}
