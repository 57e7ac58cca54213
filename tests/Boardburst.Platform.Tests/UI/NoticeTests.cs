using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

/// <summary>When a notice is on: from the frame after it was asked for, for its seconds of real time and while it holds.</summary>
public sealed class NoticeTests : IDisposable
{
    // Frames of a tenth of a second, so that a second is ten frames.
    private readonly EngineFixture _engine = new(frameDelta: 0.1f);

    public void Dispose() => _engine.Dispose();

    private HeadlessHost Host => _engine.Host;

    // A notice asked for between two frames counts as asked in the frame that ran last.
    [Fact]
    public void A_notice_shows_from_the_next_frame_for_its_seconds_of_real_time_even_when_time_stands_still()
    {
        Host.Step();
        Notice.Show("Sound off", 1f);
        Assert.False(Notice.IsShowing, "the notice showed in the frame that asked for it (a capture of that frame would hold it)");
        Assert.True(Notice.IsPending);
        FrameTime.TimeScale = 0f;
        Host.Step();
        Assert.True(Notice.IsShowing);
        Assert.False(Notice.IsPending);
        Assert.Equal("Sound off", Notice.Text);
        Host.Step(8);
        Assert.True(Notice.IsShowing);
        Host.Step(3);
        Assert.False(Notice.IsShowing);
    }

    [Fact]
    public void A_notice_that_holds_stays_while_its_condition_is_true_and_once_over_stays_over()
    {
        var holding = true;
        Notice.Show("Screenshot saved · O to resume", 0.2f, () => holding);
        Host.Step(30);
        Assert.True(Notice.IsShowing);
        holding = false;
        Host.Step();
        Assert.False(Notice.IsShowing);
        holding = true;
        Host.Step();
        Assert.False(Notice.IsShowing);
    }

    [Fact]
    public void A_new_notice_replaces_the_one_on_and_each_has_its_own_version()
    {
        Notice.Show("Sound off");
        var first = Notice.Version;
        Host.Step();
        Notice.Show("Sound on");
        Assert.NotEqual(first, Notice.Version);
        Assert.Equal("Sound on", Notice.Text);
        Host.Step();
        Assert.True(Notice.IsShowing);
        Notice.Clear();
        Assert.False(Notice.IsShowing);
        Assert.Throws<ArgumentException>(() => Notice.Show(" "));
        Assert.Throws<ArgumentOutOfRangeException>(() => Notice.Show("x", -1f));
    }
}
