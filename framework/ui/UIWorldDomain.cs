using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex.UI;

/// <summary>
/// A named world-space canvas with its own resident and temporary screens: a copy of the UI
/// root's "CanvasTem" named after the domain. Its rules mirror those of the overlay and camera
/// roots, except that every screen object is moved onto the canvas's layer, a temporary screen
/// becomes the domain's current one only once it is open, and the temporary lock does not apply.
/// </summary>
public sealed class UIWorldDomain
{
    private readonly string _name;
    private UILogicTemporary? _currentWorldTemporaryUI;
    private readonly Dictionary<Type, UILogicBase> _worldUIs;
    private readonly List<UILogicBase> _order = new();
    private readonly Transform _worldUIRoot;
    private readonly RectLayout _worldUIRootRect;
    private readonly Transform _worldResidentPanel;
    private readonly Transform _worldTemporaryPanel;

    public UIWorldDomain(string name, SceneObject canvasTem)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(canvasTem);
        _worldUIs = new Dictionary<Type, UILogicBase>();
        _name = name;
        // Checked on the template first so that a broken one leaves no half-made canvas behind.
        if (canvasTem.Transform.Find("ResidentPanel") is null || canvasTem.Transform.Find("TemporaryPanel") is null)
            throw new TorvexException("The world canvas template \"CanvasTem\" must have the children \"ResidentPanel\" and \"TemporaryPanel\" (needed by the world domain \"" + name + "\").");
        if (canvasTem.GetComponent<RectLayout>() is null)
            throw new TorvexException("The world canvas template \"CanvasTem\" has no layout rectangle (needed by the world domain \"" + name + "\").");
        var canvas = CloneSceneObject(canvasTem, isUI: true);
        canvas.Name = name;
        _worldUIRoot = canvas.Transform;
        _worldUIRootRect = canvas.GetComponent<RectLayout>()!;
        _worldResidentPanel = _worldUIRoot.Find("ResidentPanel")!;
        _worldTemporaryPanel = _worldUIRoot.Find("TemporaryPanel")!;
        canvas.SetActive(true);
    }

    /// <summary>The domain's name (its key in the helper's world map).</summary>
    public string Name => _name;

    /// <summary>The domain's canvas.</summary>
    public RectLayout WorldUIRoot => _worldUIRootRect;

    /// <summary>The domain's screens by class, in registration order.</summary>
    public IReadOnlyDictionary<Type, UILogicBase> WorldUIs => _worldUIs;

    /// <summary>
    /// A copy of <paramref name="original"/> beside it (same parent, same world placement), with
    /// its layout rectangle (for UI) or local position, local rotation and scale taken over, active.
    /// </summary>
    public static SceneObject CloneSceneObject(SceneObject original, bool isUI = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var instance = SceneObject.Instantiate(original, original.Transform.Parent, worldPositionStays: true);
        var from = original.Transform;
        var to = instance.Transform;
        if (isUI && original.GetComponent<RectLayout>() is { } source && instance.GetComponent<RectLayout>() is { } target)
        {
            target.AnchoredPosition3 = source.AnchoredPosition3;
            target.SizeDelta = source.SizeDelta;
            target.AnchorMin = source.AnchorMin;
            target.AnchorMax = source.AnchorMax;
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Registers one logic instance of <paramref name="uiLogicType"/> (once).</summary>
    public void Injection(Type uiLogicType)
    {
        if (_worldUIs.ContainsKey(uiLogicType)) return;
        var logic = DefaultUIHelper.Create(uiLogicType);
        _worldUIs.Add(uiLogicType, logic);
        _order.Add(logic);
    }

    /// <summary>One frame of every open screen of the domain, in registration order.</summary>
    public void OnRefresh() => DefaultUIHelper.UpdateOpened(_order);

    /// <summary>Destroys every created screen (after <c>OnDestroy</c>), forgets them and destroys the canvas.</summary>
    public void OnTermination()
    {
        foreach (var logic in _order)
        {
            if (!logic.IsCreated) continue;
            logic.OnDestroy();
            EngineObject.Destroy(logic.UIEntity);
            logic.UIEntity = null;
        }
        _worldUIs.Clear();
        _order.Clear();
        _currentWorldTemporaryUI = null;
        EngineObject.Destroy(_worldUIRoot.SceneObject);
    }

    public RoutineHandle? PreloadingResidentUI(Type type, SceneObject? entity) => Preload(type, entity, _worldResidentPanel);

    public RoutineHandle? PreloadingTemporaryUI(Type type, SceneObject? entity) => Preload(type, entity, _worldTemporaryPanel);

    private RoutineHandle? Preload(Type type, SceneObject? entity, Transform panel)
    {
        var logic = Registered(type, UIMessages.Preload);
        if (logic.IsCreated) return null;
        return GiveEntity(logic, type, entity, panel, PreloadDone(logic));
    }

    // A preloaded screen is created, not open, whichever way its object came: an object copied
    // from an active template would otherwise show and count as open without ever being told
    // OnOpen, and a later open would then do nothing.
    private static Action PreloadDone(UILogicBase logic) => () =>
    {
        logic.UIEntity!.SetActive(false);
        logic.OnInit();
    };

    public RoutineHandle? OpenResidentUI(Type type, SceneObject? entity, params object[] args)
    {
        args ??= Array.Empty<object>();
        var logic = Registered(type, UIMessages.Open);
        var resident = logic as UILogicResident ?? throw UIMessages.WrongKind(nameof(OpenResidentUI), type, "a temporary UI; open it with OpenTemporaryUI");
        if (resident.IsOpened) return null;
        if (resident.IsCreated)
        {
            Show(resident.UIEntity!);
            resident.OnOpen(args);
            resident.OnPlaceTop();
            return null;
        }
        return GiveEntity(resident, type, entity, _worldResidentPanel, FirstOpenResident(resident, args));
    }

    // The callbacks are made in methods of their own: captured state is allocated when the
    // declaring method starts, and reopening a created screen must not pay for it.
    private static Action FirstOpenResident(UILogicResident resident, object[] args) => () =>
    {
        Show(resident.UIEntity!);
        resident.OnInit();
        resident.OnOpen(args);
        resident.OnPlaceTop();
    };

    private Action FirstOpenTemporary(UILogicTemporary temporary, object[] args) => () =>
    {
        Show(temporary.UIEntity!);
        temporary.OnInit();
        temporary.OnOpen(args);
        _currentWorldTemporaryUI = temporary;
    };

    public RoutineHandle? OpenTemporaryUI(Type type, SceneObject? entity, params object[] args)
    {
        args ??= Array.Empty<object>();
        var logic = Registered(type, UIMessages.Open);
        var temporary = logic as UILogicTemporary ?? throw UIMessages.WrongKind(nameof(OpenTemporaryUI), type, "a resident UI; open it with OpenResidentUI");
        if (temporary.IsOpened) return null;
        // The helper's temporary lock does not reach world domains.
        if (_currentWorldTemporaryUI is { IsOpened: true } current)
        {
            current.UIEntity!.SetActive(false);
            current.OnClose();
            _currentWorldTemporaryUI = null;
        }
        if (temporary.IsCreated)
        {
            Show(temporary.UIEntity!);
            temporary.OnOpen(args);
            _currentWorldTemporaryUI = temporary;
            return null;
        }
        return GiveEntity(temporary, type, entity, _worldTemporaryPanel, FirstOpenTemporary(temporary, args));
    }

    public UILogicBase? GetOpenedUI(Type type)
    {
        var logic = Registered(type, UIMessages.Get);
        return logic.IsOpened ? logic : null;
    }

    public void PlaceTop(Type type)
    {
        var logic = Registered(type, UIMessages.PlaceTop);
        var resident = logic as UILogicResident ?? throw UIMessages.WrongKind(nameof(PlaceTop), type, "a temporary UI; only resident UIs are placed on top");
        if (!resident.IsOpened) return;
        resident.UIEntity!.Transform.SetAsLastSibling();
        resident.OnPlaceTop();
    }

    public void CloseUI(Type type)
    {
        var logic = Registered(type, UIMessages.Close);
        if (!logic.IsOpened) return;
        logic.UIEntity!.SetActive(false);
        logic.OnClose();
    }

    public void DestroyUI(Type type)
    {
        var logic = Registered(type, UIMessages.Destroy);
        if (!logic.IsCreated || logic.IsOpened) return;
        logic.OnDestroy();
        EngineObject.Destroy(logic.UIEntity);
        logic.UIEntity = null;
    }

    // ---- helpers ----

    /// <summary>
    /// Gives the logic its screen object on the canvas's layer, from the predefined template at
    /// once or from the attribute's paths in a later frame, then runs <paramref name="then"/>.
    /// </summary>
    private RoutineHandle? GiveEntity(UILogicBase logic, Type type, SceneObject? entity, Transform panel, Action then)
    {
        if (entity is not null)
        {
            Adopt(logic, SceneObject.Instantiate(entity, panel, worldPositionStays: false));
            then();
            return null;
        }
        return LoadEntity(logic, type, panel, then);
    }

    private RoutineHandle LoadEntity(UILogicBase logic, Type type, Transform panel, Action then) =>
        UITemplates.Load(UIAttributes.Of(type)!, panel, instance =>
        {
            Adopt(logic, instance);
            then();
        });

    private void Adopt(UILogicBase logic, SceneObject instance)
    {
        logic.UIEntity = instance;
        instance.SetLayerIncludeChildren(_worldUIRoot.SceneObject.Layer);
    }

    private static void Show(SceneObject entity)
    {
        entity.Transform.SetAsLastSibling();
        entity.SetActive(true);
    }

    private UILogicBase Registered(Type type, string prefix)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_worldUIs.TryGetValue(type, out var logic)) return logic;
        throw UIMessages.NotRegistered(prefix, type);
    }
}
