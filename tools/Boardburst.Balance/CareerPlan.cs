namespace Boardburst.Balance;

/// <summary>One career to play: a fresh data folder, a seed and a number of attempts.</summary>
/// <param name="Index">Its place among the careers of the run, from 0.</param>
/// <param name="DataDir">The career's own folder: the game's preference store and log go there, and so does its events log.</param>
public sealed record CareerPlan(int Index, int Seed, int Attempts, string DataDir)
{
    public string EventsPath => Path.Combine(DataDir, "events.jsonl");

    /// <summary>What the career's process printed.</summary>
    public string OutputPath => Path.Combine(DataDir, "output.txt");
}
