namespace Torvex.UI;

/// <summary>
/// A screen that lives in its root's resident panel. Any number can be open at once; each is
/// told <see cref="OnPlaceTop"/> whenever it is opened or brought to the front.
/// </summary>
public class UILogicResident : UILogicBase
{
    /// <summary>Opens this screen's own class as a resident screen, with no arguments.</summary>
    public override void Open() => FrameworkEntry.Instance.GetManager<UIManager>().OpenResidentUI(GetType());

    /// <summary>Closes this screen's own class.</summary>
    public override void Close() => FrameworkEntry.Instance.GetManager<UIManager>().CloseUI(GetType());

    /// <summary>Right after every open, and when the open screen is brought to the front.</summary>
    public virtual void OnPlaceTop()
    {
    }
}
