/*
 * Writes a save file full of bad values, starts a headless host on its folder and checks what the
 * game makes of them. The one test goes through three stages: the values as the game holds them,
 * the warnings logged while they were read, and the file after saving again. The file must exist
 * before the host is created, and the log capture must already be running by then. Engine and
 * reference pool are shared by the process, so Dispose clears both after the test.
 */
using System.Text.Json;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Torvex;

namespace Boardburst.Game.Tests;

/// <summary>A save from another version or edited by hand is read into the game's ranges: nothing in it pays the player or breaks the play.</summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        Engine.Shutdown();
        ReferencePool.ClearAll();
        _folder.Dispose();
    }

    [Fact]
    public void Values_out_of_range_are_clamped_as_the_save_is_read_and_each_is_named()
    {
        // The non-finite numbers are strings because JSON has no literal for them. LvNumKey sits
        // among the floats on purpose, although the game reads it as a whole number.
        File.WriteAllText(_folder.File(PreferenceStore.FileName), """
            {
              "version": 2,
              "ints": { "GOLDCOINNUM": -50, "ReboundUpUpgradeCount": -4, "ParachuteLifeUpgradeCount": 0, "SeesawUpgradeCount": 3, "ColorIndexKey": 9 },
              "floats": {
                "LvNumKey": 3,
                "OnReboundUpTimeSaveKey": "NaN", "OnParachuteLifeTimeSaveKey": "-Infinity", "OnSeesawAddTimeSaveKey": "Infinity",
                "JUMPMANSIZE": 250
              }
            }
            """);
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _folder.Path, LogToFile = false });
        VariableInfo.ResetVariableInfo();
        VariableInfo.InitVariableInfo();

        Assert.Equal(0, TradingManager.Instance.CoinNum);
        Assert.Equal(3, LvManager.Instance.CurrLvNum);
        // Levels start at 1, so -4 and 0 both become 1, while 3 is in range and stays.
        Assert.Equal([1, 1, 3], new[] { VariableInfo.CurrReboundUpUpgradeCount, VariableInfo.CurrParachuteLifeTimeUpgradeCount, VariableInfo.CurrSeesawUpgradeCount });
        // Prices are prices again: a negative level made the card pay the player.
        Assert.Equal([-100, -200, -900], new[] { VariableInfo.ReboundUpgradeNeedCoin, VariableInfo.ParachuteUpgradeNeedCoin, VariableInfo.SeesawUpgradeNeedCoin });
        // With the balance clamped from -50 to 0, a price of 100 cannot be paid: the purchase is
        // refused and the balance does not move.
        Assert.False(VariableInfo.UpdateOnReboundUpTime(typeof(UpMassUI)));
        Assert.Equal(0, TradingManager.Instance.CoinNum);
        // Each non-finite value has its own outcome: NaN falls back to the default, minus infinity
        // becomes 0 and plus infinity the largest float.
        Assert.Equal(VariableInfo.DefaultOnReboundUpTime, VariableInfo.onReboundUpTime);
        Assert.Equal(0f, VariableInfo.onParachuteLifeTime);
        Assert.Equal(float.MaxValue, VariableInfo.onSeesawAddTime);
        Assert.Equal(GameManager.MaxJumpManSize, PreferenceStore.GetFloat(GameManager.JUMPMANSIZE));
        Assert.Equal(CreateExploBoard.ColorCount - 1, PreferenceStore.GetInt(CreateExploBoard.ColorIndexKey));

        // SeesawUpgradeCount is absent because its 3 was valid. LvNumKey is listed although its 3
        // is kept, as it stood in the wrong section. The count below then proves one warning for
        // each key and no others.
        string[] named = ["GOLDCOINNUM", "ReboundUpUpgradeCount", "ParachuteLifeUpgradeCount", "ColorIndexKey", "LvNumKey", "OnReboundUpTimeSaveKey", "OnParachuteLifeTimeSaveKey", "OnSeesawAddTimeSaveKey", "JUMPMANSIZE"];
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        foreach (var key in named) Assert.Contains(warnings, w => w.Contains($"\"{key}\""));
        Assert.Equal(named.Length, warnings.Length);
        Assert.Equal(0, log.Count(LogLevel.Error));

        // The corrected values are saved, beside what belongs to another version.
        Assert.True(PreferenceStore.Save());
        using var file = JsonDocument.Parse(File.ReadAllBytes(_folder.File(PreferenceStore.FileName)));
        Assert.Equal(1, file.RootElement.GetProperty("ints").GetProperty("ReboundUpUpgradeCount").GetInt32());
        // The level has moved from the floats to the ints, the section its type belongs to.
        Assert.Equal(3, file.RootElement.GetProperty("ints").GetProperty("LvNumKey").GetInt32());
        Assert.Equal(2, file.RootElement.GetProperty("version").GetInt32());
        Assert.Empty(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".bad-*"));
    }
}
