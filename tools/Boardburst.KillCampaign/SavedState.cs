using System.Text.Json;

namespace Boardburst.KillCampaign;

/// <summary>
/// The game's progress as the events log reports it or the store file holds it: the balance,
/// the level number and the three upgrade levels (mass, parachute, seesaw, in that order).
/// </summary>
public sealed record SavedState(long Balance, int Level, int[] Upgrades)
{
    /// <summary>The upgrade panels, in the order of <see cref="Upgrades"/>, and the price of their next level per level.</summary>
    public static readonly string[] Panels = ["UpMassUI", "UpParachuteUI", "UpSeesawUI"];
    public static readonly string[] LevelKeys = ["ReboundUpUpgradeCount", "ParachuteLifeUpgradeCount", "SeesawUpgradeCount"];
    public static readonly int[] PricePerLevel = [100, 200, 300];

    public const string BalanceKey = "GOLDCOINNUM";
    public const string LevelKey = "LvNumKey";

    /// <summary>A first run: nothing saved.</summary>
    public static SavedState Fresh => new(0, 1, [1, 1, 1]);

    public SavedState WithBalance(long balance) => this with { Balance = balance };

    public SavedState WithUpgrade(int index, int level)
    {
        var upgrades = (int[])Upgrades.Clone();
        upgrades[index] = level;
        return this with { Upgrades = upgrades };
    }

    /// <summary>Reads the game's keys from an "ints" object (the store file's, or the "keys" of a "store" line); a missing key is its default.</summary>
    public static SavedState FromInts(JsonElement ints) => new(
        Int(ints, BalanceKey, 0),
        Int(ints, LevelKey, 1),
        LevelKeys.Select(k => Int(ints, k, 1)).ToArray());

    private static int Int(JsonElement ints, string key, int missing) =>
        ints.TryGetProperty(key, out var value) ? value.GetInt32() : missing;

    public override string ToString() => $"{Balance} coins, level {Level}, upgrades {string.Join("/", Upgrades)}";
}
