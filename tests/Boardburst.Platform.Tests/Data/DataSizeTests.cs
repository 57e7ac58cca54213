using System.Diagnostics;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Data;

/// <summary>
/// Wide and long data files read in time proportional to their length, and files past the size
/// limit are refused with a message that says so, before they are read.
/// </summary>
public sealed class DataSizeTests
{
    public static TheoryData<string, int, int, int, string?> Wide => new()
    {
        // One object of 200 000 members: its first unknown member is reported.
        { "one object, 200 000 members", 0, 200_000, 1, "unknown field \"f0\"" },
        // A repeated member after 200 000 others is still found.
        { "a repeat after 200 000 members", 0, 200_000, 3, "given twice" },
        { "a component of 200 000 fields", 1, 200_000, 1, "unknown field \"x0\"" },
        // A scene of 100 000 roots, each referring to another by name: it loads.
        { "a scene of 100 000 roots", 2, 100_000, 1, null },
        { "100 000 children referred to by index", 3, 100_000, 1, null },
        { "a list of 500 000 numbers", 6, 500_000, 1, null },
        { "a name of 2 MB", 4, 200_000, 0, null },
        // The message quotes a long unknown name shortened, not all 2 MB of it.
        { "a member name of 2 MB", 4, 200_000, 1, "unknown field \"bbbbbbbbbb" },
    };

    [Theory]
    [MemberData(nameof(Wide))]
    public void Wide_and_long_files_read_in_linear_time(string what, int shape, int n, int salt, string? error)
    {
        using var folder = new DataTestFolder();
        var input = LargeInputs.Make(shape, n, salt);
        var clock = Stopwatch.StartNew();
        var failure = Record.Exception(() =>
        {
            if (shape == 2) SceneFile.ReadSceneRoots(input, "wide.json");
            else SceneFile.ReadTemplate(input, "wide.json");
        });
        Assert.True(clock.Elapsed < LargeInputs.Bound, $"{what} took {clock.Elapsed.TotalSeconds:F1} s");
        if (error is null)
        {
            Assert.True(failure is null, failure?.Message);
        }
        else
        {
            var e = Assert.IsType<DataFileException>(failure);
            Assert.Contains(error, e.Message);
            Assert.True(e.Message.Length < 1000, $"a message of {e.Message.Length} characters");
        }
    }

    [Fact]
    public void A_bundle_map_of_many_paths_reads_in_linear_time_and_keeps_each_path_once()
    {
        var clock = Stopwatch.StartNew();
        var map = BundleBuilder.ReadMap(LargeInputs.Make(10, 200_000, 0), "map.json");
        Assert.True(clock.Elapsed < LargeInputs.Bound, $"took {clock.Elapsed.TotalSeconds:F1} s");
        var paths = map["all"].Assets;
        Assert.Equal(100_000, paths.Count);
        Assert.Equal("Assets/A0", paths[0]);
        Assert.Equal("Assets/A99999", paths[^1]);
    }

    [Fact]
    public void Scene_references_reach_the_right_object_among_many()
    {
        using var folder = new DataTestFolder();
        var roots = SceneFile.ReadSceneRoots(LargeInputs.Make(2, 5000, 11), "many.json");
        Assert.Equal(5000, roots.Count);
        for (var i = 0; i < roots.Count; i += 499)
            Assert.Same(roots[(i * 7 + 11) % 5000], roots[i].GetComponent<DataTestSpinner>()!.target);
        var template = SceneFile.ReadTemplate(LargeInputs.Make(3, 3000, 2500), "many.json");
        Assert.Same(template.Transform.GetChild(2500).SceneObject, template.GetComponent<DataTestSpinner>()!.target);
        Assert.Same(template.Transform.GetChild(13 * 7 % 3000).GetComponent<DataTestMarker>(), template.GetComponent<DataTestSpinner>()!.markers[7]);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_with_the_limit_named()
    {
        var tooBig = new byte[SceneFile.MaxFileBytes + 1];
        tooBig.AsSpan().Fill((byte)' ');
        var e = Assert.Throws<DataFileException>(() => SceneFile.ReadTemplate(tooBig, "huge.json"));
        Assert.Equal(0, e.Line);
        Assert.Contains("at most 64 MB", e.Message);
        Assert.StartsWith("huge.json", e.Message);
        Assert.Throws<DataFileException>(() => BundleManifest.Parse(tooBig, "huge.json"));

        // Exactly at the limit is still read (and found to be blank).
        var e2 = Assert.Throws<DataFileException>(() => SceneFile.ReadTemplate(tooBig.AsSpan(1), "limit.json"));
        Assert.Contains("empty", e2.Message);
    }

    [Fact]
    public void A_resource_or_scene_file_past_the_limit_is_refused_before_it_is_read()
    {
        using var folder = new DataTestFolder();
        // Sparse: the file claims 1 GB without taking the disk; reading it whole would take the memory.
        foreach (var path in new[] { Path.Combine(folder.ResourcesPath, "Huge.json"), Path.Combine(folder.ScenesPath, "Huge.json") })
        {
            using var stream = new FileStream(path, FileMode.Create);
            stream.SetLength(1L << 30);
        }
        var before = GC.GetTotalAllocatedBytes(true);
        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load("Huge", typeof(SceneObject)));
        Assert.Contains("at most 64 MB", e.Message);
        var scene = Assert.Throws<DataFileException>(() => SceneFolder.Load("Huge", SceneLoadMode.Additive));
        Assert.Contains("at most 64 MB", scene.Message);
        Assert.StartsWith("Scenes/Huge.json", scene.Message);
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < SceneFile.MaxFileBytes, "the file was read before it was refused");
    }
}
