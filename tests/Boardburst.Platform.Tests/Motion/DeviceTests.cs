/*
 * Checks haptics, which on this platform show as a screen shake, and the start message of
 * analytics. Haptics.Success asks for the preference once per run, keeps the answer, and starts
 * ScreenShake only when it is 1. A run is the life of one EngineFixture, so a second fixture in a
 * test shows what is reset. The preference reader is a static delegate, and tests that replace it
 * must put it back in a finally block.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Tests.Motion;

public sealed class DeviceTests
{
    /// <summary>
    /// Stands in for the preference store and records each read, so a test can count them and
    /// change the value between calls.
    /// </summary>
    private sealed class CountingPreferences
    {
        public int Value = 1;
        public List<(string Key, int Default)> Reads { get; } = new();

        public int Read(string key, int defaultValue)
        {
            Reads.Add((key, defaultValue));
            return Value;
        }
    }

    [Fact]
    public void Haptics_read_the_switch_once_per_run_and_shake_the_screen_when_on()
    {
        var prefs = new CountingPreferences();
        var original = Haptics.ReadPreference;
        Haptics.ReadPreference = prefs.Read;
        try
        {
            using (var engine = new EngineFixture(0.05f))
            {
                engine.Host.Step();
                Assert.Equal(Vector3.Zero, ScreenShake.Offset);
                Haptics.Success();
                Assert.True(ScreenShake.IsShaking);
                Assert.NotEqual(Vector3.Zero, ScreenShake.Offset);
                Haptics.Success();
                Haptics.Success();
                prefs.Value = 0; // a change in the store after the first read is not seen
                Haptics.Success();

                // Four calls made one read, with 1 as the default, so a missing key means on.
                Assert.Equal(new[] { ("VibratorEnable", 1) }, prefs.Reads);
                Assert.Equal(4, Haptics.PlayedCount);

                engine.Host.Step(); // 0.05 s: weaker, not over
                // The limit is 0.75 squared, or 0.5625, of the amplitude on two axes at once,
                // whose diagonal is √2 times as long. The small addend allows for rounding.
                Assert.True(ScreenShake.Offset.Length() <= ScreenShake.Amplitude * 0.75f * 0.75f * MathF.Sqrt(2f) + 1e-6f);
                engine.Host.Step(4); // 0.25 s: over
                Assert.False(ScreenShake.IsShaking);
                Assert.Equal(Vector3.Zero, ScreenShake.Offset);
            }

            using (new EngineFixture(0.05f))
            {
                // A new run reads the switch afresh: now it is off.
                Haptics.Success();
                // One read from each run. The played count was 4 in the first and must be back at
                // 0.
                Assert.Equal(2, prefs.Reads.Count);
                Assert.Equal(0, Haptics.PlayedCount);
                Assert.False(ScreenShake.IsShaking);
            }
        }
        finally
        {
            Haptics.ReadPreference = original;
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only 1 means on
    public void The_switch_is_on_only_for_1(int stored, bool on)
    {
        var original = Haptics.ReadPreference;
        // Ignores the key and the default, so the result depends on the stored number alone.
        Haptics.ReadPreference = (_, _) => stored;
        try
        {
            using var engine = new EngineFixture();
            Assert.Equal(on, Haptics.IsEnabled);
        }
        finally
        {
            Haptics.ReadPreference = original;
        }
    }

    [Fact]
    public void The_switch_comes_from_the_real_store_and_is_cached_for_the_run()
    {
        using (var engine = new EngineFixture())
        {
            // Written before the first use of haptics, as the value is cached from then on.
            Boardburst.Platform.Storage.PreferenceStore.SetInt(Haptics.PreferenceKey, 0);
            Haptics.Success();
            Assert.False(ScreenShake.IsShaking);
            Boardburst.Platform.Storage.PreferenceStore.SetInt(Haptics.PreferenceKey, 1);
            Haptics.Success();
            Assert.Equal(0, Haptics.PlayedCount); // still the value read first
        }
        using (var engine = new EngineFixture())
        {
            Assert.True(Haptics.IsEnabled); // absent in a new folder: on
        }
    }

    [Fact]
    public void Analytics_start_writes_one_information_line_per_run()
    {
        using var engine = new EngineFixture();
        // Capture begins after the engine has started, so only what the two calls below write is
        // counted. The second call must add nothing, not even at another level.
        using var log = EngineLog.Capture();
        Analytics.Start();
        Analytics.Start();
        Assert.True(Analytics.IsStarted);
        Assert.Single(log.Entries);
        Assert.True(log.Contains(LogLevel.Info, Analytics.StartedMessage));
    }
}
