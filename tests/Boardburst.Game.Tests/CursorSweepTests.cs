using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Game.Tests;

/// <summary>The cursor of the real level sweeping between its bounds.</summary>
public sealed class CursorSweepTests : LevelTest
{
    /// <summary>
    /// Sweeps for <paramref name="seconds"/> of frames of <paramref name="frameDelta"/> and
    /// returns the world x at every turn with the bound it turned at, and the range covered.
    /// </summary>
    private (List<(float X, float Bound)> Turns, float Min, float Max) Sweep(float frameDelta, float seconds)
    {
        BuildTower();
        Host.FrameDelta = frameDelta;
        var cursor = Game.CursorBehaviour!;
        var turns = new List<(float, float)>();
        float min = float.MaxValue, max = float.MinValue;
        var dir = cursor.MoveDir.X;
        var frames = (int)MathF.Ceiling(seconds / frameDelta);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            var x = Game.cursorTrans.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (cursor.MoveDir.X != dir)
            {
                turns.Add((x, dir > 0f ? Game.cursorMax : Game.cursorMin));
                dir = cursor.MoveDir.X;
            }
        }
        return (turns, min, max);
    }

    [Fact]
    public void At_the_frame_rate_it_turns_within_a_tenth_of_each_bound()
    {
        var travel = Game.cursorMoveSpeed * FrameTime.FixedDeltaTime;
        Assert.True(travel < 0.1f, $"{travel} per fixed step");
        var (turns, min, max) = Sweep(1f / 60f, 20f);
        Assert.True(turns.Count(t => t.Bound == Game.cursorMax) >= 3, string.Join(", ", turns));
        Assert.True(turns.Count(t => t.Bound == Game.cursorMin) >= 3, string.Join(", ", turns));
        Assert.All(turns, t => Assert.True(MathF.Abs(t.X - t.Bound) < Cursor.TurnDistance, $"turned at {t.X} for {t.Bound}"));
        Assert.InRange(min, Game.cursorMin - Cursor.TurnDistance, Game.cursorMin + Cursor.TurnDistance);
        Assert.InRange(max, Game.cursorMax - Cursor.TurnDistance, Game.cursorMax + Cursor.TurnDistance);
    }

    [Theory]
    [InlineData(1f / 3f)]
    [InlineData(1f / 7f)]
    public void Under_long_frames_it_still_turns_at_both_ends_and_never_runs_off(float frameDelta)
    {
        var (turns, min, max) = Sweep(frameDelta, 60f);
        // A long frame runs several fixed steps before the turning test: the cursor may pass a
        // bound by at most one frame's travel, and turns back there.
        var steps = MathF.Min(MathF.Ceiling(frameDelta / FrameTime.FixedDeltaTime), Engine.Options.MaxFixedStepsPerFrame);
        var slack = steps * FrameTime.FixedDeltaTime * Game.cursorMoveSpeed + Cursor.TurnDistance;
        Assert.True(turns.Count(t => t.Bound == Game.cursorMax) >= 3, string.Join(", ", turns));
        Assert.True(turns.Count(t => t.Bound == Game.cursorMin) >= 3, string.Join(", ", turns));
        Assert.All(turns, t => Assert.True(MathF.Abs(t.X - t.Bound) < slack, $"turned at {t.X} for {t.Bound}, slack {slack}"));
        Assert.InRange(min, Game.cursorMin - slack, Game.cursorMin + slack);
        Assert.InRange(max, Game.cursorMax - slack, Game.cursorMax + slack);
    }

    [Fact]
    public void The_sweep_covers_the_target_zone_and_bad_ground_on_both_sides()
    {
        BuildTower();
        Assert.True(Game.cursorMin < -3.8f - 0.5f && Game.cursorMax > -1.0f + 0.5f, $"[{Game.cursorMin}, {Game.cursorMax}]");
        var start = Game.cursorTrans.Position.X;
        Assert.InRange(start, Game.cursorMin, Game.cursorMax);
        // Every 0.05 along the sweep something is under the cursor: layer 8 beyond the zone, the
        // seesaw or the floor everywhere else.
        var y = Game.cursorTrans.Position.Y;
        for (var x = Game.cursorMin; x <= Game.cursorMax; x += 0.05f)
        {
            var origin = new Vector3(x, y, Game.cursorTrans.Position.Z);
            var bad = Game.DownwardDetectionRay(origin, out _, GameManager.DropFailMask, 100f);
            var target = Game.DownwardDetectionRay(origin, out _, GameManager.DropTargetMask, 100f);
            Assert.True(bad || target, $"nothing under x = {x}");
            if (x is >= -3.8f and <= -1.0f) Assert.False(bad, $"layer 8 inside the target zone at x = {x}");
        }
        Assert.True(Game.DownwardDetectionRay(new Vector3(Game.cursorMax - 0.2f, y, 0f), out _, GameManager.DropFailMask, 100f),
            "no layer-8 ground at the right end of the sweep");
    }
}

/// <summary>The cursor behaviour on its own, on a plain object.</summary>
public sealed class CursorTurnTests : GameTest
{
    [Theory]
    // start x, heading right, turns
    [InlineData(0.0f, true, false)]
    [InlineData(1.95f, true, true)]
    [InlineData(2.5f, true, true)]     // past the right bound: turns too
    [InlineData(-1.95f, true, false)]  // near the other bound: not the one it heads for
    [InlineData(-1.95f, false, true)]
    [InlineData(-3.0f, false, true)]   // past the left bound
    [InlineData(2.5f, false, false)]   // heading left from beyond the right bound: keeps going
    public void It_turns_near_the_bound_it_heads_for_or_past_it(float x, bool headingRight, bool turns)
    {
        var owner = new SceneObject("Cursor").Transform;
        owner.Position = new Vector3(x, 0f, 0f);
        var cursor = new Cursor(owner, -2f, 2f, 1f);
        cursor.OnInit();
        Assert.Equal(Vector3.UnitX, cursor.MoveDir);
        if (!headingRight)
        {
            owner.Position = new Vector3(1.95f, 0f, 0f);
            cursor.OnUpdate(0.02f);
            owner.Position = new Vector3(x, 0f, 0f);
        }
        var before = cursor.MoveDir;
        cursor.OnUpdate(0.02f);
        Assert.Equal(turns ? -before : before, cursor.MoveDir);
    }

    [Fact]
    public void It_moves_only_in_the_fixed_step_along_its_own_axis()
    {
        var owner = new SceneObject("Cursor").Transform;
        owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var cursor = new Cursor(owner, -2f, 2f, 3f);
        cursor.OnInit();
        cursor.OnUpdate(0.5f);
        Assert.Equal(Vector3.Zero, owner.Position);
        cursor.OnFixedUpdate(0.5f);
        // Its own x axis points up the world's y.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), owner.Position) < 1e-5f, $"{owner.Position}");
    }
}

/// <summary>The background scroller on its own.</summary>
public sealed class BackgroundControllerTests : GameTest
{
    [Fact]
    public void It_scrolls_down_in_the_fixed_step_only_and_never_wraps()
    {
        var owner = new SceneObject("Sky");
        var renderer = owner.AddComponent<Boardburst.Platform.Rendering.MeshRenderer>();
        renderer.SharedMaterial = new Boardburst.Platform.Rendering.Material("Sky");
        var scroller = new BackgroundController(owner.Transform, 0.5f);
        Assert.Equal(new Vector2(0f, -1f), scroller.upDir);
        scroller.OnInit();
        scroller.OnUpdate(1f);
        Assert.Equal(Vector2.Zero, renderer.Material.TextureOffset);
        for (var i = 0; i < 10; i++) scroller.OnFixedUpdate(0.5f);
        Assert.True(Vector2.Distance(new Vector2(0f, -2.5f), renderer.Material.TextureOffset) < 1e-5f, $"{renderer.Material.TextureOffset}");
        Assert.Equal(Vector2.Zero, renderer.SharedMaterial.TextureOffset);
    }
}
