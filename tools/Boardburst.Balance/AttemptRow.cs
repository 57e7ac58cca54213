namespace Boardburst.Balance;

/// <summary>One attempt of one career, as its events log tells it.</summary>
public sealed class AttemptRow
{
    /// <summary>Which career (0 is the first one started).</summary>
    public int Career { get; init; }

    public int Seed { get; init; }

    /// <summary>The attempt's number in the career, from 1.</summary>
    public int Attempt { get; init; }

    /// <summary>The level played in this attempt (1 until the first trophy).</summary>
    public int Level { get; init; }

    /// <summary>The engine frame at which the aiming phase began.</summary>
    public long StartFrame { get; init; }

    /// <summary>The engine frame at which the result screen closed.</summary>
    public long EndFrame { get; set; }

    public AttemptOutcome Outcome { get; set; }

    /// <summary>The frame of the trophy, when the attempt reached it.</summary>
    public long? TrophyFrame { get; set; }

    /// <summary>Boards struck on the way up.</summary>
    public int Boards { get; set; }

    /// <summary>What the struck boards paid.</summary>
    public int BoardCoins { get; set; }

    /// <summary>Loose coins touched on the way down.</summary>
    public int LooseCoins { get; set; }

    /// <summary>Loose coins touched while the parachute was open (steered onto, or met on the way).</summary>
    public int LooseCoinsUnderParachute { get; set; }

    /// <summary>Coins credited to the balance from this attempt's start to the next one's.</summary>
    public int CoinsEarned { get; set; }

    /// <summary>The balance when the aiming phase began.</summary>
    public int BalanceStart { get; init; }

    /// <summary>The balance when the next attempt began (or the log ended).</summary>
    public int BalanceEnd { get; set; }

    public int MassBought { get; set; }

    public int ParachuteBought { get; set; }

    public int SeesawBought { get; set; }

    /// <summary>Coins spent on upgrades in this attempt.</summary>
    public int Spent { get; set; }

    /// <summary>The climb time in force at the drop, seconds; null when the log does not say.</summary>
    public float? ClimbSeconds { get; set; }

    /// <summary>The parachute time in force at the drop, seconds; null when the log does not say.</summary>
    public float? ParachuteSeconds { get; set; }

    /// <summary>True once the result screen has closed: the attempt is whole.</summary>
    public bool Complete { get; set; }

    public bool GoodDrop => Outcome != AttemptOutcome.Fail;
}
