using Boardburst.Platform.Rendering;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex.UI;

/// <summary>
/// The UI helper the manager uses: finds the roots and panels in the instantiated UI root
/// template, registers one logic instance per discovered screen class on its root, and opens,
/// closes and destroys screens by class. World screens are handed to their world domain.
/// </summary>
public sealed class DefaultUIHelper : IUIHelper
{
    private readonly UIManager _uiManager;
    private readonly UIRoot _uiRoot;
    private readonly Dictionary<string, SceneObject?> _defineUIAndEntitys;

    private UILogicTemporary? _currentOverlayTemporaryUI;
    private UILogicTemporary? _currentCameraTemporaryUI;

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
    private readonly List<UILogicBase> _overlayOrder = new();
    private readonly List<UILogicBase> _cameraOrder = new();
    private readonly List<UIWorldDomain> _worldOrder = new();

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

    public bool IsLockTemporaryUI { get; set; }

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
        return _defineUIAndEntitys.TryAdd(fullName, template);
    }

    // ---- start-up and shut-down ----

    private void Initialization()
    {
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
        for (var i = 0; i < names.Count && i < entities.Count; i++)
        {
            if (names[i] is not { } name) continue;
            if (!_defineUIAndEntitys.ContainsKey(name))
                _defineUIAndEntitys.Add(name, entities[i]);
        }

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

        _overlayUIRoot.SceneObject.SetActive(_uiRoot.IsEnableOverlayUI);
        _cameraUIRoot.SceneObject.SetActive(_uiRoot.IsEnableCameraUI);
        cameraObject.SetActive(_uiRoot.IsEnableCameraUI);
        _worldUIRoot.SceneObject.SetActive(_uiRoot.IsEnableWorldUI);

        var types = ReflectionTool.GetTypesInRunTimeAssemblies(IsScreenClass);
        foreach (var type in types)
        {
            var attribute = UIAttributes.Of(type)
                ?? throw new TorvexException("创建UI逻辑对象失败：UI逻辑类 " + type.Name + " 丢失 UIResourceAttribute 标记！");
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

    private static void Register(Dictionary<Type, UILogicBase> map, List<UILogicBase> order, Type type)
    {
        var logic = Create(type);
        map.Add(type, logic);
        order.Add(logic);
    }

    internal static UILogicBase Create(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new TorvexException("The screen class " + type.FullName + " needs a public parameterless constructor: the UI manager makes its one instance from the type alone.");
        return (UILogicBase)Activator.CreateInstance(type)!;
    }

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
        if (_uiRoot.IsEnableOverlayUI) UpdateOpened(_overlayOrder);
        if (_uiRoot.IsEnableCameraUI) UpdateOpened(_cameraOrder);
        if (_uiRoot.IsEnableWorldUI)
        {
            for (var i = 0; i < _worldOrder.Count; i++)
                _worldOrder[i].OnRefresh();
        }
    }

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
        if (domainName is not null && _worldUIs.TryGetValue(domainName, out var domain)) return domain.WorldUIRoot;
        Log.Warning("获取世界UI域的根节点失败：不存在名为 " + domainName + " 的世界UI域！");
        return null;
    }

    // ---- screens by class ----

    public RoutineHandle? PreloadingResidentUI(Type type) => Preload(type, resident: true);

    public RoutineHandle? PreloadingTemporaryUI(Type type) => Preload(type, resident: false);

    private RoutineHandle? Preload(Type type, bool resident)
    {
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return null;
            case RootKind.World:
                var domain = Domain(type, attribute, UIMessages.Preload);
                var template = DefinedTemplate(type);
                return resident ? domain.PreloadingResidentUI(type, template) : domain.PreloadingTemporaryUI(type, template);
        }
        var root = RootOf(attribute);
        var logic = Registered(root, type, UIMessages.Preload);
        if (logic.IsCreated) return null;
        return CreateUIEntity(attribute, type.FullName!, logic, resident ? ResidentPanel(root) : TemporaryPanel(root));
    }

    public RoutineHandle? OpenResidentUI(Type type, params object[] args)
    {
        args ??= Array.Empty<object>();
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return null;
            case RootKind.World:
                return Domain(type, attribute, UIMessages.Open).OpenResidentUI(type, DefinedTemplate(type), args);
        }
        var root = RootOf(attribute);
        var logic = Registered(root, type, UIMessages.Open);
        var resident = logic as UILogicResident ?? throw UIMessages.WrongKind(nameof(OpenResidentUI), type, "a temporary UI; open it with OpenTemporaryUI");
        if (resident.IsOpened) return null;
        if (!resident.IsCreated) return CreateOpenUIEntity(attribute, type.FullName!, resident, ResidentPanel(root), args);
        var entity = resident.UIEntity!;
        entity.Transform.SetAsLastSibling();
        entity.SetActive(true);
        resident.OnOpen(args);
        resident.OnPlaceTop();
        return null;
    }

    public RoutineHandle? OpenTemporaryUI(Type type, params object[] args)
    {
        args ??= Array.Empty<object>();
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return null;
            case RootKind.World:
                return Domain(type, attribute, UIMessages.Open).OpenTemporaryUI(type, DefinedTemplate(type), args);
        }
        var root = RootOf(attribute);
        var logic = Registered(root, type, UIMessages.Open);
        var temporary = logic as UILogicTemporary ?? throw UIMessages.WrongKind(nameof(OpenTemporaryUI), type, "a resident UI; open it with OpenResidentUI");
        if (temporary.IsOpened) return null;

        var current = root == RootKind.Overlay ? _currentOverlayTemporaryUI : _currentCameraTemporaryUI;
        if (current is not null && current.IsOpened)
        {
            if (IsLockTemporaryUI) return null;
            current.UIEntity!.SetActive(false);
            current.OnClose();
            SetCurrentTemporary(root, null);
        }

        // Recorded before any template load completes: a screen still loading already counts
        // as this root's temporary UI.
        SetCurrentTemporary(root, temporary);
        if (!temporary.IsCreated) return CreateOpenUIEntity(attribute, type.FullName!, temporary, TemporaryPanel(root), args);
        var entity = temporary.UIEntity!;
        entity.Transform.SetAsLastSibling();
        entity.SetActive(true);
        temporary.OnOpen(args);
        return null;
    }

    public UILogicBase? GetOpenedUI(Type type)
    {
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return null;
            case RootKind.World:
                return Domain(type, attribute, UIMessages.Get).GetOpenedUI(type);
        }
        var logic = Registered(RootOf(attribute), type, UIMessages.Get);
        return logic.IsOpened ? logic : null;
    }

    public void PlaceTopUI(Type type)
    {
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return;
            case RootKind.World:
                Domain(type, attribute, UIMessages.PlaceTop).PlaceTop(type);
                return;
        }
        var logic = Registered(RootOf(attribute), type, UIMessages.PlaceTop);
        var resident = logic as UILogicResident ?? throw UIMessages.WrongKind(nameof(PlaceTopUI), type, "a temporary UI; only resident UIs are placed on top");
        if (!resident.IsOpened) return;
        resident.UIEntity!.Transform.SetAsLastSibling();
        resident.OnPlaceTop();
    }

    public void CloseUI(Type type)
    {
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return;
            case RootKind.World:
                Domain(type, attribute, UIMessages.Close).CloseUI(type);
                return;
        }
        var logic = Registered(RootOf(attribute), type, UIMessages.Close);
        // The root's current temporary reference stays: it is only consulted with IsOpened.
        if (!logic.IsOpened) return;
        logic.UIEntity!.SetActive(false);
        logic.OnClose();
    }

    public void DestroyUI(Type type)
    {
        switch (Route(type, out var attribute))
        {
            case RootKind.None:
                return;
            case RootKind.World:
                Domain(type, attribute, UIMessages.Destroy).DestroyUI(type);
                return;
        }
        var logic = Registered(RootOf(attribute), type, UIMessages.Destroy);
        if (!logic.IsCreated || logic.IsOpened) return;
        logic.OnDestroy();
        EngineObject.Destroy(logic.UIEntity);
        logic.UIEntity = null;
    }

    // ---- making screen objects ----

    private RoutineHandle? CreateUIEntity(UIResourceAttribute attribute, string uITypeName, UILogicBase uILogic, Transform uIParent)
    {
        if (_defineUIAndEntitys.TryGetValue(uITypeName, out var template) && template is not null)
        {
            var entity = SceneObject.Instantiate(template, uIParent, worldPositionStays: false);
            uILogic.UIEntity = entity;
            entity.SetActive(false);
            uILogic.OnInit();
            return null;
        }
        return LoadToCreate(attribute, uILogic, uIParent);
    }

    // Kept apart from the callers: a lambda's captured state is allocated when the method that
    // declares it starts, and the predefined path must not pay for it.
    private static RoutineHandle LoadToCreate(UIResourceAttribute attribute, UILogicBase uILogic, Transform uIParent) =>
        UITemplates.Load(attribute, uIParent, entity =>
        {
            uILogic.UIEntity = entity;
            uILogic.OnInit();
        });

    private static RoutineHandle LoadToOpen(UIResourceAttribute attribute, UILogicBase uILogic, Transform uIParent, object[] args) =>
        UITemplates.Load(attribute, uIParent, entity => ShowCreated(uILogic, entity, args));

    private RoutineHandle? CreateOpenUIEntity(UIResourceAttribute attribute, string uITypeName, UILogicBase uILogic, Transform uIParent, object[] args)
    {
        if (_defineUIAndEntitys.TryGetValue(uITypeName, out var template) && template is not null)
        {
            var entity = SceneObject.Instantiate(template, uIParent, worldPositionStays: false);
            ShowCreated(uILogic, entity, args);
            return null;
        }
        return LoadToOpen(attribute, uILogic, uIParent, args);
    }

    private static void ShowCreated(UILogicBase uILogic, SceneObject entity, object[] args)
    {
        uILogic.UIEntity = entity;
        entity.Transform.SetAsLastSibling();
        entity.SetActive(true);
        uILogic.OnInit();
        uILogic.OnOpen(args);
        if (uILogic is UILogicResident resident) resident.OnPlaceTop();
    }

    // ---- dispatch ----

    private enum RootKind
    {
        None,
        Overlay,
        Camera,
        World,
    }

    private static RootKind Route(Type type, out UIResourceAttribute attribute)
    {
        ArgumentNullException.ThrowIfNull(type);
        attribute = UIAttributes.Of(type)!;
        if (attribute is null) return RootKind.None;
        return attribute.EntityType switch
        {
            UIType.Overlay => RootKind.Overlay,
            UIType.Camera => RootKind.Camera,
            UIType.World => RootKind.World,
            _ => RootKind.None,
        };
    }

    private static RootKind RootOf(UIResourceAttribute attribute) => attribute.EntityType == UIType.Camera ? RootKind.Camera : RootKind.Overlay;

    private UILogicBase Registered(RootKind root, Type type, string prefix)
    {
        var map = root == RootKind.Camera ? _cameraUIs : _overlayUIs;
        if (map.TryGetValue(type, out var logic)) return logic;
        throw UIMessages.NotRegistered(prefix, type);
    }

    private UIWorldDomain Domain(Type type, UIResourceAttribute attribute, string prefix)
    {
        var name = attribute.WorldUIDomainName;
        if (name is not null && _worldUIs.TryGetValue(name, out var domain)) return domain;
        throw new TorvexException(prefix + type.Name + " 的域 " + name + " 并未存在！");
    }

    private SceneObject? DefinedTemplate(Type type) =>
        _defineUIAndEntitys.TryGetValue(type.FullName!, out var template) ? template : null;

    private Transform ResidentPanel(RootKind root) => root == RootKind.Camera ? _cameraResidentPanel : _overlayResidentPanel;

    private Transform TemporaryPanel(RootKind root) => root == RootKind.Camera ? _cameraTemporaryPanel : _overlayTemporaryPanel;

    private void SetCurrentTemporary(RootKind root, UILogicTemporary? logic)
    {
        if (root == RootKind.Camera) _currentCameraTemporaryUI = logic;
        else _currentOverlayTemporaryUI = logic;
    }

    private static Transform Child(Transform root, string path) =>
        root.Find(path) ?? throw new TorvexException(TemplateError("it has no child \"" + path + "\""));

    private static RectLayout Layout(Transform node, string path) =>
        node.SceneObject.GetComponent<RectLayout>() ?? throw new TorvexException(TemplateError("\"" + path + "\" has no layout rectangle"));

    private static string TemplateError(string what) =>
        "The UI root template \"" + UIManager.UIROOTASSETPATH + "\" is broken: " + what + ".";
}
