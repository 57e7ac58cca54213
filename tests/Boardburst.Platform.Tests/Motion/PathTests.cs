/*
 * Checks the smooth curve that CatmullRomPath lays through a list of points, and the tween that
 * moves an object along it. The curve tests need no engine: they ask for positions by segment or
 * by share of the whole length. The tween tests step an engine at 60 frames a second and record
 * where the object stands after each frame. In both, the points must really be met and the pace
 * must follow length, not the number of points.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Tests.Motion;

public sealed class PathTests
{
    /// <summary>
    /// The points change in depth as well as in X and Y, so a walk that ignored Z would miss them.
    /// </summary>
    private static readonly Vector3[] Arc =
    {
        new(1f, 2f, 0.5f), new(2f, 3.5f, 1f), new(3f, 4f, 2f), new(4f, 3.5f, 2.5f), new(5f, 2f, 3f),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(20)]
    public void The_curve_passes_through_every_point_at_any_resolution(int resolution)
    {
        var points = new[] { Vector3.Zero }.Concat(Arc).ToArray();
        var path = new CatmullRomPath(points, resolution);
        for (var i = 0; i < points.Length; i++)
        {
            // There is one segment fewer than there are points. A point is the start of its own
            // segment, except the last, which is the end of the one before: with six points, point
            // 5 is segment 4 at 1.
            Assert.Equal(points[i], path.EvaluateSegment(Math.Min(i, points.Length - 2), i < points.Length - 1 ? 0f : 1f));
            Assert.True(Vector3.Distance(points[i], path.Evaluate(path.ShareAtPoint(i))) < 1e-4f);
        }
        Assert.Equal(0f, path.ShareAtPoint(0));
        Assert.Equal(1f, path.ShareAtPoint(points.Length - 1));
        // No curve through the points can be shorter than the straight lines between them; the
        // small allowance is for rounding.
        Assert.True(path.Length >= PolylineLength(points) - 1e-4f);
    }

    [Fact]
    public void The_walk_is_even_along_the_curve()
    {
        var path = new CatmullRomPath(new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(6f, 0f, 0f) }, 16);
        // Equal shares of time cover equal lengths, although the segments are 1, 2 and 3 long.
        var steps = Enumerable.Range(0, 13).Select(i => path.Evaluate(i / 12f)).ToArray();
        // Twelve gaps over a length of 6 are 0.5 each. Sharing time equally between the segments
        // would give gaps of 0.25, 0.5 and 0.75 instead.
        for (var i = 1; i < steps.Length; i++)
            Assert.InRange(Vector3.Distance(steps[i - 1], steps[i]), 0.49f, 0.51f);
        Assert.Equal(6f, path.Length, 2);
    }

    [Fact]
    public void Repeated_points_do_not_break_the_walk()
    {
        // Both ends are doubled, which makes segments of no length. Dividing by such a length
        // would give NaN, and only the middle segment adds to the total of 1.
        var path = new CatmullRomPath(new[] { Vector3.One, Vector3.One, new Vector3(2f, 1f, 1f), new Vector3(2f, 1f, 1f) }, 5);
        Assert.Equal(1f, path.Length, 4);
        for (var s = 0f; s <= 1f; s += 0.1f)
            Assert.True(float.IsFinite(path.Evaluate(s).X));
        Assert.Equal(new Vector3(2f, 1f, 1f), path.Evaluate(1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the point list begins where the object already stands
    public void A_path_tween_starts_where_the_object_stands_and_goes_through_its_points_in_3d(bool startsOnFirstPoint)
    {
        using var engine = new EngineFixture(1f / 60f);
        var jumper = new SceneObject("jumper").Transform;
        jumper.Position = startsOnFirstPoint ? Arc[0] : new Vector3(-1f, 0f, 0f);
        var done = 0;
        var tween = Tweens.Path(jumper, Arc, 0.8f, resolution: 20);
        tween.WithEase(Ease.Linear).WhenComplete(() => done++);
        var visited = new List<Vector3> { jumper.Position };
        for (var i = 0; i < 60; i++)
        {
            engine.Host.Step();
            visited.Add(jumper.Position);
        }

        Assert.Equal(startsOnFirstPoint ? Arc[0] : new Vector3(-1f, 0f, 0f), tween.Path[0]);
        // The tween ends after 48 frames and the object then stands still. Those idle frames are
        // left out, as their zero steps would pull down the average.
        var steps = visited.Zip(visited.Skip(1), Vector3.Distance).Take(48).ToArray();
        Assert.True(steps.Max() < 1.5f * steps.Average(), "the walk keeps an even pace");
        var stride = tween.Path.Length / 48f; // 0.8 s at 60 frames a second
        // A point on the curve lies between two visited places one stride apart, so the nearer is
        // at most half a stride away.
        foreach (var p in Arc)
            Assert.True(visited.Min(v => Vector3.Distance(v, p)) <= stride / 2f + 1e-3f, $"the walk misses {p}");
        Assert.Contains(visited, v => v.Z > 1.5f && v.Z < 2.5f); // it really moves in depth too
        Assert.Equal(Arc[^1], jumper.Position);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// One tween is used for two walks in a row. Restarting keeps its ease, its completion callback
    /// and its curve object, but refills the curve from where the object stands now.
    /// </summary>
    [Fact]
    public void A_path_tween_restarted_along_new_points_starts_where_the_object_stands_and_keeps_its_curve()
    {
        using var engine = new EngineFixture(1f / 60f);
        var jumper = new SceneObject("jumper").Transform;
        var done = 0;
        var tween = Tweens.Path(jumper, Arc, 0.8f, resolution: 20);
        tween.WithEase(Ease.Linear).WhenComplete(() => done++);
        engine.Host.Step(60);
        var curve = tween.Path;

        var second = Arc.Select(p => p + new Vector3(0f, -2f, 3f)).ToArray();
        jumper.Position = new Vector3(5f, 5f, 5f);
        Assert.Same(tween, tween.Restart(second));
        // The new curve is looked at after one frame, when the tween has taken up its new start.
        engine.Host.Step();
        Assert.Same(curve, tween.Path);
        Assert.Equal(new Vector3(5f, 5f, 5f), tween.Path[0]);
        // The object's own position takes index 0, so each given point sits one place further on.
        for (var i = 0; i < second.Length; i++) Assert.Equal(second[i], tween.Path[i + 1]);
        // With the step above this makes 60 frames, again more than the 48 the walk needs.
        engine.Host.Step(59);
        Assert.Equal(second[^1], jumper.Position);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Adds up the straight distances between neighbouring points, the lower bound for the length
    /// of a curve through them.
    /// </summary>
    private static float PolylineLength(Vector3[] points)
    {
        var sum = 0f;
        for (var i = 1; i < points.Length; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }
}
