namespace Boardburst.Balance;

/// <summary>How an attempt ended.</summary>
public enum AttemptOutcome
{
    /// <summary>The drop missed the target zone: the fail screen, nothing earned on the way up.</summary>
    Fail,

    /// <summary>The flyer climbed, fell and landed: the win screen.</summary>
    Landing,

    /// <summary>The 100th board was struck on the way up: the level is won.</summary>
    Trophy,
}
