namespace Boardburst.Balance.Tests;

/// <summary>The events logs of <see cref="CareerLogFixture"/> read into rows and summed up, against figures worked out by hand.</summary>
public sealed class EventsLogSummaryTests
{
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 10 }, 0.5, 2.5)]
    [InlineData(new double[] { 1, 2, 3, 10 }, 0.1, 1.3)]
    [InlineData(new double[] { 1, 2, 3, 10 }, 0.9, 7.9)]
    [InlineData(new double[] { 10, 3, 1, 2 }, 0.0, 1.0)]
    [InlineData(new double[] { 10, 3, 1, 2 }, 1.0, 10.0)]
    [InlineData(new double[] { 5 }, 0.9, 5.0)]
    public void Percentiles_interpolate_between_the_nearest_ranks(double[] values, double p, double expected) =>
        Assert.Equal(expected, Percentiles.Of(values, p)!.Value, 9);

    [Fact]
    public void A_percentile_that_falls_on_or_beside_a_career_that_never_got_there_is_never()
    {
        double?[] oneMissed = [3, null, 2];
        Assert.Equal(2.2, Percentiles.Of(oneMissed, 0.1)!.Value, 9);
        Assert.Equal(3.0, Percentiles.Of(oneMissed, 0.5)!.Value, 9);
        Assert.Null(Percentiles.Of(oneMissed, 0.9));
        Assert.Null(Percentiles.Of(new double?[] { null, null }, 0.1));
        Assert.Null(Percentiles.Of(Array.Empty<double>(), 0.5));
        Assert.Equal("3.0 (2.2–never)", Spread.Of(oneMissed).Format("0.0"));
    }

    [Fact]
    public void Each_whole_attempt_is_a_row_with_what_it_struck_earned_and_bought()
    {
        var first = CareerLogFixture.Rows(CareerLogFixture.First, 0, 1);
        // The third attempt never reached its result screen: it is left out.
        Assert.Equal([1, 2], first.Select(static r => r.Attempt));
        var a = first[0];
        Assert.Equal((AttemptOutcome.Landing, 3, 33, 1, 1, 43, 0, 43), (a.Outcome, a.Boards, a.BoardCoins, a.LooseCoins, a.LooseCoinsUnderParachute, a.CoinsEarned, a.BalanceStart, a.BalanceEnd));
        Assert.Equal((2f, 1f, 100L, 1000L), (a.ClimbSeconds, a.ParachuteSeconds, a.StartFrame, a.EndFrame));
        var trophy = first[1];
        // The coin that lands after the trophy belongs to the attempt that struck its board.
        Assert.Equal((AttemptOutcome.Trophy, 7200L, 1, 109, 152), (trophy.Outcome, trophy.TrophyFrame, trophy.Boards, trophy.CoinsEarned, trophy.BalanceEnd));

        var second = CareerLogFixture.Rows(CareerLogFixture.Second, 1, 2);
        Assert.Equal([AttemptOutcome.Landing, AttemptOutcome.Fail, AttemptOutcome.Trophy], second.Select(static r => r.Outcome));
        Assert.Equal((1, 0, 0, 100, 8, 2.1f), (second[2].MassBought, second[2].ParachuteBought, second[2].SeesawBought, second[2].Spent, second[2].BalanceEnd, second[2].ClimbSeconds));

        var third = CareerLogFixture.Rows(CareerLogFixture.Third, 2, 3);
        // A coin touched before the parachute opened is not one steered onto under it.
        Assert.Equal((1, 0), (third[1].LooseCoins, third[1].LooseCoinsUnderParachute));
    }

    [Fact]
    public void A_line_that_is_not_json_is_named_by_its_number()
    {
        var e = Assert.Throws<InvalidDataException>(() => CareerLogFixture.Rows([CareerLogFixture.First[0], "{\"frame\":"], 0, 1));
        Assert.StartsWith("line 2 ", e.Message);
    }

    [Fact]
    public void The_summary_comes_to_the_hand_worked_figures()
    {
        var s = BalanceSummary.From(CareerLogFixture.Careers(), 3);
        // First trophies at attempts 2 and 3 (2.0 and 3.0 minutes), and one career without.
        Assert.Equal(new Spread(2.2, 3, null, 1, 3), s.FirstTrophyAttempt);
        Assert.Equal(2.2, s.FirstTrophyMinutes.P10!.Value, 9);
        Assert.Equal(3.0, s.FirstTrophyMinutes.Median!.Value, 9);
        Assert.Equal((3, 3, (double?)null), (s.SecondTrophyAttempt.Never, s.SecondTrophyAttempt.Count, s.SecondTrophyAttempt.Median));
        // Attempt 1: boards 3 and 8 (the third career missed), coins 43 and 108.
        Assert.Equal(new Spread(3.5, 5.5, 7.5, 0, 2), s.BoardsAt[0]);
        Assert.Equal(49.5, s.CoinsAt[0].P10!.Value, 9);
        Assert.Equal(75.5, s.CoinsAt[0].Median!.Value, 9);
        Assert.Equal(101.5, s.CoinsAt[0].P90!.Value, 9);
        Assert.Equal(0, s.BoardsAt[1].Count);
        // First climbs: 3, 8 and 1 boards.
        Assert.Equal(1.4, s.FirstClimbBoards.P10!.Value, 9);
        Assert.Equal(3.0, s.FirstClimbBoards.Median!.Value, 9);
        Assert.Equal(7.0, s.FirstClimbBoards.P90!.Value, 9);
        // Coins of the seven attempts: 0, 0, 0, 20, 43, 108, 109.
        Assert.Equal(0.0, s.CoinsPerAttempt.P10!.Value, 9);
        Assert.Equal(20.0, s.CoinsPerAttempt.Median!.Value, 9);
        Assert.Equal(108.4, s.CoinsPerAttempt.P90!.Value, 9);
        // Three descents with the starting parachute: coins 1, 0, 1; under the parachute 1, 0, 0.
        Assert.Equal((3, 2.0 / 3, 1.0 / 3, 1.0 / 3), (s.StartingParachuteDescents, s.LooseCoinsAtStartingParachute, s.LooseCoinsUnderStartingParachute, s.ShareWithALooseCoin));
        // Mass bought by the first trophy: 0 and 1, and never for the career without one.
        Assert.Equal(new Spread(0.2, 1, null, 1, 3), s.PurchasesByFirstTrophy.Mass);
        Assert.Equal(0.0, s.PurchasesInAll.Mass.Median!.Value, 9);
        // Attempts of 5, 6.7, 6.7, 15, 15, 103.3 and 155 seconds.
        Assert.Equal(15.0, s.SecondsPerAttempt.Median!.Value, 9);
        Assert.Equal(5000.0, s.FramesPerWallSecond.Median!.Value, 9);

        var table = s.ToMarkdown();
        Assert.Contains("| first trophy | 3 (2–never) | 3.0 (2.2–never) | 1 of 3 |", table);
        Assert.Contains("| boards struck | 6 (4–8) | – | – | – | – |", table);
    }

    [Fact]
    public void Boards_per_purchase_is_the_slope_of_the_level_one_landings_against_the_climb_time()
    {
        AttemptRow Climb(float seconds, int boards, int level = 1, AttemptOutcome outcome = AttemptOutcome.Landing) =>
            new() { Attempt = 1, Level = level, Outcome = outcome, ClimbSeconds = seconds, Boards = boards };
        CareerResult Career(params AttemptRow[] rows) => new() { Plan = new CareerPlan(0, 1, rows.Length, "unused"), Rows = rows };

        // 3, 5 and 7 boards at 2.0, 2.1 and 2.2 s: two boards per purchase. The trophy climb and level 2 do not count.
        var slope = BalanceSummary.BoardsPerPurchase(Career(Climb(2.0f, 3), Climb(2.1f, 5), Climb(2.2f, 7), Climb(3f, 100, outcome: AttemptOutcome.Trophy), Climb(0.9f, 40, level: 2)));
        Assert.Equal(2.0, slope!.Value, 3);
        // One climb time only: no slope to speak of.
        Assert.Null(BalanceSummary.BoardsPerPurchase(Career(Climb(2.0f, 3), Climb(2.0f, 4))));
    }

    [Fact]
    public void The_csv_has_a_row_per_attempt_under_its_header()
    {
        var writer = new StringWriter();
        AttemptCsv.Write(writer, CareerLogFixture.Careers().SelectMany(static c => c.Rows));
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(static l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(AttemptCsv.Header, lines[0]);
        Assert.Equal(1 + 7, lines.Length);
        var header = lines[0].Split(',');
        Assert.All(lines, l => Assert.Equal(header.Length, l.Split(',').Length));
        var trophy = lines[2].Split(',');
        string Field(string name) => trophy[Array.IndexOf(header, name)];
        Assert.Equal(("0", "2", "trophy", "109", "7200"), (Field("career"), Field("attempt"), Field("outcome"), Field("coins_earned"), Field("trophy_frame")));
    }
}
