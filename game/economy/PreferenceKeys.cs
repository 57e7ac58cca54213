using Boardburst.Platform.Storage;

/// <summary>
/// The valid values of the game's preference-store keys, declared to the store so that a save
/// file from another version or edited by hand is brought into range when it is read (each
/// correction logged) instead of, say, a negative upgrade level making its card pay the player.
/// </summary>
/// <remarks>
/// Declared once per process, on the first use of any class that reads these keys; the store
/// keeps the declarations and applies them at every opening. The ranges are what play can
/// reach: a balance is never below 0, levels start at 1, times are never negative (a trophy win
/// only shrinks them), and the jumper's size is a blend-shape weight of 0 to 100.
/// </remarks>
public static class PreferenceKeys
{
    static PreferenceKeys()
    {
        PreferenceStore.DeclareInt(TradingManager.GOLDCOINNUM, 0, 0, int.MaxValue);
        PreferenceStore.DeclareInt(LvManager.LvNumKey, 1, 1, int.MaxValue);
        PreferenceStore.DeclareInt(VariableInfo.ReboundUpUpgradeCountKey, 1, 1, VariableInfo.UpdateMaxCount);
        PreferenceStore.DeclareInt(VariableInfo.ParachuteLifeUpgradeCountKey, 1, 1, VariableInfo.UpdateMaxCount);
        PreferenceStore.DeclareInt(VariableInfo.SeesawUpgradeCountKey, 1, 1, VariableInfo.UpdateMaxCount);
        PreferenceStore.DeclareFloat(VariableInfo.OnReboundUpTimeSaveKey, VariableInfo.DefaultOnReboundUpTime, 0f, float.MaxValue);
        PreferenceStore.DeclareFloat(VariableInfo.OnParachuteLifeTimeSaveKey, VariableInfo.DefaultOnParachuteLifeTime, 0f, float.MaxValue);
        PreferenceStore.DeclareFloat(VariableInfo.OnSeesawAddTimeSaveKey, 0f, 0f, float.MaxValue);
        PreferenceStore.DeclareFloat(GameManager.JUMPMANSIZE, 0f, 0f, GameManager.MaxJumpManSize);
        PreferenceStore.DeclareInt(CreateExploBoard.ColorIndexKey, 0, 0, CreateExploBoard.ColorCount - 1);
    }

    /// <summary>Declares the keys if this process has not yet (a no-op after the first call).</summary>
    public static void EnsureDeclared()
    {
    }
}
