using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>
/// Steady play allocates nothing: once the first attempt has made everything the game reuses,
/// the attempts after it allocate no byte on any thread. Counted by the program itself (the
/// bot's closing line, from the runtime's count of bytes on all threads), so the figure is the
/// one a player's run has; a count, never a time, so a loaded machine changes nothing.
/// </summary>
public sealed class SteadyAllocationTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attempts_two_to_five_of_a_seeded_autoplay_allocate_nothing_on_any_thread(bool eventsLog)
    {
        string[] args = ["--headless", "--autoplay", "5", "--seed", "5", "--data-dir", _data.Path];
        // The events log writes lines every frame something happens and the store's keys at
        // every attempt's end: watching the game must not make it allocate either.
        if (eventsLog) args = [.. args, "--events", System.IO.Path.Combine(_data.Path, "events.jsonl")];
        var (code, output) = AppProcess.Run(args);
        Assert.True(code == 0, output);
        var (bytes, frames) = SteadyBytesLine.Read(output);
        // Four whole attempts: each has at least its tower, aiming, flight and result screen.
        Assert.True(frames > 4 * 60, $"attempts 2 to 5 took only {frames} frames:\n" + output);
        Assert.True(bytes == 0,
            $"attempts 2 to 5 of `{string.Join(' ', args)}` allocated {bytes} B in {frames} frames " +
            "(all threads); steady play must allocate nothing. `dotnet run -c Release --project bench -- autoplay 20 types` " +
            "shows the phase and the kinds that allocate.");
    }
}
