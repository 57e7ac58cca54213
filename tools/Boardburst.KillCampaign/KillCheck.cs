using System.Text;
using System.Text.Json;

namespace Boardburst.KillCampaign;

/// <summary>
/// What one killed run left behind, compared: the store file on disk against what the run's
/// events log reported. The log writes a purchase and an attempt's end (its result screen
/// closing, and the "store" line after it) only once the store holds them, so the file must be at or after the last of those; the log's last
/// line may be cut, no earlier one.
/// </summary>
public sealed class KillCheck
{
    private KillCheck()
    {
    }

    /// <summary>The store file could not be read as a whole store (torn, or not the store's shape).</summary>
    public bool TornStore { get; private set; }

    /// <summary>A line other than the last could not be read.</summary>
    public bool TornLog { get; private set; }

    /// <summary>The run did not start from what the file held before it (the game read something else).</summary>
    public bool StartMismatch { get; private set; }

    /// <summary>Purchases the log reported whose level the file does not hold.</summary>
    public int LostPurchases { get; private set; }

    /// <summary>Completed attempts (their "store" lines) the file is behind.</summary>
    public int LostAttempts { get; private set; }

    /// <summary>The file is behind the last moment the log reported as saved (a purchase, an attempt's end).</summary>
    public bool BehindLog { get; private set; }

    /// <summary>The file holds more purchases than the log and the one purchase a kill can catch between its save and its line.</summary>
    public bool UnloggedPurchases { get; private set; }

    public int Purchases { get; private set; }
    public int Attempts { get; private set; }
    public int Lines { get; private set; }

    /// <summary>What the file holds now: the state the next run must start from.</summary>
    public SavedState OnDisk { get; private set; } = SavedState.Fresh;

    /// <summary>What went wrong, in words, for the campaign's report (empty when nothing did).</summary>
    public List<string> Faults { get; } = new();

    public bool Clean => Faults.Count == 0;

    /// <param name="before">What the file held when the run started.</param>
    /// <param name="store">The store file's bytes after the kill, or null when there is none.</param>
    /// <param name="events">The events log's bytes after the kill, or null when there is none.</param>
    public static KillCheck Compare(SavedState before, byte[]? store, byte[]? events)
    {
        var check = new KillCheck();
        check.ReadStore(before, store);
        check.ReadLog(before, events ?? []);
        return check;
    }

    private void ReadStore(SavedState before, byte[]? store)
    {
        // No file: nothing was ever saved, so the run must have started from nothing too.
        if (store is null)
        {
            OnDisk = SavedState.Fresh;
            if (!Same(before, SavedState.Fresh)) Fault($"the store file is gone; before the run it held {before}");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(store);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("floats", out var floats) || floats.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object with \"ints\" and \"floats\"");
            OnDisk = SavedState.FromInts(ints);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            TornStore = true;
            OnDisk = SavedState.Fresh;
            Fault($"the store file is torn ({e.Message}): {Encoding.UTF8.GetString(store)}");
        }
    }

    private void ReadLog(SavedState before, byte[] events)
    {
        var lines = Encoding.UTF8.GetString(events).Split('\n');
        // The text after the last new line is a line being written when the kill came, or nothing.
        var whole = lines.Length - 1;
        var state = before;
        // The state at the newest moment the log reported as saved, and the frame of that moment.
        var saved = before;
        long savedFrame = -1;
        var startChecked = false;
        var attempts = new List<SavedState>();
        var purchases = new List<(int Upgrade, int Level)>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            JsonElement line;
            try
            {
                using var document = JsonDocument.Parse(lines[i]);
                line = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                // The last line may be cut by the kill; no other.
                if (i == whole) break;
                TornLog = true;
                Fault($"line {i + 1} of the events log is cut: {lines[i]}");
                continue;
            }
            if (i == whole) break;
            Lines++;
            var frame = line.GetProperty("frame").GetInt64();
            switch (line.GetProperty("event").GetString())
            {
                case "attempt-start":
                    var start = state.WithBalance(line.GetProperty("coins").GetInt64()) with { Level = line.GetProperty("level").GetInt32() };
                    if (!startChecked && (start.Balance != before.Balance || start.Level != before.Level))
                    {
                        StartMismatch = true;
                        Fault($"the run started from {start.Balance} coins at level {start.Level}; the file held {before}");
                    }
                    startChecked = true;
                    state = start;
                    break;
                case "coin":
                    state = state.WithBalance(line.GetProperty("balance").GetInt64());
                    break;
                case "purchase":
                    var upgrade = Array.IndexOf(SavedState.Panels, line.GetProperty("upgrade").GetString());
                    var level = line.GetProperty("level").GetInt32();
                    state = state.WithBalance(line.GetProperty("balance").GetInt64()).WithUpgrade(upgrade, level);
                    purchases.Add((upgrade, level));
                    (saved, savedFrame) = (state, frame);
                    break;
                case "screen-close" when line.GetProperty("screen").GetString() is "WinUILogic" or "FailUILogic":
                    (saved, savedFrame) = (state, frame);
                    break;
                case "store":
                    state = SavedState.FromInts(line.GetProperty("keys"));
                    attempts.Add(state);
                    (saved, savedFrame) = (state, frame);
                    break;
                case "unsaved":
                    Fault($"frame {frame}: the store could not save");
                    break;
            }
            // The other lines of a saved frame were written with it, after the store had the frame's state.
            if (frame == savedFrame) saved = state;
        }
        Purchases = purchases.Count;
        Attempts = attempts.Count;

        var disk = OnDisk;
        foreach (var (upgrade, level) in purchases)
            if (disk.Upgrades[upgrade] < level) LostPurchases++;
        foreach (var attempt in attempts)
            if (Behind(disk, attempt)) LostAttempts++;
        if (LostPurchases > 0) Fault($"{LostPurchases} purchases reported by the log are not in the file ({disk})");
        if (LostAttempts > 0) Fault($"{LostAttempts} completed attempts reported by the log are not in the file ({disk})");

        // One purchase may be on disk without its line: the kill came between its save and its line.
        var extra = 0;
        for (var k = 0; k < 3; k++) extra += Math.Max(0, disk.Upgrades[k] - saved.Upgrades[k]);
        if (extra > 1)
        {
            UnloggedPurchases = true;
            Fault($"the file holds {extra} purchases the log never reported ({disk}; the log's last saved moment: {saved})");
        }
        if (Behind(disk, saved) || extra == 1 && disk.Balance < saved.Balance - Price(disk, saved))
        {
            BehindLog = true;
            Fault($"the file ({disk}) is behind the last moment the log reported as saved, frame {savedFrame} ({saved})");
        }
    }

    /// <summary>True when <paramref name="disk"/> cannot be at or after <paramref name="reported"/>: levels only grow, and without a purchase in between the balance only grows.</summary>
    private static bool Behind(SavedState disk, SavedState reported)
    {
        if (disk.Level < reported.Level) return true;
        for (var k = 0; k < 3; k++)
            if (disk.Upgrades[k] < reported.Upgrades[k]) return true;
        var samePurchases = disk.Upgrades.SequenceEqual(reported.Upgrades);
        return samePurchases && disk.Balance < reported.Balance;
    }

    /// <summary>The price of the one purchase <paramref name="disk"/> holds beyond <paramref name="saved"/>.</summary>
    private static long Price(SavedState disk, SavedState saved)
    {
        for (var k = 0; k < 3; k++)
            if (disk.Upgrades[k] > saved.Upgrades[k]) return (long)SavedState.PricePerLevel[k] * saved.Upgrades[k];
        return 0;
    }

    private static bool Same(SavedState a, SavedState b) => a.Balance == b.Balance && a.Level == b.Level && a.Upgrades.SequenceEqual(b.Upgrades);

    private void Fault(string what) => Faults.Add(what);
}
