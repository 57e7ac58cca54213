/*
 * Replays a career's log from top to bottom, with one current row as its state. An "attempt-start"
 * line makes that row and later lines add to it until the next start, so the result depends on the
 * order of the lines. The path overload only opens the file and hands over to the reader overload,
 * which keeps its state in locals. CareerRunner compares the number of rows with the planned
 * attempts, and reports the exceptions it expects from here as a failed career.
 */
using System.Text.Json;

namespace Boardburst.Balance;

/// <summary>
/// Turns a career's events log (one JSON object per line, as the game writes it with --events)
/// into one row per attempt. Only whole attempts are kept: an attempt counts once its result
/// screen has closed (the "store" line), so the aiming phase the run stopped in is left out.
/// </summary>
public static class EventsLogReader
{
    public static List<AttemptRow> Read(string path, int career, int seed)
    {
        using var reader = new StreamReader(path);
        return Read(reader, career, seed);
    }

    public static List<AttemptRow> Read(TextReader reader, int career, int seed)
    {
        var rows = new List<AttemptRow>();
        AttemptRow? row = null;
        var number = 0;
        var parachute = false;
        while (reader.ReadLine() is { } line)
        {
            // Counted before blank lines are skipped, so the number in an error matches the line
            // in the file.
            number++;
            if (line.Length == 0) continue;
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(line);
            }
            catch (JsonException e)
            {
                // CareerRunner catches InvalidDataException but not JsonException, so without this
                // wrapping a torn line would escape its report.
                throw new InvalidDataException($"line {number} of the events log is not JSON: {e.Message}", e);
            }
            using (document)
            {
                var e = document.RootElement;
                // Needed on every line that isn't blank, even one whose event is ignored below; a
                // missing property throws KeyNotFoundException.
                var frame = e.GetProperty("frame").GetInt64();
                var name = e.GetProperty("event").GetString();
                if (name == "attempt-start")
                {
                    row = new AttemptRow
                    {
                        Career = career,
                        Seed = seed,
                        Attempt = e.GetProperty("attempt").GetInt32(),
                        Level = e.GetProperty("level").GetInt32(),
                        StartFrame = frame,
                        BalanceStart = e.GetProperty("coins").GetInt32(),
                        BalanceEnd = e.GetProperty("coins").GetInt32(),
                    };
                    // Added while still unfinished: the list and the local share one object, so
                    // later lines fill in the listed row.
                    rows.Add(row);
                    parachute = false;
                    continue;
                }
                // Lines before the first aiming phase (screens opening) belong to no attempt.
                if (row is null) continue;
                switch (name)
                {
                    case "drop":
                        // Provisional for a good drop: a later "trophy" line replaces Landing.
                        row.Outcome = e.GetProperty("good").GetBoolean() ? AttemptOutcome.Landing : AttemptOutcome.Fail;
                        if (e.TryGetProperty("climbSeconds", out var climb)) row.ClimbSeconds = climb.GetSingle();
                        if (e.TryGetProperty("parachuteSeconds", out var chute)) row.ParachuteSeconds = chute.GetSingle();
                        break;
                    case "board":
                        row.Boards++;
                        row.BoardCoins += e.GetProperty("price").GetInt32();
                        break;
                    case "coin-touched":
                        row.LooseCoins++;
                        // Counted on top of LooseCoins: one coin before opening and two after give
                        // 3 and 2.
                        if (parachute) row.LooseCoinsUnderParachute++;
                        break;
                    case "parachute-open":
                        parachute = true;
                        break;
                    case "parachute-close":
                        parachute = false;
                        break;
                    case "coin":
                        row.CoinsEarned += e.GetProperty("amount").GetInt32();
                        row.BalanceEnd = e.GetProperty("balance").GetInt32();
                        break;
                    case "purchase":
                        var price = e.GetProperty("price").GetInt32();
                        row.Spent += price;
                        row.BalanceEnd = e.GetProperty("balance").GetInt32();
                        // An upgrade with another name still counts in Spent, but in none of these
                        // three counters.
                        switch (e.GetProperty("upgrade").GetString())
                        {
                            case "UpMassUI": row.MassBought++; break;
                            case "UpParachuteUI": row.ParachuteBought++; break;
                            case "UpSeesawUI": row.SeesawBought++; break;
                        }
                        break;
                    case "trophy":
                        row.Outcome = AttemptOutcome.Trophy;
                        // Set together with the outcome, because BalanceSummary reads the frame of
                        // every Trophy row without a null check.
                        row.TrophyFrame = frame;
                        break;
                    case "landing":
                        row.Outcome = AttemptOutcome.Landing;
                        break;
                    case "store":
                        row.Complete = true;
                        // From frame 600 to 1500 is 900 frames, which BalanceSummary turns into 15
                        // s.
                        row.EndFrame = frame;
                        break;
                }
            }
        }
        rows.RemoveAll(static r => !r.Complete);
        return rows;
    }
}
