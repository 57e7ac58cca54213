using System.Text.Json;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;

namespace Boardburst.Game.Tests;

/// <summary>
/// A player's purchase and the end of an attempt (its result closing) are on disk when their frame
/// ends, however slow the disk: the store waits for them, where it lets every other frame go on.
/// And when the disk refuses, the player is told once.
/// </summary>
public sealed class DurableMomentsTests : LevelTest
{
    private JsonElement FileInts()
    {
        using var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DataFolder, PreferenceStore.FileName)));
        return file.RootElement.GetProperty("ints").Clone();
    }

    private static int Int(JsonElement ints, string key, int missing) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : missing;

    [Fact]
    public void A_purchase_is_on_disk_when_its_frame_ends()
    {
        // The panels see what the player can afford when the screen opens.
        TradingManager.Instance.SetCoinNum(500);
        BuildTower();
        Host.Step(2);
        // A disk that takes its time over every write.
        PreferenceStore.BeforeWrite = () => Thread.Sleep(100);
        var panel = Game.uIManager.GetOpenedUI<GameUILogic>()!.MassPanel;
        Host.Input.Tap(Host.Frame + 1, panel.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center);
        Assert.True(Host.RunUntil(() => VariableInfo.CurrReboundUpUpgradeCount == 2, 10), "the tap bought nothing");

        // Read straight from the disk, the moment the purchase's frame has ended.
        var ints = FileInts();
        Assert.Equal(2, Int(ints, VariableInfo.ReboundUpUpgradeCountKey, 1));
        Assert.Equal(400, Int(ints, TradingManager.GOLDCOINNUM, 0));
    }

    [Fact]
    public void The_end_of_an_attempt_is_on_disk_when_the_game_goes_on()
    {
        BuildTower();
        PreferenceStore.BeforeWrite = () => Thread.Sleep(100);
        // The attempt's last coins arrive and it ends at the trophy in one frame; in the next the
        // player closes the result and the game goes on.
        new SceneObject("Ending").AddComponent<TrophyNow>();
        Host.Step(2);

        // Read straight from the disk, the moment the closing frame has ended.
        var ints = FileInts();
        Assert.Equal(77, Int(ints, TradingManager.GOLDCOINNUM, 0));
        Assert.Equal(2, Int(ints, LvManager.LvNumKey, 1));
        Assert.Null(Game.uIManager.GetOpenedUI<WinUILogic>());
    }

    [Fact]
    public void When_progress_cannot_be_saved_the_player_is_told_once()
    {
        BuildTower();
        var notice = Game.uIManager.CameraUIRoot.Transform.Find("SaveNotice")!.SceneObject.GetComponent<SaveNotice>()!;
        Assert.False(notice.IsShowing);
        TestLog.Expect("progress cannot be saved");
        DiskFaults.Inject = (op, _) => op == DiskOperation.Write ? DiskFaults.NoSpace : 0;
        try
        {
            TradingManager.Instance.SetCoinNum(5);
            Host.Step();
            Assert.True(notice.IsShowing);
            var title = notice.Transform.Find("Card")!.Find("Title")!.SceneObject.GetComponent<TextLabel>()!;
            Assert.Equal("PROGRESS NOT SAVED", title.Text);

            // It stays a few seconds while the game plays on and keeps failing, then goes, and
            // the failures that follow do not bring it back.
            for (var i = 0; i < 3; i++)
            {
                TradingManager.Instance.SetCoinNum(6 + i);
                Host.Step(150);
            }
            Assert.False(notice.IsShowing);
            Assert.Equal(1, notice.TimesShown);
            Assert.True(PreferenceStore.SaveFailing);

            // Saving works again; should it fail once more later, that is said again.
            DiskFaults.Inject = null;
            Assert.True(PreferenceStore.Save());
            Host.Step();
            DiskFaults.Inject = (op, _) => op == DiskOperation.Write ? DiskFaults.NoSpace : 0;
            TradingManager.Instance.SetCoinNum(20);
            Host.Step();
            Assert.True(notice.IsShowing);
            Assert.Equal(2, notice.TimesShown);
        }
        finally
        {
            DiskFaults.Inject = null;
        }
    }

    /// <summary>In its first frame: credits the attempt's last coins and ends the attempt at the trophy; in its second, closes the result.</summary>
    private sealed class TrophyNow : BehaviourComponent
    {
        private int _frames;

        protected override void OnUpdate()
        {
            switch (++_frames)
            {
                case 1:
                    TradingManager.Instance.UpdateGlodCoin(77);
                    GameManager.Instance.GameIsWin(true);
                    break;
                case 2:
                    GameManager.Instance.uIManager.GetOpenedUI<WinUILogic>()!.OnClickNextBtn();
                    break;
            }
        }
    }
}
