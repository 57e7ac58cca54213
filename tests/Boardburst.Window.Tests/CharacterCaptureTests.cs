using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

public sealed class CharacterCaptureTests : WindowFixture
{
    private static readonly Color Background = new(0.32f, 0.36f, 0.42f);

    private static void Sun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(35f, 35f, 0f);
        sun.AddComponent<DirectionalLight>();
        RenderSettings.Ambient = new Color(0.35f, 0.35f, 0.38f);
    }

    // The rig's default colours as they come out lit: the ratios between channels survive shading.
    private static bool IsArm(Color c) => c.R > 0.25f && c.G > 0.6f * c.R && c.G < 1.1f * c.R && c.B < 0.4f * c.R;

    private static bool IsLeg(Color c) => c.B > 0.2f && c.B > 1.8f * c.R && c.B > 1.5f * c.G;

    private static bool IsBody(Color c) => c.R > 0.25f && c.G < 0.45f * c.R && c.B < 0.45f * c.R;

    private static bool IsBackground(Color c) =>
        MathF.Abs(c.R - Background.R) < 0.02f && MathF.Abs(c.G - Background.G) < 0.02f && MathF.Abs(c.B - Background.B) < 0.02f;

    /// <summary>Extent on screen (pixels, origin bottom left) of the pixels a test picks out.</summary>
    private readonly record struct Extent(int Count, int MinX, int MaxX, int MinY, int MaxY)
    {
        public int Width => MaxX - MinX;

        public static Extent Of(Texture t, Func<Color, bool> pick)
        {
            int n = 0, minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++)
                {
                    if (!pick(t.GetPixel(x, y))) continue;
                    n++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            return new Extent(n, minX, maxX, minY, maxY);
        }
    }

    [Fact]
    public void The_character_in_each_pose_reads_as_that_pose()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 1.1f, -5.5f);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Background = Background;
        Sun();
        var flyer = new SceneObject("Flyer");
        var anim = flyer.AddComponent<Animator>();
        anim.Controller = new AnimatorController()
            .AddState("Idle", 2f, true).AddState("Jump", 0.6f, false).AddState("Up", 1f, true)
            .AddState("OnParachute", 2f, true).AddState("Fall", 0.8f, true);
        anim.Speed = 0f; // hold each pose at the start of its cycle, the same in every run
        var rig = flyer.AddComponent<CharacterRig>();
        rig.Poses = GameAssets.Poses();

        float Row(float height) => cam.WorldToScreenPoint(new Vector3(0f, height, 0f)).Y;
        float Px(float units) => cam.WorldToScreenPoint(new Vector3(units, 0f, 0f)).X - cam.WorldToScreenPoint(Vector3.Zero).X;
        var shoulder = Row(CharacterRig.ShoulderHeight);
        var headTop = Row(CharacterRig.Height);

        var seen = new Dictionary<string, (Extent Arms, Extent Legs, Extent Body)>();
        foreach (var state in new[] { "Idle", "Jump", "Up", "OnParachute", "Fall" })
        {
            anim.Play(state);
            Host.Step();
            var shot = CaptureFrame($"pose-{state.ToLowerInvariant()}.png");
            Assert.Equal(rig.Poses.PoseOf(state), rig.CurrentPose.Name);
            var arms = Extent.Of(shot, IsArm);
            var legs = Extent.Of(shot, IsLeg);
            var body = Extent.Of(shot, IsBody);
            Assert.True(arms.Count > 500 && legs.Count > 500 && body.Count > 1500, $"{state}: arms {arms}, legs {legs}, body {body}");
            Assert.True(IsBackground(shot.GetPixel(5, 5)) && IsBackground(shot.GetPixel(534, 954)));
            // The figure is centred where the camera says it is.
            Assert.InRange((body.MinX + body.MaxX) / 2f, 270f - 12f, 270f + 12f);
            seen[state] = (arms, legs, body);
        }

        var idle = seen["Idle"];
        var jump = seen["Jump"];
        var up = seen["Up"];
        var chute = seen["OnParachute"];
        var fall = seen["Fall"];

        // Idle: the arms hang below the shoulders, close to the body; the feet are on the ground.
        Assert.True(idle.Arms.MaxY < shoulder + Px(0.12f), $"idle arms reach {idle.Arms.MaxY}, shoulders at {shoulder}");
        Assert.True(idle.Arms.MinY < shoulder - Px(0.5f));
        Assert.True(idle.Legs.MinY < Row(0.1f));
        // Up: the arms go straight up over the head, no wider than the shoulders.
        Assert.True(up.Arms.MaxY > headTop + Px(0.1f), $"up arms reach {up.Arms.MaxY}, head top at {headTop}");
        Assert.True(up.Arms.Width < Px(0.8f), $"up arms are {up.Arms.Width} px wide");
        // Jump: arms above the shoulders, and the whole figure off the ground with the knees pulled up.
        Assert.True(jump.Arms.MaxY > shoulder + Px(0.3f));
        Assert.True(jump.Legs.MinY > idle.Legs.MinY + Px(0.2f), $"jump feet at {jump.Legs.MinY}, idle at {idle.Legs.MinY}");
        Assert.True(jump.Body.MinY > idle.Body.MinY + Px(0.05f));
        // On the parachute: hands up on the lines, lower and wider apart than straight up.
        Assert.True(chute.Arms.MaxY > headTop);
        Assert.True(chute.Arms.MaxY < up.Arms.MaxY && chute.Arms.Width > up.Arms.Width + Px(0.2f));
        // Falling: spread out sideways, arms not over the head, legs apart.
        Assert.True(fall.Arms.MaxY < headTop && fall.Arms.Width > chute.Arms.Width && fall.Arms.Width > Px(1.2f), $"fall arms {fall.Arms}");
        Assert.True(fall.Legs.Width > idle.Legs.Width + Px(0.3f), $"fall legs {fall.Legs.Width} px, idle {idle.Legs.Width} px");
    }

    [Fact]
    public void The_figure_is_lit_not_flat()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 1.2f, -3f);
        var cam = camObject.AddComponent<Camera>();
        cam.Background = Background;
        Sun();
        var rig = new SceneObject("Flyer").AddComponent<CharacterRig>();
        Host.Step();
        var shot = CaptureFrame("rig-lit.png");
        // Across the torso at chest height the shade changes with the turn of the surface to the light.
        var y = (int)cam.WorldToScreenPoint(new Vector3(0f, 1.25f, 0f)).Y;
        var shades = new List<float>();
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, y);
            if (IsBody(c)) shades.Add(c.R);
        }
        Assert.True(shades.Count > 60, $"{shades.Count} torso pixels");
        Assert.True(shades.Max() - shades.Min() > 0.2f, $"torso shades {shades.Min()}..{shades.Max()}");
        Assert.True(rig.IsBuilt);
    }
}
