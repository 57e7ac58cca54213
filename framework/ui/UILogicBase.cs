using Boardburst.Platform.SceneGraph;

namespace Torvex.UI;

/// <summary>
/// The logic of one screen: a plain object, one per screen class for the life of the UI
/// manager, that the framework drives through the hooks below as its screen object is created,
/// opened, updated, closed and destroyed. Screens derive from <see cref="UILogicResident"/> or
/// <see cref="UILogicTemporary"/> and need a public parameterless constructor.
/// </summary>
public abstract class UILogicBase
{
    /// <summary>The screen object, or null before creation and after destruction. Set only by the framework.</summary>
    public SceneObject? UIEntity { get; set; }

    /// <summary>
    /// True while <see cref="UIEntity"/> is a live scene object. An object whose destruction has
    /// been asked for counts as gone already: it disappears at the end of the frame, and a screen
    /// that reported itself created until then could be opened onto an object about to vanish.
    /// </summary>
    public bool IsCreated => UIEntity is { Exists: true, IsDestroyPending: false };

    /// <summary>True while the screen object is live and its own active flag is set; the parents' flags do not count.</summary>
    public bool IsOpened => IsCreated && UIEntity!.ActiveSelf;

    /// <summary>Once per created screen object, right after it is stored in <see cref="UIEntity"/>.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Each time the screen goes from closed to open, with what the opener passed (maybe nothing).</summary>
    public virtual void OnOpen(object[] args)
    {
    }

    /// <summary>When the screen closes (its object is already inactive): throws the UI close event with this logic as sender.</summary>
    public virtual void OnClose()
    {
        var e = ReferencePool.Acquire<UICloseEventArgs>();
        FrameworkEntry.Instance.GetManager<EventManager>().Throw(this, e);
    }

    /// <summary>Just before the screen object is destroyed.</summary>
    public virtual void OnDestroy()
    {
    }

    /// <summary>Once per frame while the screen is open.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>Opens this screen through the UI manager.</summary>
    public virtual void Open()
    {
    }

    /// <summary>Closes this screen through the UI manager.</summary>
    public virtual void Close()
    {
    }
}
