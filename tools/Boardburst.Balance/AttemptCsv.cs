/*
 * Turns attempt rows into CSV text: the path overload opens a file and hands its writer to the
 * other, which does the formatting. Rows keep the order they arrive in, and numbers use the
 * invariant culture, so no decimal comma can split a cell.
 */
using System.Globalization;

namespace Boardburst.Balance;

/// <summary>Writes the attempts of every career as CSV, one row per attempt.</summary>
public static class AttemptCsv
{
    /// <summary>
    /// Cells are matched to these names by position alone, so a column added or moved here needs
    /// the same change in the row written below.
    /// </summary>
    public const string Header =
        "career,seed,attempt,level,outcome,boards,board_coins,loose_coins,loose_coins_under_parachute,coins_earned,balance_start,balance_end," +
        "mass_bought,parachute_bought,seesaw_bought,spent,climb_seconds,parachute_seconds,start_frame,end_frame,trophy_frame";

    public static void Write(string path, IEnumerable<AttemptRow> rows)
    {
        using var writer = new StreamWriter(path);
        Write(writer, rows);
    }

    public static void Write(TextWriter writer, IEnumerable<AttemptRow> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        writer.WriteLine(Header);
        foreach (var r in rows)
        {
            // Nothing is quoted, since cells hold only numbers or a lower-case outcome. A null
            // time or trophy frame becomes an empty cell, not 0.
            writer.WriteLine(string.Join(',',
                r.Career.ToString(ci), r.Seed.ToString(ci), r.Attempt.ToString(ci), r.Level.ToString(ci),
                r.Outcome.ToString().ToLowerInvariant(), r.Boards.ToString(ci), r.BoardCoins.ToString(ci), r.LooseCoins.ToString(ci), r.LooseCoinsUnderParachute.ToString(ci),
                r.CoinsEarned.ToString(ci), r.BalanceStart.ToString(ci), r.BalanceEnd.ToString(ci),
                r.MassBought.ToString(ci), r.ParachuteBought.ToString(ci), r.SeesawBought.ToString(ci), r.Spent.ToString(ci),
                r.ClimbSeconds?.ToString("R", ci) ?? "", r.ParachuteSeconds?.ToString("R", ci) ?? "",
                r.StartFrame.ToString(ci), r.EndFrame.ToString(ci), r.TrophyFrame?.ToString(ci) ?? ""));
        }
    }
}
