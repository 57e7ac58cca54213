using System.Globalization;
using System.Text;

namespace Boardburst.Balance;

/// <summary>
/// The figures a run of careers comes to: when the trophies come, how far the climbs reach and
/// what they earn at a few attempts, what the upgrades do and what the bot buys.
/// </summary>
public sealed class BalanceSummary
{
    /// <summary>Frames of game time in a second: the headless game runs fixed 1/60 s frames.</summary>
    public const double FramesPerSecond = 60.0;

    /// <summary>The attempts at which the boards struck and the coins earned are shown.</summary>
    public static readonly int[] Milestones = [1, 10, 25, 50, 100];

    /// <summary>Climb time one mass or seesaw purchase adds, seconds.</summary>
    public const double ClimbPerPurchase = 0.1;

    public required int Careers { get; init; }

    public required int Attempts { get; init; }

    /// <summary>Attempt of the first and second trophy; never (null) for careers that did not reach it.</summary>
    public required Spread FirstTrophyAttempt { get; init; }

    public required Spread FirstTrophyMinutes { get; init; }

    public required Spread SecondTrophyAttempt { get; init; }

    public required Spread SecondTrophyMinutes { get; init; }

    /// <summary>Attempts from the first trophy to the second.</summary>
    public required Spread SecondTrophyAfterFirst { get; init; }

    /// <summary>Boards struck at each of <see cref="Milestones"/>, over the careers whose drop there was good.</summary>
    public required IReadOnlyList<Spread> BoardsAt { get; init; }

    /// <summary>Coins earned in each of <see cref="Milestones"/>, over the careers whose drop there was good.</summary>
    public required IReadOnlyList<Spread> CoinsAt { get; init; }

    /// <summary>Boards struck on each career's first good drop.</summary>
    public required Spread FirstClimbBoards { get; init; }

    /// <summary>Boards one mass or seesaw purchase adds on level 1, per career (a straight line through its climbs).</summary>
    public required Spread BoardsPerClimbPurchase { get; init; }

    /// <summary>Coins earned per attempt, over every whole attempt.</summary>
    public required Spread CoinsPerAttempt { get; init; }

    /// <summary>Loose coins touched per descent while the parachute still has its starting time.</summary>
    public required double LooseCoinsAtStartingParachute { get; init; }

    /// <summary>Of those, the loose coins touched while the parachute was open.</summary>
    public required double LooseCoinsUnderStartingParachute { get; init; }

    /// <summary>Share of those descents that touched at least one loose coin while the parachute was open.</summary>
    public required double ShareWithALooseCoin { get; init; }

    public required int StartingParachuteDescents { get; init; }

    /// <summary>Loose coins per descent over all descents.</summary>
    public required double LooseCoinsPerDescent { get; init; }

    /// <summary>Purchases of mass, parachute and seesaw per career, by the first trophy and over the whole career.</summary>
    public required (Spread Mass, Spread Parachute, Spread Seesaw) PurchasesByFirstTrophy { get; init; }

    public required (Spread Mass, Spread Parachute, Spread Seesaw) PurchasesInAll { get; init; }

    /// <summary>Seconds of game time per attempt.</summary>
    public required Spread SecondsPerAttempt { get; init; }

    /// <summary>Engine frames per second of wall time, per career process (start-up included).</summary>
    public required Spread FramesPerWallSecond { get; init; }

    public static BalanceSummary From(IReadOnlyList<CareerResult> careers, int attempts)
    {
        var good = careers.Where(static c => c.Succeeded).ToArray();
        var trophies = good.Select(static c => c.Rows.Where(static r => r.Outcome == AttemptOutcome.Trophy).ToArray()).ToArray();
        double? AttemptOf(AttemptRow[] t, int i) => t.Length > i ? t[i].Attempt : null;
        double? MinutesOf(AttemptRow[] t, int i) => t.Length > i ? t[i].TrophyFrame!.Value / FramesPerSecond / 60.0 : null;

        var boardsAt = new List<Spread>();
        var coinsAt = new List<Spread>();
        foreach (var m in Milestones)
        {
            var rows = good.Select(c => c.Rows.FirstOrDefault(r => r.Attempt == m)).Where(static r => r is { GoodDrop: true }).ToArray();
            boardsAt.Add(Spread.Of(rows.Select(static r => (double)r!.Boards)));
            coinsAt.Add(Spread.Of(rows.Select(static r => (double)r!.CoinsEarned)));
        }

        var all = good.SelectMany(static c => c.Rows).ToArray();
        var descents = all.Where(static r => r.GoodDrop && r.Outcome != AttemptOutcome.Trophy).ToArray();
        var atStart = descents.Where(static r => r.Level == 1 && r.ParachuteSeconds is { } s && Math.Abs(s - 1f) < 1e-4f).ToArray();

        // A career without a trophy has no purchases "by the first trophy": it counts as never.
        (Spread, Spread, Spread) Purchases(Func<CareerResult, IEnumerable<AttemptRow>?> which)
        {
            double? Sum(CareerResult c, Func<AttemptRow, int> kind) => which(c) is { } rows ? rows.Sum(kind) : null;
            return (
                Spread.Of(good.Select(c => Sum(c, static r => r.MassBought)).ToArray()),
                Spread.Of(good.Select(c => Sum(c, static r => r.ParachuteBought)).ToArray()),
                Spread.Of(good.Select(c => Sum(c, static r => r.SeesawBought)).ToArray()));
        }
        static IEnumerable<AttemptRow>? ByFirstTrophy(CareerResult c)
        {
            var first = c.Rows.FirstOrDefault(static r => r.Outcome == AttemptOutcome.Trophy);
            return first is null ? null : c.Rows.Where(r => r.Attempt <= first.Attempt);
        }

        return new BalanceSummary
        {
            Careers = careers.Count,
            Attempts = attempts,
            FirstTrophyAttempt = Spread.Of(trophies.Select(t => AttemptOf(t, 0)).ToArray()),
            FirstTrophyMinutes = Spread.Of(trophies.Select(t => MinutesOf(t, 0)).ToArray()),
            SecondTrophyAttempt = Spread.Of(trophies.Select(t => AttemptOf(t, 1)).ToArray()),
            SecondTrophyMinutes = Spread.Of(trophies.Select(t => MinutesOf(t, 1)).ToArray()),
            SecondTrophyAfterFirst = Spread.Of(trophies.Where(static t => t.Length > 0).Select(t => t.Length > 1 ? (double?)(t[1].Attempt - t[0].Attempt) : null).ToArray()),
            BoardsAt = boardsAt,
            CoinsAt = coinsAt,
            FirstClimbBoards = Spread.Of(good.Select(static c => c.Rows.FirstOrDefault(static r => r.GoodDrop)).Where(static r => r is not null).Select(static r => (double)r!.Boards)),
            BoardsPerClimbPurchase = Spread.Of(good.Select(BoardsPerPurchase).Where(static s => s is not null).Select(static s => s!.Value)),
            CoinsPerAttempt = Spread.Of(all.Select(static r => (double)r.CoinsEarned)),
            LooseCoinsAtStartingParachute = atStart.Length == 0 ? 0 : atStart.Average(static r => r.LooseCoins),
            LooseCoinsUnderStartingParachute = atStart.Length == 0 ? 0 : atStart.Average(static r => r.LooseCoinsUnderParachute),
            ShareWithALooseCoin = atStart.Length == 0 ? 0 : atStart.Count(static r => r.LooseCoinsUnderParachute > 0) / (double)atStart.Length,
            StartingParachuteDescents = atStart.Length,
            LooseCoinsPerDescent = descents.Length == 0 ? 0 : descents.Average(static r => r.LooseCoins),
            PurchasesByFirstTrophy = Purchases(ByFirstTrophy),
            PurchasesInAll = Purchases(static c => c.Rows),
            SecondsPerAttempt = Spread.Of(good.SelectMany(static c => c.Rows).Select(static r => (r.EndFrame - r.StartFrame) / FramesPerSecond)),
            FramesPerWallSecond = Spread.Of(good.Where(static c => c.WallSeconds > 0).Select(static c => c.Frames / c.WallSeconds)),
        };
    }

    /// <summary>
    /// The slope of a straight line, by least squares, through the boards of a career's level-1
    /// climbs against the climb time, in boards per purchase (0.1 s). The trophy climb is left
    /// out: it stops at the top, wherever the time would have taken it.
    /// </summary>
    public static double? BoardsPerPurchase(CareerResult career)
    {
        var points = career.Rows
            .Where(static r => r.Level == 1 && r.Outcome == AttemptOutcome.Landing && r.ClimbSeconds is not null)
            .Select(static r => (X: (double)r.ClimbSeconds!.Value / ClimbPerPurchase, Y: (double)r.Boards))
            .ToArray();
        if (points.Length < 2) return null;
        var mx = points.Average(static p => p.X);
        var my = points.Average(static p => p.Y);
        var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        if (sxx < 1e-9) return null;
        return points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
    }

    /// <summary>The summary as Markdown tables, the same text the simulator prints at the end.</summary>
    public string ToMarkdown()
    {
        var s = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        s.AppendLine(ci, $"{Careers} careers of {Attempts} attempts, each from a fresh store. Median (10th–90th percentile) over the careers; \"never\": the percentile falls among the careers that did not get there.");
        s.AppendLine();
        s.AppendLine("| | attempt | minutes of game time | careers that never got there |");
        s.AppendLine("|---|---|---|---|");
        s.AppendLine(ci, $"| first trophy | {FirstTrophyAttempt.Format()} | {FirstTrophyMinutes.Format("0.0")} | {FirstTrophyAttempt.Never} of {FirstTrophyAttempt.Count} |");
        s.AppendLine(ci, $"| second trophy | {SecondTrophyAttempt.Format()} | {SecondTrophyMinutes.Format("0.0")} | {SecondTrophyAttempt.Never} of {SecondTrophyAttempt.Count} |");
        s.AppendLine(ci, $"| second trophy, attempts after the first | {SecondTrophyAfterFirst.Format()} | | |");
        s.AppendLine();
        s.Append("| attempt |");
        foreach (var m in Milestones) s.Append(ci, $" {m} |");
        s.AppendLine();
        s.Append("|---|");
        foreach (var _ in Milestones) s.Append("---|");
        s.AppendLine();
        s.Append("| boards struck |");
        foreach (var b in BoardsAt) s.Append(ci, $" {b.Format()} |");
        s.AppendLine();
        s.Append("| coins earned |");
        foreach (var c in CoinsAt) s.Append(ci, $" {c.Format()} |");
        s.AppendLine();
        s.AppendLine();
        s.AppendLine("(over the careers whose drop at that attempt was good: the bot misses one in five on purpose)");
        s.AppendLine();
        s.AppendLine("| | |");
        s.AppendLine("|---|---|");
        s.AppendLine(ci, $"| boards struck on the first climb | {FirstClimbBoards.Format()} |");
        s.AppendLine(ci, $"| boards one mass or seesaw purchase adds (level 1) | {BoardsPerClimbPurchase.Format("0.00")} |");
        s.AppendLine(ci, $"| coins earned per attempt | {CoinsPerAttempt.Format()} |");
        s.AppendLine(ci, $"| loose coins per descent, parachute at its starting 1.0 s | {LooseCoinsAtStartingParachute:0.00}, of them {LooseCoinsUnderStartingParachute:0.00} while it is open ({ShareWithALooseCoin * 100:0}% of {StartingParachuteDescents} descents touch one or more under it) |");
        s.AppendLine(ci, $"| loose coins per descent, all descents | {LooseCoinsPerDescent:0.00} |");
        s.AppendLine(ci, $"| purchases by the first trophy: mass, parachute, seesaw | {PurchasesByFirstTrophy.Mass.Format()}, {PurchasesByFirstTrophy.Parachute.Format()}, {PurchasesByFirstTrophy.Seesaw.Format()} |");
        s.AppendLine(ci, $"| purchases in the whole career: mass, parachute, seesaw | {PurchasesInAll.Mass.Format()}, {PurchasesInAll.Parachute.Format()}, {PurchasesInAll.Seesaw.Format()} |");
        s.AppendLine(ci, $"| seconds of game time per attempt | {SecondsPerAttempt.Format("0.0")} |");
        s.AppendLine(ci, $"| simulated frames per second, per process | {FramesPerWallSecond.Format()} |");
        return s.ToString();
    }
}
