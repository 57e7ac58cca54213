using Boardburst.Platform.Audio;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>
/// What the keys change that the screen would not otherwise show: after P (a screenshot, and time
/// stands still) a notice says so and that O resumes, until O does; after M one says whether the
/// sound is off or on. The screenshot itself does not show its own notice.
/// </summary>
public sealed class NoticeWindowTests : GameWindowFixture
{
    private static NoticeUILogic? Shown => Game.uIManager.GetOpenedUI<NoticeUILogic>();

    private void Press(Key key)
    {
        Script.KeyDown(Host.Frame + 1, key);
        Host.Step(3);
    }

    /// <summary>How many pixels of the notice's pill differ from <paramref name="without"/>, a capture of the same moment without it.</summary>
    private static int Differing(Texture with, Texture without, UIRect area)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                Color p = with.GetPixel(x, y), q = without.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f) n++;
            }
        return n;
    }

    [Fact]
    public void P_and_M_say_what_they_did_in_a_notice()
    {
        ShootPicture.Install();
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.IsAiming, Patience), "no aiming phase");
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience), "the veil never cleared");
        // The sweeping marker is the only thing that moves: let a screenshot freeze it first, so
        // the frames before and after compare.
        Press(Key.P);
        var folder = ShootPicture.FolderFor(Screen.Width, Screen.Height);
        var saved = Texture.FromImageFile(Directory.GetFiles(folder).Single());
        Assert.Equal(0f, FrameTime.TimeScale);
        var notice = Shown;
        Assert.NotNull(notice);
        Assert.Equal("Screenshot saved · O to resume", notice.Text);
        Assert.True(Host.RunUntil(() => notice.Opacity >= 1f, 600), "the notice never came in whole");
        var withNotice = CaptureFrame("notice-screenshot.png");
        var pill = notice.PillRect;
        Assert.True(Differing(withNotice, saved, pill) > pill.Width * pill.Height * 0.5f, "the notice does not show on screen");
        Assert.True(Differing(saved, withNotice, new UIRect(0f, 0f, Screen.Width, pill.Y - 4f)) == 0, "the screen under the notice changed");
        // Still there while time stands still, and it is not in the second screenshot either.
        var until = FrameTime.UnscaledTime + 3f;
        Assert.True(Host.RunUntil(() => FrameTime.UnscaledTime >= until, Patience));
        Assert.NotNull(Shown);
        Press(Key.P);
        var second = Directory.GetFiles(folder).Select(f => Texture.FromImageFile(f)).ToArray();
        Assert.Equal(2, second.Length);
        Assert.All(second, s => Assert.True(Differing(s, saved, pill) == 0, "a screenshot shows the notice"));

        // O lets time run and the notice goes.
        Press(Key.O);
        Assert.Equal(1f, FrameTime.TimeScale);
        Assert.True(Host.RunUntil(() => Shown is null, 600), "the screenshot notice stays after O");

        var muted = Sound.Muted;
        Press(Key.M);
        Assert.Equal(!muted, Sound.Muted);
        Assert.Equal(muted ? "Sound on" : "Sound off", Shown?.Text);
        Assert.True(Host.RunUntil(() => Shown is { Opacity: >= 1f }, 600));
        CaptureFrame(muted ? "notice-sound-on.png" : "notice-sound-off.png");
        Press(Key.M);
        Assert.Equal(muted, Sound.Muted);
        Assert.Equal(muted ? "Sound off" : "Sound on", Shown?.Text);
        Assert.True(Host.RunUntil(() => Shown is { Opacity: >= 1f }, 600));
        CaptureFrame(muted ? "notice-sound-off.png" : "notice-sound-on.png");
        // A short notice goes by itself, in real time.
        until = FrameTime.UnscaledTime + Notice.DefaultSeconds + 1f;
        Assert.True(Host.RunUntil(() => FrameTime.UnscaledTime >= until, Patience));
        Assert.Null(Shown);
    }
}
