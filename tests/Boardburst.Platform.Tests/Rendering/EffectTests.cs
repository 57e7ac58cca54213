/*
 * Checks the effect components: particle bursts, blend shape bodies and line strips. Bursts are
 * started with Play and then aged by stepping the Host in frames of 1/60 s or by calling Advance
 * directly, and their particles are compared with the closed formula for a throw under gravity.
 * The blend and line tests need no frames, since they read the results straight after setting the
 * properties.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class EffectTests : RenderingFixture
{
    private static ParticleBurst Burst(Vector3 at, int count = 25, float speed = 4f, float lifetime = 1f, float gravity = 10f)
    {
        // The object is active, so the component is enabled before Count and the rest are set. A
        // test that needs them in place on enabling has to build its burst on an inactive object.
        var o = new SceneObject("Burst");
        o.Transform.Position = at;
        var b = o.AddComponent<ParticleBurst>();
        b.Count = count;
        b.Speed = speed;
        b.Lifetime = lifetime;
        b.Gravity = gravity;
        return b;
    }

    [Fact]
    public void Burst_throws_count_particles_that_all_die_after_their_lifetime()
    {
        var b = Burst(new Vector3(1, 2, 3), count: 25, lifetime: 0.5f);
        // A frame without Play must throw nothing.
        Host.Step();
        Assert.Equal(0, b.AliveCount);
        b.Play();
        Assert.Equal(25, b.AliveCount);
        // A second Play adds its particles to those in flight and does not restart them: 25 + 25 =
        // 50.
        b.Play();
        Assert.Equal(50, b.AliveCount);
        Host.Step(29);  // 29/60 s < 0.5 s
        Assert.Equal(50, b.AliveCount);
        // This makes 31 frames, 0.517 s, which is past the 0.5 s lifetime.
        Host.Step(2);
        Assert.Equal(0, b.AliveCount);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void Room_for_the_bursts_is_made_when_enabled_so_quick_repeats_allocate_nothing()
    {
        var o = new SceneObject("Burst");
        // Inactive while the fields are set, so that enabling sees the final numbers and makes
        // room for 3 × 10 = 30 particles.
        o.SetActive(false);
        var b = o.AddComponent<ParticleBurst>();
        b.Count = 10;
        b.Lifetime = 1f;
        b.Bursts = 3;
        o.SetActive(true);
        b.Play();
        // The first Play comes before the reading, which leaves any one-time cost of a first call
        // out of the sum. The counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        b.Play();
        b.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(30, b.AliveCount);
        // A fourth burst while the three fly makes more room.
        b.Play();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);
        Assert.Equal(40, b.AliveCount);
    }

    [Fact]
    public void Particles_fly_at_speed_and_fall_under_gravity()
    {
        var origin = new Vector3(1, 2, 3);
        // A lifetime of 5 s keeps the particles alive over the half second measured and makes the
        // life fraction 0.5 / 5 = 0.1.
        var b = Burst(origin, speed: 4f, gravity: 10f, lifetime: 5f);
        b.Play();
        Host.Step(30);   // 0.5 s
        for (var i = 0; i < b.AliveCount; i++)
        {
            var p = b.GetParticle(i);
            Assert.Equal(0.5f, p.Age, 4);
            Assert.Equal(0.1f, p.LifeFraction, 4);
            // Launch velocity = current velocity minus what gravity added.
            var v0 = p.Velocity - new Vector3(0, -10f, 0) * 0.5f;
            Assert.Equal(4f, v0.Length(), 3);
            // The fall is ½ · 10 · 0.5² = 1.25 below the straight path.
            var expected = origin + v0 * 0.5f + new Vector3(0, -0.5f * 10f * 0.25f, 0);
            Assert.True(Vector3.Distance(expected, p.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Positions_do_not_depend_on_how_time_is_cut_into_frames()
    {
        var one = Burst(Vector3.Zero, count: 1, lifetime: 3f, gravity: 10f);
        one.Play();
        // Read before any time passes, so this is still the launch velocity.
        var v0 = one.GetParticle(0).Velocity;
        // The two cuts are uneven on purpose. The exact fall over 0.75 s is 2.8125; adding gravity
        // to the velocity first and then moving by it would give 0.9 + 3.375 = 4.275.
        one.Advance(0.3f);
        one.Advance(0.45f);
        var exact = v0 * 0.75f + new Vector3(0, -10f, 0) * (0.5f * 0.75f * 0.75f);
        Assert.True(Vector3.Distance(exact, one.GetParticle(0).Position) < 1e-4f);
    }

    [Fact]
    public void Colour_and_size_blend_over_life()
    {
        var b = Burst(Vector3.Zero);
        b.StartColor = Color.Red;
        b.EndColor = Color.Blue.WithAlpha(0f);
        b.StartSize = 1f;
        b.EndSize = 0.2f;
        Assert.Equal(Color.Red, b.ColorAt(0f));
        // Alpha blends along with the colour: halfway between opaque red and fully clear blue,
        // red, blue and alpha are all 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), b.ColorAt(0.5f));
        Assert.Equal(0.6f, b.SizeAt(0.5f), 5);
        // A life fraction past 1 is held at the end value; carrying the line on would give 1 - 0.8
        // · 2 = -0.6.
        Assert.Equal(0.2f, b.SizeAt(2f), 5);
    }

    [Fact]
    public void Blend_weight_morphs_between_base_and_target()
    {
        var o = new SceneObject("Man");
        var renderer = o.AddComponent<MeshRenderer>();
        var body = o.AddComponent<BlendShapeBody>();
        body.BaseMesh = MeshPrimitives.Capsule();
        body.TargetVertices = BlendShapeBody.Widened(body.BaseMesh, 2f);
        body.Apply();
        Assert.Same(body.BlendedMesh, renderer.Mesh);
        // A vertex well off the middle is needed, since one with x near 0 would hardly move when
        // the body is widened.
        var i = Array.FindIndex(body.BaseMesh.Vertices, v => MathF.Abs(v.X) > 0.4f);
        var baseX = body.BaseMesh.Vertices[i].X;
        Assert.Equal(baseX, renderer.Mesh!.Vertices[i].X, 5);

        var version = renderer.Mesh.Version;
        // Weight runs from 0 to 100, so 50 is halfway from 1 to 2 times the width. Setting it
        // rebuilds the mesh without another Apply, and the new Version marks the change.
        body.Weight = 50f;
        Assert.Equal(baseX * 1.5f, renderer.Mesh.Vertices[i].X, 4);
        Assert.NotEqual(version, renderer.Mesh.Version);
        // Values outside the range are clamped: 250 gives the full target and -1 the plain base
        // shape.
        body.Weight = 250f;
        Assert.Equal(100f, body.Weight);
        Assert.Equal(baseX * 2f, renderer.Mesh.Vertices[i].X, 4);
        body.Weight = -1f;
        Assert.Equal(baseX, renderer.Mesh.Vertices[i].X, 5);
        // The base mesh is never changed.
        Assert.Equal(baseX, body.BaseMesh.Vertices[i].X);
    }

    [Fact]
    public void Blend_target_of_the_wrong_size_is_refused()
    {
        var body = new SceneObject("Man").AddComponent<BlendShapeBody>();
        body.BaseMesh = MeshPrimitives.Cube();
        // Three vertices cannot be paired with the cube's; setting them is allowed, and it is
        // Apply that throws.
        body.TargetVertices = new Vector3[3];
        Assert.Throws<InvalidOperationException>(body.Apply);
    }

    [Fact]
    public void Line_strip_points_and_colours()
    {
        var o = new SceneObject("Trail");
        o.Transform.Position = new Vector3(10, 0, 0);
        var line = o.AddComponent<LineStrip>();
        line.PositionCount = 3;
        line.SetPosition(1, new Vector3(1, 1, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        line.StartColor = Color.Black;
        line.EndColor = Color.White;
        // Point 1 of 3 lies halfway along the strip, at 1 / (3 - 1) = 0.5, hence the middle grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), line.ColorAt(1));
        // In world space the object's own place at x 10 is left out; in local space it is added,
        // giving 11.
        Assert.Equal(new Vector3(1, 1, 0), line.WorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(11, 1, 0), line.WorldPosition(1));
        // Raising the count must keep the points already set.
        line.PositionCount = 4;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(2));
        Assert.Contains(line, RenderWorld.Lines);
    }
}
