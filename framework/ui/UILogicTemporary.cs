namespace Torvex.UI;

/// <summary>
/// A screen that lives in its root's temporary panel: at most one per root is open, and opening
/// another closes it (unless the temporary UI is locked).
/// </summary>
public class UILogicTemporary : UILogicBase
{
    /// <summary>Opens this screen's own class as a temporary screen, with no arguments.</summary>
    public override void Open() => FrameworkEntry.Instance.GetManager<UIManager>().OpenTemporaryUI(GetType());

    /// <summary>Closes this screen's own class.</summary>
    public override void Close() => FrameworkEntry.Instance.GetManager<UIManager>().CloseUI(GetType());
}
