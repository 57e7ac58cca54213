/*
 * Records one bot run, replays its session file in a new data folder and compares what the two
 * runs leave on disk. Run starts the app and returns the events log and the store as bytes; Same
 * compares them, by lines first for a readable message and then by bytes. A copy of the session
 * with one tap shifted shows that the comparison can fail.
 */
using System.Text;

namespace Boardburst.App.Tests;

/// <summary>
/// The guard on determinism: a recorded bot run replays to the very same bytes, in the events log
/// and in the saved store. Counted in lines and bytes, never timed.
/// </summary>
public sealed class ReplayGuardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boardburst-guard-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because the test writes its altered session straight into it, and
    /// File.WriteAllLines does not create folders.
    /// </summary>
    public ReplayGuardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The name picks both the data folder and the events file, so each run in a test needs its
    /// own; a repeated name would start from the store of the earlier run.
    /// </summary>
    private (byte[] Events, byte[] Store) Run(string name, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", P(name + "-data"), "--events", P(name + ".jsonl") };
        all.AddRange(args);
        var (code, output) = AppProcess.Run(all.ToArray());
        // Checked before the files are read, so a failed run shows its output and not a
        // missing-file exception.
        Assert.True(code == 0, output);
        return (File.ReadAllBytes(P(name + ".jsonl")), File.ReadAllBytes(P(name + "-data/preferences.json")));
    }

    private static string[] Lines(byte[] log) => Encoding.UTF8.GetString(log).Split('\n');

    /// <summary>How many lines of <paramref name="b"/> are not the line of <paramref name="a"/> at the same place (a missing line counts).</summary>
    private static int DifferingLines(string[] a, string[] b)
    {
        // With 5 lines against 3, one of the shared ones changed, the result is 2 + 1 = 3.
        var differing = Math.Abs(a.Length - b.Length);
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) differing++;
        return differing;
    }

    private static void Same((byte[] Events, byte[] Store) recorded, (byte[] Events, byte[] Store) replayed)
    {
        string[] a = Lines(recorded.Events), b = Lines(replayed.Events);
        var differing = DifferingLines(a, b);
        // Gives 0 when nothing differs. The message below is built even then, which is why both of
        // its lookups check the length.
        var first = Enumerable.Range(0, Math.Max(a.Length, b.Length)).FirstOrDefault(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
        Assert.True(differing == 0,
            $"{differing} of {a.Length} events lines differ; the first, line {first + 1}:\n" +
            $"  recorded: {(first < a.Length ? a[first] : "(none)")}\n  replayed: {(first < b.Length ? b[first] : "(none)")}");
        // Needed after the line check because different invalid UTF-8 bytes can decode to the same
        // replacement character.
        Assert.True(recorded.Events.AsSpan().SequenceEqual(replayed.Events), "the events logs differ in their bytes");
        Assert.True(recorded.Store.AsSpan().SequenceEqual(replayed.Store),
            $"the saved stores differ:\n  recorded: {Encoding.UTF8.GetString(recorded.Store)}\n  replayed: {Encoding.UTF8.GetString(replayed.Store)}");
    }

    [Fact]
    public void Five_recorded_attempts_replay_to_the_same_events_and_store_byte_for_byte_and_one_tap_moved_does_not()
    {
        var recorded = Run("recorded", "--autoplay", "5", "--seed", "11", "--record", P("five.session"));
        Assert.Equal(5, Lines(recorded.Events).Count(l => l.Contains("\"event\":\"drop\"", StringComparison.Ordinal)));

        Same(recorded, Run("replayed", "--replay", P("five.session")));

        // The guard can fail: the same session with its first tap five frames later plays otherwise.
        var session = File.ReadAllLines(P("five.session"));
        var press = Array.FindIndex(session, l => l.Contains(" press ", StringComparison.Ordinal));
        // A missing press gives -1 and fails the first half, so the lookup after it is not
        // reached.
        Assert.True(press > 0 && session[press + 1].Contains(" release ", StringComparison.Ordinal), "the recording starts with a tap");
        // Press and release move together, so the tap keeps its length and only its moment
        // changes.
        foreach (var i in new[] { press, press + 1 })
        {
            var frame = int.Parse(session[i][..session[i].IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            session[i] = (frame + 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + session[i][session[i].IndexOf(' ')..];
        }
        File.WriteAllLines(P("moved.session"), session);
        var moved = Run("moved", "--replay", P("moved.session"));
        Assert.NotEqual(0, DifferingLines(Lines(recorded.Events), Lines(moved.Events)));
    }
}
