namespace Boardburst.Platform.FrameLoop;

/// <summary>Settings the engine starts with.</summary>
public sealed class EngineOptions
{
    /// <summary>Length of a fixed step in seconds; null: the project's physics settings (0.02 s unless they say otherwise).</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>At most this many fixed steps run in one frame; the backlog beyond is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A longer frame is counted as this long, so a stall does not explode the physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Where the preference store and the log file live; null: the user's data folder for the product.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The application's data folder (the one that holds Resources); null: found next to the program.</summary>
    public string? DataPath { get; set; }

    /// <summary>Seed of <see cref="RandomSource.Shared"/>; null: a seed from the clock.</summary>
    public int? RandomSeed { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>Whether the engine log writes a file in the persistent data folder.</summary>
    public bool LogToFile { get; set; } = true;
}
