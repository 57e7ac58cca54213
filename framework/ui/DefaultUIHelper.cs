using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex.UI;

/// <summary>
/// The UI helper the manager uses: finds the roots and panels in the instantiated UI root
/// template, registers one logic instance per discovered screen class on its root, and opens,
/// closes and destroys screens by class. World screens are handed to their world domain.
/// </summary>
public sealed partial class DefaultUIHelper : IUIHelper
{
    private readonly UIManager _uiManager;
    private readonly UIRoot _uiRoot;
    /// <summary>
    /// Keyed by full type name. A null value is possible when the root's list has an empty slot;
    /// making a screen then treats it like an absent name and loads by the attribute's paths.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> _defineUIAndEntitys;

    /// <summary>
    /// The temporary screen last asked to open on each root. It may since have been closed or
    /// destroyed, or may still be loading, so a non-null value alone does not mean that a screen is
    /// showing.
    /// </summary>
    private UILogicTemporary? _currentOverlayTemporaryUI;
    private UILogicTemporary? _currentCameraTemporaryUI;

    /// <summary>
    /// The fields down to _worldUIRoot are filled by Initialization, which the constructor runs and
    /// which throws when a node is missing, so no other method meets them as null.
    /// </summary>
    private SceneObject _UIEntity = null!;
    private Transform _overlayUIRoot = null!;
    private RectLayout _overlayUIRootRect = null!;
    private Transform _overlayResidentPanel = null!;
    private Transform _overlayTemporaryPanel = null!;
    private Transform _cameraUIRoot = null!;
    private RectLayout _cameraUIRootRect = null!;
    private Transform _cameraResidentPanel = null!;
    private Transform _cameraTemporaryPanel = null!;
    private Transform _worldUIRoot = null!;

    // The maps answer lookups; the lists keep discovery order for the per-frame walk, which must
    // not allocate (walking a dictionary through its interface would box an enumerator).
    private readonly Dictionary<Type, UILogicBase> _overlayUIs;
    private readonly Dictionary<Type, UILogicBase> _cameraUIs;
    private readonly Dictionary<string, UIWorldDomain> _worldUIs;
    /// <summary>
    /// Each list holds the same objects as its map, and the two must change together: a screen
    /// present only in the map could be opened but would get no OnUpdate, and would be passed over
    /// when everything is destroyed.
    /// </summary>
    private readonly List<UILogicBase> _overlayOrder = new();
    private readonly List<UILogicBase> _cameraOrder = new();
    private readonly List<UIWorldDomain> _worldOrder = new();

    /// <summary>
    /// The maps must exist before Initialization runs, because it fills them. An exception from
    /// there leaves the caller without a helper. Domain and type names are compared ordinally, so
    /// case matters.
    /// </summary>
    public DefaultUIHelper(UIManager uIManager, UIRoot uiRoot)
    {
        _overlayUIs = new Dictionary<Type, UILogicBase>();
        _cameraUIs = new Dictionary<Type, UILogicBase>();
        _worldUIs = new Dictionary<string, UIWorldDomain>(StringComparer.Ordinal);
        _defineUIAndEntitys = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        _uiManager = uIManager ?? throw new ArgumentNullException(nameof(uIManager));
        _uiRoot = uiRoot ?? throw new ArgumentNullException(nameof(uiRoot));
        Initialization();
    }

    public IReadOnlyDictionary<Type, UILogicBase> OverlayUIs => _overlayUIs;

    public IReadOnlyDictionary<Type, UILogicBase> CameraUIs => _cameraUIs;

    public IReadOnlyDictionary<string, UIWorldDomain> WorldUIs => _worldUIs;

    public Camera UICamera { get; private set; } = null!;

    public RectLayout OverlayUIRoot => _overlayUIRootRect;

    public RectLayout CameraUIRoot => _cameraUIRootRect;

    /// <summary>
    /// Read only by OpenTemporaryUI for the overlay and camera roots. It is not passed to world
    /// domains, and it does not stop CloseUI from closing the open screen.
    /// </summary>
    public bool IsLockTemporaryUI { get; set; }

    /// <summary>
    /// Switches the node above all three roots and the UI camera, so the active flag of each screen
    /// object is untouched and showing the UI again restores what was there. OnRefresh does not
    /// consult it, so hiding is not a pause.
    /// </summary>
    public bool IsHideAll
    {
        get => !_UIEntity.ActiveSelf;
        set => _UIEntity.SetActive(!value);
    }

    /// <summary>The manager that owns this helper.</summary>
    public UIManager UIManager => _uiManager;

    /// <summary>The root template's screen templates by full type name (first of a repeated name).</summary>
    public IReadOnlyDictionary<string, SceneObject?> DefineUIAndEntitys => _defineUIAndEntitys;

    /// <summary>
    /// Adds a predefined screen template after start-up, for an application whose screens live
    /// in its own data rather than in the framework's root template. A name that is defined
    /// already keeps its template; returns whether this one was taken.
    /// </summary>
    public bool DefineUIEntity(string fullName, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(template);
        // Templates are looked up only when a screen object is made. One defined while the
        // screen's object exists is therefore first used after DestroyUI and another open or
        // preload.
        return _defineUIAndEntitys.TryAdd(fullName, template);
    }

    // ---- start-up and shut-down ----

    private void Initialization()
    {
        // A list that is null on the root counts as empty, which leaves every screen to be loaded
        // by its attribute's paths.
        var names = _uiRoot.DefineUINames ?? new List<string>();
        var entities = _uiRoot.DefineUIEntitys ?? new List<SceneObject?>();
        if (entities.Count < names.Count)
        {
            // The names past the end have no template: say which, and load those screens by
            // their attribute's paths like any other instead of failing on an index.
            Log.Error(string.Format(
                "The UI root lists {0} screen names in DefineUINames but only {1} templates in DefineUIEntitys; {2} will be loaded by their UIResourceAttribute paths instead.",
                names.Count, entities.Count, string.Join(", ", names.Skip(entities.Count))));
        }
        // Stops at the shorter list. With three names and two templates, indexes 0 and 1 are
        // entered and the third name stays undefined; templates beyond the last name are ignored.
        for (var i = 0; i < names.Count && i < entities.Count; i++)
        {
            // An empty slot in the name list is skipped, since a null key would make the
            // dictionary throw.
            if (names[i] is not { } name) continue;
            if (!_defineUIAndEntitys.ContainsKey(name))
                _defineUIAndEntitys.Add(name, entities[i]);
        }

        // Every node is resolved before any screen class is touched, so a broken root template is
        // reported by its path before any screen constructor has run.
        var root = _uiRoot.Transform;
        _UIEntity = Child(root, "UIEntity").SceneObject;
        _overlayUIRoot = Child(root, "UIEntity/OverlayUIRoot");
        _overlayUIRootRect = Layout(_overlayUIRoot, "UIEntity/OverlayUIRoot");
        _overlayResidentPanel = Child(root, "UIEntity/OverlayUIRoot/ResidentPanel");
        _overlayTemporaryPanel = Child(root, "UIEntity/OverlayUIRoot/TemporaryPanel");
        _cameraUIRoot = Child(root, "UIEntity/CameraUIRoot");
        _cameraUIRootRect = Layout(_cameraUIRoot, "UIEntity/CameraUIRoot");
        _cameraResidentPanel = Child(root, "UIEntity/CameraUIRoot/ResidentPanel");
        _cameraTemporaryPanel = Child(root, "UIEntity/CameraUIRoot/TemporaryPanel");
        _worldUIRoot = Child(root, "UIEntity/WorldUIRoot");
        var cameraObject = Child(root, "UIEntity/UICamera").SceneObject;
        UICamera = cameraObject.GetComponent<Camera>()
            ?? throw new TorvexException(TemplateError("\"UIEntity/UICamera\" has no camera component"));

        // A disabled root must still exist in the template, since the lookups above do not depend
        // on the flags; it is only switched off. The UI camera follows the camera root's flag.
        _overlayUIRoot.SceneObject.SetActive(_uiRoot.IsEnableOverlayUI);
        _cameraUIRoot.SceneObject.SetActive(_uiRoot.IsEnableCameraUI);
        cameraObject.SetActive(_uiRoot.IsEnableCameraUI);
        _worldUIRoot.SceneObject.SetActive(_uiRoot.IsEnableWorldUI);

        // The order in which types arrive here becomes the order of updates and of destruction at
        // shut-down.
        var types = ReflectionTool.GetTypesInRunTimeAssemblies(IsScreenClass);
        foreach (var type in types)
        {
            // Checked before the enable flags, so a screen class without the attribute stops
            // start-up even when the root it was meant for is disabled.
            var attribute = UIAttributes.Of(type)
                ?? throw new TorvexException("创建UI逻辑对象失败：UI逻辑类 " + type.Name + " 丢失 UIResourceAttribute 标记！");
            // Classes of a disabled root are not registered. Opening one later throws, in
            // Registered or Domain, rather than returning null.
            switch (attribute.EntityType)
            {
                case UIType.Overlay:
                    if (_uiRoot.IsEnableOverlayUI) Register(_overlayUIs, _overlayOrder, type);
                    break;
                case UIType.Camera:
                    if (_uiRoot.IsEnableCameraUI) Register(_cameraUIs, _cameraOrder, type);
                    break;
                case UIType.World:
                    if (_uiRoot.IsEnableWorldUI) RegisterWorld(type, attribute.WorldUIDomainName);
                    break;
            }
        }
    }

    /// <summary>The filter of type discovery: a concrete strict subclass of either screen base.</summary>
    public static bool IsScreenClass(Type type) =>
        !type.IsAbstract && !type.ContainsGenericParameters && (type.IsSubclassOf(typeof(UILogicResident)) || type.IsSubclassOf(typeof(UILogicTemporary)));

    /// <summary>
    /// The map's Add throws on a type it already holds, before the list is touched, so no screen
    /// can be updated twice per frame.
    /// </summary>
    private static void Register(Dictionary<Type, UILogicBase> map, List<UILogicBase> order, Type type)
    {
        var logic = Create(type);
        map.Add(type, logic);
        order.Add(logic);
    }

    /// <summary>
    /// Looks for the constructor first so that a missing one is reported by class name instead of
    /// as a general activation error. The cast holds for types that passed IsScreenClass, as both
    /// screen bases derive from UILogicBase. Screen constructors run during start-up, when no
    /// screen object exists yet.
    /// </summary>
    internal static UILogicBase Create(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new TorvexException("The screen class " + type.FullName + " needs a public parameterless constructor: the UI manager makes its one instance from the type alone.");
        return (UILogicBase)Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// The first class that names a domain creates it, and later classes with the same name join
    /// it. The canvas template is looked up only for a new domain, so a root template used without
    /// world screens does not need "CanvasTem".
    /// </summary>
    private void RegisterWorld(Type type, string domainName)
    {
        if (!_worldUIs.TryGetValue(domainName, out var domain))
        {
            var canvasTem = _worldUIRoot.Find("CanvasTem")
                ?? throw new TorvexException(TemplateError("\"UIEntity/WorldUIRoot\" has no canvas template \"CanvasTem\" for the world domain \"" + domainName + "\""));
            domain = new UIWorldDomain(domainName, canvasTem.SceneObject);
            _worldUIs.Add(domainName, domain);
            _worldOrder.Add(domain);
        }
        domain.Injection(type);
    }

    /// <summary>Destroys every created screen (calling <c>OnDestroy</c> first) and every world domain, and forgets them all.</summary>
    public void OnTermination()
    {
        _defineUIAndEntitys.Clear();
        // The lists are walked before they are cleared, since they are what leads to the live
        // objects. A second call finds them empty and does nothing.
        DestroyAll(_overlayOrder);
        _overlayUIs.Clear();
        _overlayOrder.Clear();
        DestroyAll(_cameraOrder);
        _cameraUIs.Clear();
        _cameraOrder.Clear();
        foreach (var domain in _worldOrder)
            domain.OnTermination();
        _worldUIs.Clear();
        _worldOrder.Clear();
        _currentOverlayTemporaryUI = null;
        _currentCameraTemporaryUI = null;
    }

    /// <summary>
    /// Unlike DestroyUI this does not spare open screens; OnDestroy is the only callback they get
    /// here. It runs before the object is destroyed, so the logic can still reach its UIEntity.
    /// </summary>
    private static void DestroyAll(List<UILogicBase> logics)
    {
        foreach (var logic in logics)
        {
            if (!logic.IsCreated) continue;
            logic.OnDestroy();
            EngineObject.Destroy(logic.UIEntity);
            logic.UIEntity = null;
        }
    }

    /// <summary>One frame: every open screen of each enabled root, in discovery order, then the world domains.</summary>
    internal void OnRefresh()
    {
        // The flags are read again each frame, whereas roots are switched on or off only at
        // start-up. Clearing a flag later stops the updates but leaves the root visible.
        if (_uiRoot.IsEnableOverlayUI) UpdateOpened(_overlayOrder);
        if (_uiRoot.IsEnableCameraUI) UpdateOpened(_cameraOrder);
        if (_uiRoot.IsEnableWorldUI)
        {
            for (var i = 0; i < _worldOrder.Count; i++)
                _worldOrder[i].OnRefresh();
        }
    }

    /// <summary>
    /// IsOpened is tested at each step, not up front. If the first screen's OnUpdate closes the
    /// third, the third is skipped in that same frame; if it opens the third within the call, the
    /// third is updated in that frame.
    /// </summary>
    internal static void UpdateOpened(List<UILogicBase> logics)
    {
        for (var i = 0; i < logics.Count; i++)
        {
            var logic = logics[i];
            if (logic.IsOpened) logic.OnUpdate();
        }
    }

    // ---- world domains ----

    public RectLayout? WorldUIDomainRoot(string domainName)
    {
        // The null test keeps a null name away from the dictionary, which would throw. An unknown
        // domain only warns here, while the screen operations throw for it through Domain.
        if (domainName is not null && _worldUIs.TryGetValue(domainName, out var domain)) return domain.WorldUIRoot;
        Log.Warning("获取世界UI域的根节点失败：不存在名为 " + domainName + " 的世界UI域！");
        return null;
    }

    /// <summary>
    /// Turns a missing node into an exception that names the path, so a damaged template fails at
    /// start-up rather than when a screen is first opened.
    /// </summary>
    private static Transform Child(Transform root, string path) =>
        root.Find(path) ?? throw new TorvexException(TemplateError("it has no child \"" + path + "\""));

    private static RectLayout Layout(Transform node, string path) =>
        node.SceneObject.GetComponent<RectLayout>() ?? throw new TorvexException(TemplateError("\"" + path + "\" has no layout rectangle"));

    private static string TemplateError(string what) =>
        "The UI root template \"" + UIManager.UIROOTASSETPATH + "\" is broken: " + what + ".";
}
