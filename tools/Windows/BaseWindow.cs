using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

/// <summary>
/// A window of the window system: its screen object comes from a template in the built-in
/// resource folder and moves between the parents of <see cref="MVCUIRoot"/> as it opens and
/// closes. A resident window keeps its screen hidden when closed; any other destroys it.
/// </summary>
public class BaseWindow
{
    public Transform? Owner;
    protected string? resName;
    protected bool resident;
    protected bool visible;
    protected WindowType windowType;
    protected SceneType sceneType;
    protected Button[] buttonArr = [];

    public SceneType GetSceneType => sceneType;

    public bool IsVisible => visible;

    /// <summary>The key of this window in the window manager.</summary>
    public WindowType WindowType => windowType;

    /// <summary>Finds the screen's buttons, then attaches the listeners and UI events.</summary>
    protected virtual void OnInitialize()
    {
        buttonArr = Owner!.SceneObject.GetComponentsInChildren<Button>(includeInactive: true);
        OnAddListener();
        RegisterUIEvent();
    }

    protected virtual void RegisterUIEvent() { }

    protected virtual void OnAddListener() { }

    protected virtual void OnRemoveListener() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Runs every frame while the window is open, with the scaled frame time.</summary>
    public virtual void OnUpdate(float elapseSeconds) { }

    private bool HasOwner => Owner is not null && EngineObject.IsAlive(Owner);

    /// <summary>Creates the screen object hidden under "NotWork"; true when the window has one.</summary>
    public bool Create()
    {
        if (string.IsNullOrEmpty(resName)) return false;
        if (HasOwner) return true;
        var template = ResourceFolder.Load<SceneObject>(resName);
        if (template is null)
        {
            EngineLog.Error("此窗口Prefabs未找到");
            return false;
        }
        Owner = SceneObject.Instantiate(template).Transform;
        Owner.Visible(false);
        MVCUIRoot.SetParent(Owner, false, windowType == WindowType.NoticeWindow);
        return true;
    }

    /// <summary>Creates the screen object ahead of time, hidden, without opening the window.</summary>
    public void PreLoad()
    {
        if (!HasOwner && Create()) OnInitialize();
    }

    public void Open()
    {
        if (!HasOwner && Create()) OnInitialize();
        if (!HasOwner) return;
        if (Owner!.SceneObject.ActiveSelf) return;
        MVCUIRoot.SetParent(Owner, true, windowType == WindowType.NoticeWindow);
        Owner.Visible(true);
        visible = true;
        OnEnable();
    }

    public void Close()
    {
        if (HasOwner && Owner!.SceneObject.ActiveSelf)
        {
            OnRemoveListener();
            OnDisable();
            if (resident)
            {
                Owner.Visible(false);
                MVCUIRoot.SetParent(Owner, false, false);
            }
            else
            {
                EngineObject.Destroy(Owner.SceneObject);
                // Destruction waits for the end of the frame; the window forgets its screen now so
                // that an Open later in this frame builds a new one.
                Owner = null;
            }
        }
        visible = false;
    }
}
