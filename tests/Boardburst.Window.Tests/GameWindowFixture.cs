using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;

namespace Boardburst.Window.Tests;

/// <summary>
/// The window with the real level played by a script: the script, the game, and the waits the
/// level's tests share. <see cref="Patience"/> is generous (frames, never time) so that a loaded
/// machine only makes a test slower.
/// </summary>
public abstract class GameWindowFixture : WindowFixture
{
    /// <summary>Frames a test waits for a phase of the game before it fails.</summary>
    protected const int Patience = 20_000;

    protected GameWindowFixture() : this(new ScriptedInput())
    {
    }

    private GameWindowFixture(ScriptedInput script) : base(input: script) => Script = script;

    /// <summary>The input the window reads: what a test taps, holds and presses, frame by frame.</summary>
    protected ScriptedInput Script { get; }

    protected static GameManager Game => GameManager.Instance;

    /// <summary>Runs until the game's clock has gone on by <paramref name="seconds"/>.</summary>
    protected void WaitSeconds(float seconds)
    {
        var until = FrameTime.Time + seconds;
        Assert.True(Host.RunUntil(() => FrameTime.Time >= until, Patience), $"the game's clock did not go on by {seconds} s");
    }
}
