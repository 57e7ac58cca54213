/*
 * Exercises sessions from both ends: through the whole app, with --autoplay, --record, --replay
 * and --events, and directly through SessionFile, SessionRecorder and SessionReplay. The app tests
 * go through PlayBytes, which gives every named run its own data folder and events log and returns
 * both results as bytes; Play decodes them for tests that read the JSON. A session file is the
 * link between runs: one records it or a test writes it, and another replays it. The last test
 * needs no app and feeds scripted input frames through the recorder and back.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Boardburst.App.Session;
using Boardburst.Platform.Input;

namespace Boardburst.App.Tests;

/// <summary>
/// Sessions through the program itself: a bot session recorded and replayed, seeds, the events
/// log, hand-written session files and their mistakes.
/// </summary>
public sealed class SessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boardburst-session-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests write their session files straight into this folder, so it has to exist before the
    /// first of them.
    /// </summary>
    public SessionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use at the end must not fail a test that has passed, so an IOException
        // is dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    private (string Events, string Store) Play(string name, params string[] args)
    {
        var (events, store) = PlayBytes(name, args);
        return (Encoding.UTF8.GetString(events), Encoding.UTF8.GetString(store));
    }

    /// <summary>
    /// Callers must use a new name for each run in a test, since the name decides the data folder
    /// and so the store the run starts from.
    /// </summary>
    private (byte[] Events, byte[] Store) PlayBytes(string name, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", P(name + "-data"), "--events", P(name + ".jsonl") };
        all.AddRange(args);
        var (code, output) = AppProcess.Run(all.ToArray());
        Assert.True(code == 0, output);
        // Stricter than the exit code: a run can log an error and still end with 0.
        Assert.DoesNotContain("[error]", output);
        return (File.ReadAllBytes(P(name + ".jsonl")), File.ReadAllBytes(P(name + "-data/preferences.json")));
    }

    /// <summary>
    /// The empty piece after the last newline is dropped, and each other line must parse, so a line
    /// cut short throws here. Clone detaches the element from its document, so it stays usable by
    /// itself.
    /// </summary>
    private static List<JsonElement> Lines(string events) =>
        events.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    // A polite kill. Ctrl+C takes the same path, but a program started in the background of a
    // shell without job control inherits an ignored SIGINT (as it should), so only TERM reaches
    // it wherever the tests run.
    [Fact]
    public void A_polite_kill_ends_the_run_after_its_frame_with_the_saved_game_and_the_events_log_complete()
    {
        const string signal = "TERM";
        var events = P("signal.jsonl");
        var store = P("signal-data/preferences.json");
        // The attempt count is far beyond what is played before the signal, so the run should not
        // reach its own end first.
        using var app = AppProcess.Begin("--headless", "--autoplay", "100000", "--seed", "3", "--data-dir", P("signal-data"), "--events", events);
        try
        {
            // Signalled once the log shows coins credited: the bot is in play and the store has changed.
            var deadline = DateTime.UtcNow.AddSeconds(90);
            // Ends when a balance is logged, when the app exits or after 90 seconds. The next
            // assertion tells an early exit apart from the other two.
            while (!app.HasExited && !Shows(events, "\"balance\"") && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            Assert.False(app.HasExited, "the run ended before it was signalled");
            using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!)
                kill.WaitForExit();
            Assert.True(app.WaitForExit(60_000), "the run did not end after the signal");
            // A process ended by an unhandled TERM reports 143, so 0 shows that the app shut
            // itself down.
            Assert.Equal(0, app.ExitCode);
        }
        finally
        {
            // After a failed assertion the bot would otherwise play on in the background, holding
            // its files in the test folder.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }

        // Every line whole, and the saved balance the last one the log reported.
        var lines = Lines(File.ReadAllText(events));
        // Not every event carries a balance, so the last one that does is searched for, rather
        // than the last line taken.
        var lastBalance = lines.Last(e => e.TryGetProperty("balance", out _)).GetProperty("balance").GetInt32();
        using var saved = JsonDocument.Parse(File.ReadAllText(store));
        Assert.Equal(lastBalance, saved.RootElement.GetProperty("ints").GetProperty(TradingManager.GOLDCOINNUM).GetInt32());
    }

    private static bool Shows(string path, string text)
    {
        if (!File.Exists(path)) return false;
        // The app may still have the log open for writing; sharing ReadWrite accepts that handle,
        // where a stricter mode could make the open fail. A half-written last line does no harm to
        // a plain text search.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_bot_session_replays_to_the_same_events_and_store_and_another_seed_plays_differently()
    {
        var (events, store) = Play("bot", "--autoplay", "10", "--seed", "7", "--record", P("bot.session"));
        var lines = Lines(events);
        string Kind(JsonElement e) => e.GetProperty("event").GetString()!;
        Assert.Equal(10, lines.Count(e => Kind(e) == "store"));
        var drops = lines.Where(e => Kind(e) == "drop").ToList();
        Assert.Equal(10, drops.Count);
        // The counts belong to this seed and number of attempts: of 10 drops, 2 are bad. A change
        // to the bot or the game's random choices can move them.
        Assert.Equal(2, drops.Count(d => !d.GetProperty("good").GetBoolean()));
        // Only good drops are held to the range; the bad ones are left out of this check.
        Assert.All(drops.Where(d => d.GetProperty("good").GetBoolean()), d => Assert.InRange(d.GetProperty("cursorX").GetSingle(), GameManager.GoodDropMinX, GameManager.GoodDropMaxX));
        // These three events show that the session really covers a purchase, a parachute and a
        // board, so the replay below compares more than plain drops.
        Assert.Contains(lines, e => Kind(e) == "purchase");
        Assert.Contains(lines, e => Kind(e) == "parachute-open");
        Assert.Contains(lines, e => Kind(e) == "board");

        // The balance is what the coins credited minus the prices paid.
        var credited = lines.Where(e => Kind(e) == "coin").Sum(e => e.GetProperty("amount").GetInt32());
        var paid = lines.Where(e => Kind(e) == "purchase").Sum(e => e.GetProperty("price").GetInt32());
        var last = lines.Last(e => Kind(e) == "store").GetProperty("keys");
        // Holds because the data folder is new and the balance starts at 0: coins worth 300 and
        // purchases of 120 would have to leave 180.
        Assert.Equal(credited - paid, last.GetProperty(TradingManager.GOLDCOINNUM).GetInt32());

        // No seed is passed, so the recording itself has to supply it for the events to match.
        var (replayed, replayedStore) = Play("replay", "--replay", P("bot.session"));
        Assert.Equal(events, replayed);
        Assert.Equal(store, replayedStore);

        // A recording of the replay is the same session again.
        var (again, _) = Play("again", "--replay", P("bot.session"), "--record", P("again.session"));
        Assert.Equal(events, again);
        // Recording during a replay must lose nothing and add nothing, down to the text of the
        // file.
        Assert.Equal(File.ReadAllText(P("bot.session")), File.ReadAllText(P("again.session")));

        var (otherSeed, otherStore) = Play("seed8", "--autoplay", "10", "--seed", "8");
        Assert.NotEqual(events, otherSeed);
        // A seed on the command line takes precedence over the recorded one: the same input then
        // meets a different game.
        var (replayOtherSeed, _) = Play("replay8", "--replay", P("bot.session"), "--seed", "8");
        Assert.NotEqual(events, replayOtherSeed);
    }

    /// <summary>
    /// Unlike Lines, this keeps the raw text and the empty piece after the last newline, so a
    /// missing final newline also counts as a difference.
    /// </summary>
    private static string[] LogLines(byte[] log) => Encoding.UTF8.GetString(log).Split('\n');

    /// <summary>How many lines of <paramref name="b"/> are not the line of <paramref name="a"/> at the same place (a missing line counts).</summary>
    private static int DifferingLines(string[] a, string[] b)
    {
        // Lines are compared by position, so one line inserted early can make every later line
        // count as different. With 4 lines against 6 and one shared line changed, the result is 2
        // + 1 = 3.
        var differing = Math.Abs(a.Length - b.Length);
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) differing++;
        return differing;
    }

    private static void Same((byte[] Events, byte[] Store) recorded, (byte[] Events, byte[] Store) replayed)
    {
        string[] a = LogLines(recorded.Events), b = LogLines(replayed.Events);
        var differing = DifferingLines(a, b);
        // Runs to the longer length, so a log that merely stops early has its first missing line
        // reported. The index counts from 0 and the message adds 1.
        var first = Enumerable.Range(0, Math.Max(a.Length, b.Length)).FirstOrDefault(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
        Assert.True(differing == 0,
            $"{differing} of {a.Length} events lines differ; the first, line {first + 1}:\n" +
            $"  recorded: {(first < a.Length ? a[first] : "(none)")}\n  replayed: {(first < b.Length ? b[first] : "(none)")}");
        // The line check comes first for its readable message; this one catches bytes that
        // decoding to text would make look alike.
        Assert.True(recorded.Events.AsSpan().SequenceEqual(replayed.Events), "the events logs differ in their bytes");
        Assert.True(recorded.Store.AsSpan().SequenceEqual(replayed.Store),
            $"the saved stores differ:\n  recorded: {Encoding.UTF8.GetString(recorded.Store)}\n  replayed: {Encoding.UTF8.GetString(replayed.Store)}");
    }

    // The guard on determinism, counted in lines and bytes, never timed.
    [Fact]
    public void Five_recorded_attempts_replay_to_the_same_events_and_store_byte_for_byte_and_one_tap_moved_does_not()
    {
        var recorded = PlayBytes("recorded", "--autoplay", "5", "--seed", "11", "--record", P("five.session"));
        Assert.Equal(5, LogLines(recorded.Events).Count(l => l.Contains("\"event\":\"drop\"", StringComparison.Ordinal)));

        Same(recorded, PlayBytes("replayed", "--replay", P("five.session")));

        // The guard can fail: the same session with its first tap five frames later plays otherwise.
        var session = File.ReadAllLines(P("five.session"));
        var press = Array.FindIndex(session, l => l.Contains(" press ", StringComparison.Ordinal));
        // The press must not be at index 0, where the header line stands, and -1 for no press
        // fails too. The following line must be its release, because the loop below moves exactly
        // these two.
        Assert.True(press > 0 && session[press + 1].Contains(" release ", StringComparison.Ordinal), "the recording starts with a tap");
        foreach (var i in new[] { press, press + 1 })
        {
            // The frame is the text before the first space, so "300 press 270 528" becomes "305
            // press 270 528" with the rest of the line untouched.
            var frame = int.Parse(session[i][..session[i].IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            session[i] = (frame + 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + session[i][session[i].IndexOf(' ')..];
        }
        File.WriteAllLines(P("moved.session"), session);
        var moved = PlayBytes("moved", "--replay", P("moved.session"));
        Assert.NotEqual(0, DifferingLines(LogLines(recorded.Events), LogLines(moved.Events)));
    }

    [Fact]
    public void A_hand_written_session_taps_the_game_and_stops_at_its_end()
    {
        // The raw string drops the indentation of its closing quotes, so every line of the file
        // starts at its first column.
        File.WriteAllText(P("hand.session"), """
            boardburst-session 1
            # a fresh store, a portrait screen, one tap in the middle once the tower stands
            seed 3
            size 540 960
            store-reset
            store int GOLDCOINNUM 500
            1 dt 0.016666668
            300 press 270 528
            301 release 270 528
            end 320
            """);
        var (events, store) = Play("hand", "--replay", P("hand.session"));
        var lines = Lines(events);
        // The first attempt already has the 500 coins, so the store lines of the session take
        // effect before play begins.
        Assert.Equal(500, lines.First(e => e.GetProperty("event").GetString() == "attempt-start").GetProperty("coins").GetInt32());
        var drop = Assert.Single(lines, e => e.GetProperty("event").GetString() == "drop");
        // The drop belongs to the frame of the press, 300, not to that of the release, 301.
        Assert.Equal(300, drop.GetProperty("frame").GetInt32());
        Assert.Contains("\"GOLDCOINNUM\": 500", store);
    }

    /// <summary>
    /// Each pair is a broken file and a piece of the message it must give. Among the rules they pin
    /// down: frames count from 1 and never go back, nothing follows the end line, and a size must
    /// be above zero. NaN has a case of its own because .NET's float parsing accepts it as a
    /// number, so it takes a separate check to refuse it.
    /// </summary>
    public static TheoryData<string, string> BadSessions => new()
    {
        { "", "is empty" },
        { "boardburst-session 2\n", "line 1" },
        { "boardburst-session 1\n5 press 1\n", "line 2" },
        { "boardburst-session 1\n5 jump 1 2\n", "the kind is one of" },
        { "boardburst-session 1\n5 press 1 2\n4 release 1 2\n", "comes after frame 5" },
        { "boardburst-session 1\n0 press 1 2\n", "1 or more" },
        { "boardburst-session 1\n1 dt -1\n", "0 or more" },
        { "boardburst-session 1\n1 key-down Banana\n", "a key name" },
        { "boardburst-session 1\nsize 0 10\n", "size WIDTH HEIGHT" },
        { "boardburst-session 1\nstore int K x\n", "store int|float" },
        { "boardburst-session 1\nend 3\n4 press 1 2\n", "after the end" },
        { "boardburst-session 1\n1 press NaN 2\n", "X Y" },
    };

    [Theory]
    [MemberData(nameof(BadSessions))]
    public void A_broken_session_file_is_refused_with_its_line(string text, string expected)
    {
        // The parser is tested alone first, then the same text goes through the app, which has to
        // turn the exception into exit code 2 and show the same message.
        var e = Assert.Throws<FormatException>(() => SessionFile.Parse(new StringReader(text), "s"));
        Assert.Contains(expected, e.Message);
        File.WriteAllText(P("bad.session"), text);
        var (code, output) = AppProcess.Run("--headless", "--replay", P("bad.session"), "--data-dir", P("bad-data"));
        Assert.Equal(2, code);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Zero is a valid number out of range and x is no number at all, and each has its own message.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "0", "1 or more")]
    [InlineData("--autoplay", "x", "whole number")]
    public void Bad_autoplay_counts_are_refused(string option, string value, string expected)
    {
        var (code, output) = AppProcess.Run("--headless", option, value, "--data-dir", P("d"));
        Assert.Equal(2, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Options_that_cannot_go_together_are_refused()
    {
        // The smallest session that is valid, so the first case is refused for its combination of
        // options and not for its file.
        File.WriteAllText(P("s.session"), "boardburst-session 1\nend 1\n");
        var cases = new[]
        {
            (new[] { "--headless", "--replay", P("s.session"), "--autoplay", "2" }, "cannot be combined with --autoplay"),
            (new[] { "--headless", "--autoplay" }, "give the attempts"),
            (new[] { "--headless", "--replay", P("missing.session") }, "does not exist"),
            (new[] { "--headless", "--events", _dir }, "is a folder"),
        };
        foreach (var (args, expected) in cases)
        {
            // The data folder is appended last, so in the case of --autoplay without a value the
            // next word is --data-dir, which must not be taken for the count.
            var (code, output) = AppProcess.Run([.. args, "--data-dir", P("d")]);
            // All cases share one test, so the message includes the arguments to tell which of
            // them failed.
            Assert.True(code == 2, string.Join(' ', args) + ": " + output);
            Assert.Contains(expected, output);
        }
    }

    /// <summary>A source that hands out a fixed script of whole frames, edges that real windows produce included.</summary>
    private sealed class FrameScript(List<Action<InputFrame>> frames) : IInputSource
    {
        public void Sample(int frame, InputFrame state)
        {
            // Frames count from 1 and the list from 0. Past the end of the script the state is
            // left as it is, so whatever was held stays held.
            if (frame - 1 < frames.Count) frames[frame - 1](state);
        }
    }

    // Keys are compared as sets: within one frame a replay keeps which keys went down and up, not their order.
    private static string Describe(InputFrame s) =>
        $"{s.PointerWentDown} {s.PointerHeld} {s.PointerWentUp} {s.PointerPosition} [{string.Join(",", s.KeysDown.Order())}] [{string.Join(",", s.KeysUp.Order())}] [{string.Join(",", s.KeysHeld.Order())}]";

    [Fact]
    public void The_recorder_writes_what_gives_back_every_frame_of_input()
    {
        var p = new Vector2(10.25f, 20.5f);
        // 11/3 has no exact short decimal form, so this position only survives if the file keeps
        // enough digits to restore the same float.
        var q = new Vector2(11f / 3f, 700.125f);
        // Each step sets only what changes, since held buttons, held keys and the pointer position
        // carry over from the frame before. The last step does nothing.
        var frames = new List<Action<InputFrame>>
        {
            s => { s.PointerPosition = p; s.PointerWentDown = true; s.PointerHeld = true; },
            s => { s.PointerPosition = q; },
            // Up and down again inside one frame while held.
            s => { s.PointerWentUp = true; s.PointerWentDown = true; s.PointerHeld = true; },
            s => { s.PointerWentUp = true; s.PointerHeld = false; },
            // A click inside one frame.
            s => { s.PointerPosition = p; s.PointerWentDown = true; s.PointerWentUp = true; s.PointerHeld = false; },
            // Held without a press seen (focus came back with the button down), then free again.
            s => { s.PointerHeld = true; },
            s => { s.PointerHeld = false; },
            s => { s.PressKey(Key.Space); s.PressKey(Key.M); },
            s => { s.ReleaseKey(Key.Space); },
            s => { s.PressKey(Key.P); s.ReleaseKey(Key.P); s.ReleaseKey(Key.M); },
            s => { },
        };
        var recorded = P("unit.session");
        var live = new List<string>();
        var header = new SessionFile { Seed = 1, Width = 10, Height = 20, Store = [] };
        // The block disposes the recorder before the file is loaded for the replay.
        using (var recorder = new SessionRecorder(new FrameScript(frames), recorded, header))
        {
            var state = new InputFrame();
            for (var f = 1; f <= frames.Count; f++)
            {
                // Every third frame lasts 0.02 s and the others 1/60 s, so the delta changes again
                // and again and one value for the whole session would not do.
                recorder.Clock(f, f % 3 == 0 ? 0.02f : 1f / 60f);
                ClearEdges(state);
                recorder.Sample(f, state);
                // Taken as text at once because the same InputFrame is changed again by the next
                // frame.
                live.Add(Describe(state));
            }
        }
        var file = SessionFile.Load(recorded);
        // The last of the 11 frames has no input, so the file has to keep the session's length
        // apart from its input lines.
        Assert.Equal(frames.Count, file.LastFrame);
        var replay = new SessionReplay(file, null);
        var again = new List<string>();
        var deltas = new List<float>();
        var replayState = new InputFrame();
        for (var f = 1; f <= frames.Count; f++)
        {
            // 99 stands in for the live frame time, which a replay must ignore; if it came
            // through, the comparison of the deltas would fail.
            deltas.Add(replay.Clock(f, 99f));
            ClearEdges(replayState);
            replay.Sample(f, replayState);
            again.Add(Describe(replayState));
        }
        Assert.Equal(live, again);
        // Compared without tolerance: frames 3, 6 and 9 must give exactly 0.02 and the rest
        // exactly the float 1/60.
        Assert.Equal(Enumerable.Range(1, frames.Count).Select(f => f % 3 == 0 ? 0.02f : 1f / 60f), deltas);
    }

    // What the engine does at the start of every frame: the edges go, held state stays.
    private static void ClearEdges(InputFrame s)
    {
        s.PointerWentDown = false;
        s.PointerWentUp = false;
        // BeginFrame is not public, so it is called by name through reflection; renaming it would
        // break this test when it runs, not when it is compiled.
        typeof(InputFrame).GetMethod("BeginFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(s, null);
    }
}
