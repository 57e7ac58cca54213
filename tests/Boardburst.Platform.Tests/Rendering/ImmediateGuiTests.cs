using System.Numerics;
using Boardburst.Platform.Gui;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.Rendering;

/// <summary>The immediate-mode GUI's layout and buttons, run onto a recording painter; and that a headless run has no GUI pass.</summary>
public sealed class ImmediateGuiTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Recorder : IGuiPainter
    {
        public readonly List<string> Calls = new();

        public void FillRect(UIRect rect, Color color) => Calls.Add($"fill {rect}");

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls.Add($"text {text} at {topLeft.X},{topLeft.Y} size {fontSize}");

        // Ten pixels a character keeps the expected rectangles easy to follow.
        public float TextWidth(string text, float fontSize) => text.Length * 10f;
    }

    private sealed class Lister : BehaviourComponent
    {
        public int Passes;
        public bool Clicked;

        protected override void OnGui()
        {
            Passes++;
            ImmediateGui.BeginVertical(ImmediateGui.BoxStyle);
            ImmediateGui.Label("a:1");
            ImmediateGui.Label("bb:22");
            ImmediateGui.EndVertical();
            Clicked |= ImmediateGui.Button(new UIRect(100, 100, 50, 20), "Go");
        }
    }

    [Fact]
    public void A_box_group_goes_behind_its_labels_stacked_down_from_the_top_left()
    {
        var lister = new SceneObject("list").AddComponent<Lister>();
        _engine.Host.Step();
        var painter = new Recorder();
        ImmediateGui.RunPass(painter);
        // 960 high screen: the box's top at 954 (margin 6), labels from 950 (padding 4), 21 high
        // (16 × 1.3 rounded up) with 2 between: 929 to 950 and 906 to 927; the box ends 4 below, at 902.
        // Its width is the widest label (5 characters, 50) and the padding on both sides.
        Assert.Equal(new[]
        {
            "fill (6, 902, 58×52)",
            "text a:1 at 10,950 size 16",
            "text bb:22 at 10,927 size 16",
            "fill (100, 100, 50×20)",
            "text Go at 115,120 size 16",
        }, painter.Calls);
        Assert.Equal(1, lister.Passes);
        Assert.False(ImmediateGui.InPass);
    }

    [Fact]
    public void A_button_is_clicked_by_a_press_and_release_inside_it_and_nothing_runs_headless()
    {
        var lister = new SceneObject("list").AddComponent<Lister>();
        var painter = new Recorder();
        var extra = 0;
        ImmediateGui.AddPass(() => extra++);
        // A press outside that ends inside is no click; a press and release inside is.
        _engine.Host.Input.Press(1, new Vector2(20, 20)).Release(3, new Vector2(110, 110)).Tap(5, new Vector2(120, 105));
        var clicks = new List<int>();
        for (var frame = 1; frame <= 7; frame++)
        {
            _engine.Host.Step();
            lister.Clicked = false;
            ImmediateGui.RunPass(painter);
            if (lister.Clicked) clicks.Add(frame);
        }
        Assert.Equal(new[] { 6 }, clicks);
        Assert.Equal(7, extra);

        // Frames of a headless host never run the pass.
        var passes = lister.Passes;
        _engine.Host.Step(20);
        Assert.Equal(passes, lister.Passes);
        Assert.Equal(7, extra);
        // Outside a pass, drawing calls do nothing and a button is never clicked.
        ImmediateGui.Label("ignored");
        Assert.False(ImmediateGui.Button(new UIRect(0, 0, 1000, 1000), "x"));
        Assert.Throws<ArgumentException>(() => ImmediateGui.BeginVertical("fancy"));
    }
}
