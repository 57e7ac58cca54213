using System.Numerics;

namespace Boardburst.Game.Tests;

/// <summary>The manager's list of active behaviours and how it steps them, on the real level.</summary>
public sealed class BehaviourListTests : LevelTest
{
    private sealed class Probe(string name, List<string> log, Action<Probe>? onUpdate = null) : BehaviourBase(GameManager.Instance.cursorTrans)
    {
        public int Inits;

        public override void OnInit() => Inits++;

        public override void OnUpdate(float elapseSeconds)
        {
            log.Add(name + ".update");
            onUpdate?.Invoke(this);
        }

        public override void OnFixedUpdate(float elapseSeconds) => log.Add(name + ".fixed");
    }

    private readonly List<string> _log = new();

    /// <summary>The tower built and the list emptied, so that only the probes are stepped.</summary>
    private void Ready()
    {
        BuildTower();
        Game.behaviourBases.Clear();
        Game.PhoneTouch.onPhoneDown.RemoveAllListeners();
    }

    [Fact]
    public void Adding_initialises_first_and_a_behaviour_added_twice_is_stepped_twice()
    {
        Ready();
        var a = new Probe("a", _log);
        var b = new Probe("b", _log);
        Game.AddToUpdateBehaviourBases(a);
        Game.AddToUpdateBehaviourBases(b);
        Game.AddToUpdateBehaviourBases(a);
        Assert.Equal(2, a.Inits);
        Game.GameUpdate(0.016f);
        Game.GameFixedUpdate(0.02f);
        Assert.Equal(["a.update", "b.update", "a.update", "a.fixed", "b.fixed", "a.fixed"], _log);
    }

    [Fact]
    public void Changes_during_a_pass_count_from_the_next_pass_and_removal_moves_the_last_into_the_gap()
    {
        Ready();
        var late = new Probe("late", _log);
        Probe? c = null;
        var changed = false;
        var a = new Probe("a", _log, self =>
        {
            // Removing c and adding late during the pass: c still gets this pass, late waits.
            if (!changed)
            {
                changed = true;
                Game.RemoveUpdateBehaviourBases(c!);
                Game.AddToUpdateBehaviourBases(late);
            }
        });
        var b = new Probe("b", _log);
        c = new Probe("c", _log);
        Game.AddToUpdateBehaviourBases(a);
        Game.AddToUpdateBehaviourBases(b);
        Game.AddToUpdateBehaviourBases(c);
        Game.GameUpdate(0.016f);
        Assert.Equal(["a.update", "b.update", "c.update"], _log);
        Assert.Equal(1, late.Inits);
        _log.Clear();
        Game.GameUpdate(0.016f);
        Assert.Equal(["a.update", "b.update", "late.update"], _log);

        // Removing the first moves the last into its place.
        Game.RemoveUpdateBehaviourBases(a);
        Assert.Equal<BehaviourBase>([late, b], Game.behaviourBases);
    }

    [Fact]
    public void With_the_trophy_taken_neither_touches_nor_behaviours_run_until_the_reset()
    {
        Ready();
        var a = new Probe("a", _log);
        Game.AddToUpdateBehaviourBases(a);
        var presses = 0;
        Game.PhoneTouch.onPhoneDown.AddListener(_ => presses++);
        Game.isGetTrophy = true;
        Host.Input.Tap(Host.Frame + 1, new Vector2(540f, 900f));
        Host.Step(3);
        Game.GameUpdate(0.016f);
        Game.GameFixedUpdate(0.02f);
        Assert.Empty(_log);
        Assert.Equal(0, presses);

        Game.StartEnter();
        Assert.False(Game.isGetTrophy);
        Game.GameUpdate(0.016f);
        Game.GameFixedUpdate(0.02f);
        Assert.Equal(["a.update", "a.fixed"], _log);
    }

    [Fact]
    public void The_two_physics_queries_find_the_level_under_and_around_a_point()
    {
        BuildTower();
        // Straight down from over the target zone: the plank, on the seesaw layer.
        Assert.True(Game.DownwardDetectionRay(new Vector3(-2f, 8f, 0f), out var hit, GameManager.DropTargetMask, 100f));
        Assert.Equal(12, hit.Collider.SceneObject.Layer);
        Assert.InRange(hit.Point.Y, 1f, 2.5f);
        // Too short a ray reaches nothing.
        Assert.False(Game.DownwardDetectionRay(new Vector3(-2f, 8f, 0f), out _, GameManager.DropTargetMask, 3f));
        // Over the flower bed, layer 8.
        Assert.True(Game.DownwardDetectionRay(new Vector3(0f, 8f, 0f), out hit, GameManager.DropFailMask, 100f));
        Assert.Equal("FlowerBed", hit.Collider.SceneObject.Name);
        // A sphere at the first board finds its burst collider; one far off finds nothing.
        var board = CreateExploBoard.Instance.CreateParent!.GetChild(0).Find("muban")!;
        Assert.Same(board.SceneObject, Game.OverShpereDetectionRay(board.Position, GameManager.BoardExplosionMask, 0.5f));
        Assert.Null(Game.OverShpereDetectionRay(new Vector3(40f, 5f, 0f), GameManager.BoardExplosionMask, 1f));
    }
}
