/*
 * Checks engine behaviour around the data loaders by stepping a real headless host. One test logs
 * frame hooks and a routine into a shared list and compares their order; the other follows a
 * behaviour's Enabled flag through Instantiate, WriteTemplate and ReadTemplate.
 */
using System.Collections;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Data;

/// <summary>The engine pieces the loaders rely on: the frame hook and the copying of a behaviour's switch.</summary>
public sealed class EngineSupportTests
{
    [Fact]
    public void A_frame_hook_runs_once_per_frame_before_the_routines_and_is_dropped_when_the_engine_restarts()
    {
        using var folder = new DataTestFolder();
        var order = new List<string>();
        Action hook = () => order.Add("hook " + FrameTime.FrameCount);
        Engine.AddFrameHook(hook);
        // Added twice on purpose: the expected list has one hook line per frame, so adding the
        // same delegate again must have no effect.
        Engine.AddFrameHook(hook);
        var r = new SceneObject("R").AddComponent<Recorder>();
        r.StartRoutine(r.Record(order));

        folder.Host.Step(2);

        // There is no "routine 0" line because Record yields before its first Add, so starting the
        // routine logs nothing.
        Assert.Equal(new[] { "hook 1", "routine 1", "hook 2", "routine 2" }, order);
        // Starting the engine again must drop both the hook and the routine; the list is cleared
        // so that the next step would reveal either.
        Engine.Start(new EngineOptions { LogToFile = false, PersistentDataPath = folder.PersistentPath });
        order.Clear();
        folder.Host.Step();
        Assert.Empty(order);
    }

    [Fact]
    public void A_disabled_behaviour_stays_disabled_in_copies_and_through_data_files()
    {
        using var folder = new DataTestFolder();
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<DataTestSpinner>().Enabled = false;

        var copy = SceneObject.Instantiate(template).GetComponent<DataTestSpinner>()!;
        Assert.False(copy.Enabled);
        Assert.False(copy.IsActiveAndEnabled);
        // OnCreate runs once for the copy although it is disabled, and the count is not carried
        // over from the template.
        Assert.Equal(1, copy.CreateCount);

        var json = SceneFile.WriteTemplate(template);
        Assert.Contains("\"enabled\": false", json);
        Assert.False(SceneFile.ReadTemplate(json, "T.json").GetComponent<DataTestSpinner>()!.Enabled);
        // DataTestMarker is a plain Component with no Enabled flag, so "enabled" is refused
        // instead of being ignored.
        var e = Assert.Throws<DataFileException>(() => SceneFile.ReadTemplate("""{"name": "T", "components": [{"kind": "DataTestMarker", "enabled": false}]}""", "T.json"));
        Assert.Contains("no on/off switch", e.Message);
    }

    public sealed class Recorder : BehaviourComponent
    {
        public IEnumerator Record(List<string> order)
        {
            while (true)
            {
                // Yielding first in each round hands control back to the engine, which is what
                // keeps this endless loop from hanging a frame.
                yield return null;
                order.Add("routine " + FrameTime.FrameCount);
            }
        }
    }
}
