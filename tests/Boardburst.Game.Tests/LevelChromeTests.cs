/*
 * Steps the headless level frame by frame and reads the open screens and the window title from
 * outside, as a player would see them. The loading test must not call BuildTower, because that
 * would run past the very frames it samples; the other two call it first to get to an aiming
 * attempt.
 */
using Boardburst.Platform.Devices;
using Boardburst.Platform.Storage;

namespace Boardburst.Game.Tests;

/// <summary>The loading bar while the tower is built, the level in the window's title, and the fade into each attempt.</summary>
public sealed class LevelChromeTests : LevelTest
{
    [Fact]
    public void The_loading_bar_fills_board_by_board_and_gives_way_to_the_first_attempt()
    {
        var seen = new List<float>();
        var counts = new List<string>();
        LoadingUILogic? shown = null;
        // The cap of 300 frames ends the loop if the build stalls, and the IsBuilt assertion after
        // it then reports the failure instead of a hang.
        while (!CreateExploBoard.Instance.IsBuilt && Host.Frame < 300)
        {
            Host.Step();
            if (Game.uIManager.GetOpenedUI<LoadingUILogic>() is not { } loading) continue;
            shown = loading;
            seen.Add(loading.Progress);
            counts.Add(loading.CountText);
        }
        Assert.True(CreateExploBoard.Instance.IsBuilt);
        Assert.Equal(101, CreateExploBoard.Instance.BoardsToBuild);
        Assert.True(seen.Count > 90, $"the loading screen was up for {seen.Count} frames of a 101-board build");
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the bar went back");
        Assert.True(seen[^1] > 0.95f);
        // Counted in the tower's 100 boards, not in the boards the routine makes (one more).
        Assert.All(counts, c => Assert.Matches(@"^\d{1,3} / 100$", c));
        // The text comes from the last loading screen the loop saw, read before the two further
        // steps by which that screen must be closed.
        Assert.Equal("100 / 100", shown!.CountText);
        Host.Step(2);
        Assert.Null(Game.uIManager.GetOpenedUI<LoadingUILogic>());
        Assert.NotNull(Game.uIManager.GetOpenedUI<GameUILogic>());
        Assert.True(Game.IsAiming);
    }

    [Fact]
    public void The_title_names_the_stored_level_and_follows_it()
    {
        BuildTower();
        Host.Step();
        Assert.Equal("Boardburst — Level 1", Screen.Title);
        LvManager.Instance.SetLvNum(7);
        Host.Step();
        Assert.Equal("Boardburst — Level 7", Screen.Title);
    }

    [Fact]
    public void Closing_a_result_screen_fades_from_dark_into_the_next_attempt()
    {
        BuildTower();
        Host.RunFor(1f);
        Assert.Null(Game.uIManager.GetOpenedUI<FadeUILogic>());
        Game.uIManager.OpenResidentUI<FailUILogic>();
        Host.Step();
        Game.uIManager.GetOpenedUI<FailUILogic>()!.OnClickAgainBtn();
        Host.Step(2);
        var fade = Game.uIManager.GetOpenedUI<FadeUILogic>();
        Assert.NotNull(fade);
        var first = fade.Opacity;
        Assert.True(first > 0.8f, $"the veil starts at {first}");
        // Ten frames must thin the veil while the attempt is already aiming, so the fade does not
        // hold play back; a further 0.6 s must close it.
        Host.Step(10);
        Assert.True(fade.Opacity < first);
        Assert.True(Game.IsAiming);
        Host.RunFor(0.6f);
        Assert.Null(Game.uIManager.GetOpenedUI<FadeUILogic>());
    }
}
