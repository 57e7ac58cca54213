namespace Boardburst.Balance;

/// <summary>What one career came to: its attempts, or why it has none to give.</summary>
public sealed class CareerResult
{
    public required CareerPlan Plan { get; init; }

    /// <summary>The whole attempts its events log tells of (empty when it could not be read).</summary>
    public IReadOnlyList<AttemptRow> Rows { get; init; } = [];

    /// <summary>Null when the career played all its attempts; otherwise what went wrong, with its last lines.</summary>
    public string? Failure { get; init; }

    /// <summary>Seconds from the process's start to its end.</summary>
    public double WallSeconds { get; init; }

    /// <summary>The last engine frame the events log names.</summary>
    public long Frames { get; init; }

    public bool Succeeded => Failure is null;
}
