using Boardburst.Platform.Storage;
using Torvex;

/// <summary>The level number, kept only in the preference store, and the size of a level.</summary>
public sealed class LvManager : Singleton<LvManager>
{
    /// <summary>The store key of the level number.</summary>
    public const string LvNumKey = "LvNumKey";

    static LvManager() => PreferenceKeys.EnsureDeclared();

    private LvManager()
    {
    }

    /// <summary>The stored level number, 1 on a first run.</summary>
    public int CurrLvNum => PreferenceStore.GetInt(LvNumKey, 1);

    /// <summary>Boards laid out in a level, and boards struck on the way up that fill the ascent bar.</summary>
    public float LvNeedExplosionBoard => 100f;

    /// <summary>Stores the next level number (after a trophy win).</summary>
    public void LvAddOne() => SetLvNum(CurrLvNum + 1);

    public void SetLvNum(int num) => PreferenceStore.SetInt(LvNumKey, num);
}
