using Boardburst.KillCampaign;
using Boardburst.Testing;
using Xunit.Abstractions;

namespace Boardburst.App.Tests;

/// <summary>
/// The kill campaign, short: the game is killed at random moments while its bot plays on one
/// data folder, and after every kill the store on disk holds everything the events log reported
/// as saved. scripts/kill-campaign.sh runs the long one (1,000 kills).
/// </summary>
public sealed class KillCampaignTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Kills_at_random_moments_lose_no_purchase_and_no_finished_attempt()
    {
        using var folder = new TempFolder();
        var result = await Campaign.Run(new CampaignOptions
        {
            App = Path.Combine(AppContext.BaseDirectory, "boardburst.dll"),
            Folder = folder.Path,
            Kills = 8,
            MaxDelay = TimeSpan.FromSeconds(1.5),
            // Every fourth kill at a moment of the start-up.
            StartupEvery = 4,
            Seed = 31,
            Progress = output.WriteLine,
        });
        foreach (var line in result.Summary()) output.WriteLine(line);

        Assert.True(result.Clean, string.Join("\n", result.Faults));
        // On a loaded machine a run may finish its 400 attempts before its kill; that is no fault.
        Assert.Equal(8, result.Kills + result.EndedByThemselves);
        Assert.True(result.TempCleanedAtStart);
    }
}
