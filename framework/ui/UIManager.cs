using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex.UI;

/// <summary>
/// The module through which the game opens and closes its screens, addressed by their logic
/// class. Created on its first request: it instantiates the UI root template, which stays
/// across scene loads, and hands everything else to its helper.
/// </summary>
public sealed class UIManager : ManagerBase
{
    /// <summary>Where the UI root template lives in the built-in resource folder.</summary>
    public const string UIROOTASSETPATH = "UIPrefab/UIRoot";

    private readonly DefaultUIHelper _helper;

    /// <summary>The root component of the instantiated UI root template.</summary>
    public UIRoot uIRootComponent;

    public UIManager()
    {
        // Straight from the built-in folder, whatever mode the resource manager loads in: the
        // root must exist before any screen can be opened.
        var template = ResourceFolder.Load<SceneObject>(UIROOTASSETPATH)
            ?? throw new TorvexException("The UI root template \"" + UIROOTASSETPATH + "\" is not in the built-in resource folder (" + ResourceFolder.RootPath + ").");
        var instance = SceneObject.Instantiate(template);
        try
        {
            uIRootComponent = instance.GetComponent<UIRoot>()
                ?? throw new TorvexException("The UI root template \"" + UIROOTASSETPATH + "\" has no UIRoot component on its root object.");
            // The helper keeps references into this tree for the life of the module; a scene
            // load must not take it away.
            SceneObject.KeepAcrossSceneLoads(instance);
            _helper = new DefaultUIHelper(this, uIRootComponent);
        }
        catch
        {
            EngineObject.Destroy(instance);
            throw;
        }
    }

    /// <summary>The helper the operations are forwarded to.</summary>
    public IUIHelper Helper => _helper;

    /// <summary>Adds a predefined screen template (see <see cref="DefaultUIHelper.DefineUIEntity"/>); false when the name is defined already.</summary>
    public bool DefineUIEntity(string fullName, SceneObject template) => _helper.DefineUIEntity(fullName, template);

    public override void InitModule()
    {
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds) => _helper.OnRefresh();

    public override void ShutDownModule()
    {
        _helper.OnTermination();
        // A later manager instantiates a root of its own.
        if (EngineObject.IsAlive(uIRootComponent)) EngineObject.Destroy(uIRootComponent.SceneObject);
    }

    public Camera UICamera => _helper.UICamera;

    public RectLayout OverlayUIRoot => _helper.OverlayUIRoot;

    public RectLayout CameraUIRoot => _helper.CameraUIRoot;

    public RectLayout? WorldUIDomainRoot(string domainName) => _helper.WorldUIDomainRoot(domainName);

    public bool IsLockTemporaryUI
    {
        get => _helper.IsLockTemporaryUI;
        set => _helper.IsLockTemporaryUI = value;
    }

    public bool IsHideAll
    {
        get => _helper.IsHideAll;
        set => _helper.IsHideAll = value;
    }

    public RoutineHandle? PreloadingResidentUI(Type type) => _helper.PreloadingResidentUI(type);

    public RoutineHandle? PreloadingTemporaryUI(Type type) => _helper.PreloadingTemporaryUI(type);

    public RoutineHandle? OpenResidentUI(Type type, params object[] args) => _helper.OpenResidentUI(type, args);

    public RoutineHandle? OpenTemporaryUI(Type type, params object[] args) => _helper.OpenTemporaryUI(type, args);

    public UILogicBase? GetOpenedUI(Type type) => _helper.GetOpenedUI(type);

    public void PlaceTopUI(Type type) => _helper.PlaceTopUI(type);

    public void CloseUI(Type type) => _helper.CloseUI(type);

    public void DestroyUI(Type type) => _helper.DestroyUI(type);

    public RoutineHandle? PreloadingResidentUI<T>() where T : UILogicBase => _helper.PreloadingResidentUI(typeof(T));

    public RoutineHandle? PreloadingTemporaryUI<T>() where T : UILogicBase => _helper.PreloadingTemporaryUI(typeof(T));

    public RoutineHandle? OpenResidentUI<T>(params object[] args) where T : UILogicBase => _helper.OpenResidentUI(typeof(T), args);

    public RoutineHandle? OpenTemporaryUI<T>(params object[] args) where T : UILogicBase => _helper.OpenTemporaryUI(typeof(T), args);

    public T? GetOpenedUI<T>() where T : UILogicBase => _helper.GetOpenedUI(typeof(T)) as T;

    public void PlaceTopUI<T>() where T : UILogicBase => _helper.PlaceTopUI(typeof(T));

    public void CloseUI<T>() where T : UILogicBase => _helper.CloseUI(typeof(T));

    public void DestroyUI<T>() where T : UILogicBase => _helper.DestroyUI(typeof(T));
}
