/*
 * Exercises the scene graph through a running engine: copying templates, finding objects, moving
 * and unloading scenes, and destroying objects. xUnit builds a new instance of the class for each
 * test, so the fixture in the field starts a separate engine for each one and Dispose ends it.
 * BuildTemplate makes the object tree that the copying tests start from, and Linker is the
 * component whose fields show what a copy carries over. SiblingMaker and UnloadWatcher act from
 * inside lifecycle callbacks, while the engine is partway through a tree or scene. Their static
 * fields outlive a single engine, so the tests that use them set or clear them first.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Holds one field for each case the copy must handle: references to an object, a transform and
    /// a component, a list, an array, plain values, and private fields with and without the
    /// attribute. The lookup tests use it merely as a component to search for.
    /// </summary>
    public sealed class Linker : BehaviourComponent
    {
        public SceneObject? Target;
        public Transform? TargetTransform;
        public Linker? Peer;
        public List<SceneObject> Many = new();
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public int Number;
        public Vector3 Offset;

        /// <summary>
        /// Private, yet carried to a copy because of the attribute; compare the next field, which
        /// has none.
        /// </summary>
        [SceneField] private string _secret = "";
        private int _runtimeOnly;

        public string Secret { get => _secret; set => _secret = value; }

        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
    }

    /// <summary>
    /// Builds "Board" with an inactive child "Label", each with a Linker, and a separate object
    /// that is not under the template. The second item of the result lets a test check that
    /// references leading out of the tree still point to the same object.
    /// </summary>
    private static (SceneObject Template, SceneObject Outside) BuildTemplate()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Board");
        template.Layer = 11;
        template.Tag = "Board";
        var child = SceneObject.CreateTemplate("Label");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.SetActive(false);
        var childLinker = child.AddComponent<Linker>();
        var linker = template.AddComponent<Linker>();
        linker.Target = child;
        linker.TargetTransform = child.Transform;
        linker.Peer = childLinker;
        linker.Many.Add(child);
        // One entry inside the tree and one outside it, so a single list must have its first
        // element remapped and its second kept.
        linker.Many.Add(outside);
        linker.Array = new[] { template, outside };
        linker.Number = 7;
        linker.Offset = new Vector3(1, 2, 3);
        linker.Secret = "kept";
        linker.RuntimeOnly = 99;
        // Closes a cycle: the board's linker points to the label's, which points back. Copying
        // must therefore cope with a reference to something whose own references are not yet
        // resolved.
        childLinker.Peer = linker;
        return (template, outside);
    }

    [Fact]
    public void Instantiation_remaps_references_inside_the_copied_tree_and_keeps_those_outside()
    {
        var (template, outside) = BuildTemplate();
        var copy = SceneObject.Instantiate(template);
        var linker = copy.GetComponent<Linker>()!;
        var label = copy.Transform.Find("Label")!.SceneObject;

        Assert.NotSame(template, copy);
        Assert.Same(label, linker.Target);
        Assert.Same(label.Transform, linker.TargetTransform);
        Assert.Same(label.GetComponent<Linker>(), linker.Peer);
        // Going to the peer and back must end at the copy's own linker; ending at the template's
        // would mean that only one half of the cycle was remapped.
        Assert.Same(linker, linker.Peer!.Peer);
        Assert.Equal(new[] { label, outside }, linker.Many);
        // The list must be a new one, or adding to the copy's list would also change the
        // template's.
        Assert.NotSame(template.GetComponent<Linker>()!.Many, linker.Many);
        Assert.Equal(new[] { copy, outside }, linker.Array);
        Assert.Equal(7, linker.Number);
        Assert.Equal(new Vector3(1, 2, 3), linker.Offset);
        Assert.Equal("kept", linker.Secret);
        // The template holds 99, but a private field without the attribute is not carried over, so
        // the copy has the default.
        Assert.Equal(0, linker.RuntimeOnly);
        Assert.Equal(11, copy.Layer);
        Assert.Equal("Board", copy.Tag);
        Assert.False(label.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), label.Transform.LocalPosition);

        // The template is untouched by the copy.
        var original = template.GetComponent<Linker>()!;
        Assert.Same(template.Transform.Find("Label")!.SceneObject, original.Target);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_or_world_placement()
    {
        var (template, _) = BuildTemplate();
        template.Transform.LocalPosition = new Vector3(5, 0, 0);
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);

        var local = SceneObject.Instantiate(template, parent);
        Assert.Same(parent, local.Transform.Parent);
        // Without the flag the local position (5, 0, 0) is kept, and the parent at (0, 10, 0)
        // shifts it to (5, 10, 0) in the world.
        Assert.Equal(new Vector3(5, 10, 0), local.Transform.Position);

        var world = SceneObject.Instantiate(template, parent, worldPositionStays: true);
        // With the flag the world position stays (5, 0, 0), so the parent's offset must be
        // cancelled in the local one.
        Assert.Equal(new Vector3(5, 0, 0), world.Transform.Position);

        // A given position replaces the template's own (5, 0, 0) instead of being added to it.
        var placed = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 1, 1), placed.Transform.Position);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        var (template, _) = BuildTemplate();
        var peer = template.GetComponent<Linker>()!.Peer!;
        // The component sits on "Label", so that object is copied, not the whole board, and the
        // result is the matching component on the new object.
        var copy = SceneObject.Instantiate(peer);
        Assert.NotSame(peer, copy);
        Assert.Equal("Label", copy.Name);
        // Its peer lives outside the copied subtree, so the reference stays.
        Assert.Same(template.GetComponent<Linker>(), copy.Peer);
        // The source has "Board" as its parent, but a copy made without a parent argument becomes
        // a root.
        Assert.Null(copy.Transform.Parent);
    }

    public sealed class SiblingMaker : BehaviourComponent
    {
        public static int Made;

        /// <summary>
        /// Adds a sibling beside its own object while the tree around it is still being
        /// instantiated, so the parent's list of children grows during that work. The new object
        /// has no SiblingMaker, so this does not repeat itself.
        /// </summary>
        protected override void OnCreate()
        {
            var parent = Transform.Parent;
            if (parent is null) return;
            new SceneObject("made" + Made++).Transform.SetParent(parent, false);
        }
    }

    [Fact]
    public void A_created_step_may_add_children_to_the_tree_being_instantiated()
    {
        SiblingMaker.Made = 0;
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<SiblingMaker>();
        var copy = SceneObject.Instantiate(template);
        // The name "made0" also shows that the created step did not run on the template: the child
        // already had a parent when the component was added, so a run there would have used up
        // number 0.
        Assert.Equal(new[] { "child", "made0" }, copy.Transform.Children.Select(c => c.Name));
        Assert.True(copy.Transform.Find("made0")!.SceneObject.IsInLoadedScene);
    }

    [Fact]
    public void Lookups_by_name_and_kind_respect_activity_and_keep_a_stable_order()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var b1 = new SceneObject("b1");
        b1.Transform.SetParent(b.Transform);
        var c = new SceneObject("c");
        var la = a.AddComponent<Linker>();
        var lb1 = b1.AddComponent<Linker>();
        var lc = c.AddComponent<Linker>();
        c.SetActive(false);

        Assert.Same(b1, SceneObject.Find("b1"));
        Assert.Null(SceneObject.Find("c"));
        // Results follow the order of the roots and, below them, the hierarchy: a, then b1 under
        // b. The inactive c is left out unless asked for.
        Assert.Equal(new[] { la, lb1 }, SceneObject.FindAll<Linker>());
        Assert.Equal(new[] { la, lb1, lc }, SceneObject.FindAll<Linker>(includeInactive: true));
        Assert.Same(lb1, b.GetComponentInChildren<Linker>());
        // The component is on c itself, but c is inactive, so even the starting object is skipped.
        Assert.Null(c.GetComponentInChildren<Linker>());
        Assert.Same(lc, c.GetComponentInChildren<Linker>(includeInactive: true));
        // The upward search begins at the object itself: it yields b1's own transform, whose
        // parent is b's. Starting one level higher would yield b's transform, which has no parent.
        Assert.Same(b.Transform, b1.GetComponentInParent<Transform>()!.Parent);

        // Moving a root to the front changes the order of every search.
        c.SetActive(true);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { lc, la, lb1 }, SceneObject.FindAll<Linker>());
    }

    [Fact]
    public void Objects_kept_across_scene_loads_survive_a_single_load()
    {
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        SceneObject.KeepAcrossSceneLoads(kept);
        Scenes.Create("Level", SceneLoadMode.Single);
        Assert.True(kept.Exists);
        Assert.False(gone.Exists);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal("Level", Scenes.Active.Name);
        // A kept object lives in a scene of its own, which is how a single load can clear the
        // others without touching it.
        Assert.Equal(Scenes.KeptSceneName, kept.Scene!.Name);

        var extra = Scenes.Create("Extra", SceneLoadMode.Additive);
        Assert.Equal("Level", Scenes.Active.Name);
        // Counts "Level" and "Extra"; the scene of kept objects is not included.
        Assert.Equal(2, Scenes.LoadedCount);
        Scenes.Unload(extra);
        Assert.Equal(1, Scenes.LoadedCount);
    }

    [Fact]
    public void A_root_moved_to_another_scene_goes_with_its_children_and_unloads_with_that_scene()
    {
        var level = Scenes.Create("Level", SceneLoadMode.Additive);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var behaviour = child.AddComponent<Linker>();
        // Read before the move, since afterwards the root reports the new scene and the old one
        // could not be reached through it.
        var main = root.Scene!;

        Scenes.MoveObjectToScene(root, level);
        Assert.Same(level, root.Scene);
        Assert.Same(level, child.Scene);
        Assert.Contains(root, level.Roots);
        Assert.DoesNotContain(root, main.Roots);
        Assert.True(behaviour.IsActiveAndEnabled);
        Assert.Same(child, SceneObject.Find("child"));

        Scenes.Unload(main);
        Assert.True(root.Exists);
        Scenes.Unload(level);
        Assert.False(root.Exists);
        Assert.False(child.Exists);
    }

    /// <summary>Notes, when destroyed, which roots the searches still find; the first one also moves a root away.</summary>
    public sealed class UnloadWatcher : BehaviourComponent
    {
        public static readonly List<string> Seen = new();
        public static SceneObject? MoveAway;
        public static Scene? To;

        protected override void OnDestroy()
        {
            if (MoveAway is not null)
            {
                Scenes.MoveObjectToScene(MoveAway, To!);
                // Cleared so that only the first destruction moves the object; the static field is
                // shared by all the watchers.
                MoveAway = null;
            }
            var found = SceneObject.FindAll<UnloadWatcher>(includeInactive: true).Select(w => w.SceneObject.Name);
            Seen.Add($"{SceneObject.Name}: {string.Join(" ", found)}");
        }
    }

    [Fact]
    public void While_a_scene_unloads_every_destroyed_step_finds_just_the_roots_not_yet_destroyed()
    {
        UnloadWatcher.Seen.Clear();
        var level = Scenes.Create("Level", SceneLoadMode.Additive);
        var other = Scenes.Create("Other", SceneLoadMode.Additive);
        var roots = new[] { "a", "b", "c", "d" }.Select(n =>
        {
            var o = new SceneObject(n);
            Scenes.MoveObjectToScene(o, level);
            o.AddComponent<UnloadWatcher>();
            return o;
        }).ToArray();
        // Adding a root that is already one changes nothing; the order is the order of arrival.
        level.AddRoot(roots[1]);
        Assert.Equal(new[] { "a", "b", "c", "d" }, level.Roots.Select(r => r.Name));
        UnloadWatcher.MoveAway = roots[3];
        UnloadWatcher.To = other;

        Scenes.Unload(level);

        // "a" moves "d" away while it is destroyed: "d" lives on in the other scene, found once.
        Assert.Equal(new[] { "a: a b c d", "b: b c d", "c: c d" }, UnloadWatcher.Seen);
        Assert.Empty(level.Roots);
        Assert.Equal(new[] { "d" }, other.Roots.Select(r => r.Name));
        Assert.True(roots[3].Exists);
        Assert.All(roots[..3], r => Assert.False(r.Exists));
        Assert.Equal(0, roots[3].Transform.SiblingIndex);
    }

    [Fact]
    public void Only_live_roots_move_and_only_to_loaded_scenes()
    {
        var level = Scenes.Create("Level", SceneLoadMode.Additive);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var template = SceneObject.CreateTemplate("template");
        var gone = Scenes.Create("Gone", SceneLoadMode.Additive);
        Scenes.Unload(gone);

        // The three refusals are an object with a parent, a template, and an unloaded target
        // scene. The scene object stays usable after unloading, so the message can still name it.
        Assert.Contains("has a parent", Assert.Throws<InvalidOperationException>(() => Scenes.MoveObjectToScene(child, level)).Message);
        Assert.Contains("not a live object", Assert.Throws<InvalidOperationException>(() => Scenes.MoveObjectToScene(template, level)).Message);
        Assert.Contains("'Gone' is not loaded", Assert.Throws<InvalidOperationException>(() => Scenes.MoveObjectToScene(root, gone)).Message);
        Assert.Same(root.Scene, child.Scene);
        Assert.NotSame(level, root.Scene);
    }

    [Fact]
    public void Layers_are_0_to_31_and_tags_default_to_untagged()
    {
        var o = new SceneObject("o");
        Assert.Equal(SceneObject.UntaggedTag, o.Tag);
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        // The rejected assignments of 32 and -1 must leave the last valid value in place.
        Assert.Equal(31, o.Layer);
        o.Tag = "Player";
        Assert.Equal(new[] { o }, SceneObject.FindWithTag("Player"));
    }

    [Fact]
    public void Destroyed_objects_are_gone_for_lookups_at_once_and_for_good_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var l = child.AddComponent<Linker>();
        // Only marks the tree: lookups skip it from now on, while its objects stay alive until the
        // frame ends in the Step below.
        EngineObject.Destroy(parent);
        Assert.Null(SceneObject.Find("child"));
        Assert.Empty(SceneObject.FindAll<Linker>());
        Assert.True(EngineObject.IsAlive(l));
        _engine.Host.Step();
        Assert.False(EngineObject.IsAlive(l));
        Assert.False(child.Exists);
        Assert.DoesNotContain(parent, Scenes.Active.Roots);
        // A destroyed object cannot serve as the source of a copy; the call throws instead of
        // returning an empty object.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(parent));
    }

    [Fact]
    public void A_delayed_destruction_waits_for_scaled_time()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        // The object outlives 29 steps and goes in the 30th, which fits steps of one sixtieth of a
        // second: 29/60 is about 0.483, still short of 0.5, and 30/60 reaches it.
        _engine.Host.Step(29);
        Assert.True(o.Exists);
        _engine.Host.Step();
        Assert.False(o.Exists);
    }
}
