namespace Boardburst.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }
}
