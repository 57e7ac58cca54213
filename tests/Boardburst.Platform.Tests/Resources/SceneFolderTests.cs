/*
 * Checks how named scene files become live scene objects, both through the blocking load and
 * through the asynchronous one. Each test writes its JSON into a temporary data folder, loads it
 * by name and then inspects the process-wide scene list, so that folder has to exist before the
 * load. A blocking load replaces what was loaded and throws on failure; an asynchronous one
 * returns an operation that is polled until done and carries its exception. The nested component
 * runs the additive load from inside a routine.
 */
using System.Collections;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tests.Data;

namespace Boardburst.Platform.Tests.Resources;

public sealed class SceneFolderTests
{
    /// <summary>
    /// GameManager comes first yet refers to Seesaw and its child Cursor further down, so
    /// references can only be resolved once the later objects exist. "Seesaw/Cursor" is a path
    /// through the hierarchy; adding "component" makes the reference point at a component instead
    /// of the object.
    /// </summary>
    private const string Level = """
        { "roots": [
          { "name": "GameManager", "components": [ { "kind": "DataTestSpinner", "fields": {
              "target": { "ref": "Seesaw/Cursor" }, "marker": { "ref": "Seesaw", "component": "DataTestMarker" } } } ] },
          { "name": "Seesaw", "layer": 8, "components": [ { "kind": "DataTestMarker", "fields": { "id": 11 } } ],
            "children": [ { "name": "Cursor", "tag": "Cursor" } ] }
        ] }
        """;

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_with_live_objects_whose_references_point_at_each_other()
    {
        using var folder = new DataTestFolder();
        folder.WriteScene("Level", Level);
        var old = new SceneObject("Old");

        var scene = SceneFolder.Load("Level");

        Assert.Same(scene, Scenes.Active);
        Assert.Equal(new[] { scene }, Scenes.LoadedScenes);
        Assert.False(old.Exists);
        Assert.Equal(new[] { "GameManager", "Seesaw" }, scene.Roots.Select(r => r.Name));
        var manager = SceneObject.Find("GameManager")!;
        var spinner = manager.GetComponent<DataTestSpinner>()!;
        Assert.Equal(1, spinner.CreateCount);
        Assert.Same(SceneObject.Find("Cursor"), spinner.target);
        Assert.True(spinner.target!.IsInLoadedScene);
        Assert.Same(SceneObject.Find("Seesaw")!.GetComponent<DataTestMarker>(), spinner.marker);
        Assert.Equal(8, SceneObject.Find("Seesaw")!.Layer);
    }

    [Fact]
    public void An_additive_asynchronous_load_keeps_the_loaded_scenes_and_a_routine_can_wait_for_it()
    {
        using var folder = new DataTestFolder();
        folder.WriteScene("Levels/Level2", Level);
        // The waiting routine belongs to an object of the scene loaded before, so it can finish
        // only if the additive load leaves that scene alive.
        var keeper = new SceneObject("Keeper").AddComponent<Loader>();
        var before = Scenes.Active;

        keeper.StartRoutine(keeper.Load("Levels/Level2"));
        // Operation is already set here because starting the routine runs it up to its first
        // yield.
        Assert.False(keeper.Operation!.IsDone);
        var progress = new List<float>();
        Assert.True(folder.RunUntil(() =>
        {
            progress.Add(keeper.Operation.Progress);
            return keeper.Done;
        }));

        Assert.Null(keeper.Operation.Error);
        Assert.Equal(2, Scenes.LoadedCount);
        Assert.Same(before, Scenes.Active);
        Assert.True(keeper.Exists);
        Assert.Equal("Levels/Level2", keeper.Operation.Scene!.Name);
        Assert.Contains(progress, p => p is > 0f and < 1f);
        // Comparing the samples with their sorted copy allows repeated values but no step
        // backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.NotNull(SceneObject.Find("GameManager"));
    }

    [Fact]
    public void A_broken_scene_file_leaves_the_loaded_scenes_as_they_were()
    {
        TestLog.Expect("Loading the scene \"Bad\" failed: Scenes/Bad.json, line 2");
        TestLog.Expect("Loading the scene \"Missing\" failed: There is no scene");
        using var folder = new DataTestFolder();
        folder.WriteScene("Bad", "{ \"roots\": [\n  { \"name\": \"A\", \"components\": [ { \"kind\": \"Nope\" } ] }\n] }");
        var old = new SceneObject("Old");

        var e = Assert.Throws<DataFileException>(() => SceneFolder.Load("Bad"));
        Assert.Equal("Scenes/Bad.json", e.File);
        Assert.Equal(2, e.Line);
        Assert.True(old.Exists);

        var op = SceneFolder.LoadAsync("Bad");
        // IsDone must turn true on failure too, or this wait would not end with success.
        Assert.True(folder.RunUntil(() => op.IsDone));
        Assert.IsType<DataFileException>(op.Exception);
        Assert.True(old.Exists);

        var missing = SceneFolder.LoadAsync("Missing");
        Assert.True(folder.RunUntil(() => missing.IsDone));
        Assert.IsType<FileNotFoundException>(missing.Exception);
        Assert.Throws<FileNotFoundException>(() => SceneFolder.Load("Missing"));
    }

    public sealed class Loader : BehaviourComponent
    {
        public SceneLoadOperation? Operation;
        public bool Done;

        public IEnumerator Load(string name)
        {
            Operation = SceneFolder.LoadAsync(name, SceneLoadMode.Additive);
            yield return Operation;
            Done = true;
        }
    }
}
