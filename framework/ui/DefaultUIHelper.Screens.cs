/*
 * Drives overlay and camera screens through creation, opening, ordering, closing and destruction,
 * and passes world screens to their domain. Public operations begin with Route: None ends the
 * call, World delegates, and otherwise the type's registered logic instance is looked up for its
 * root. What happens next depends on IsCreated and IsOpened, which are read from the logic's
 * UIEntity and its active flag, so assigning or toggling that object is the state change. A
 * missing object is either instantiated from a predefined template within the call, which returns
 * null, or loaded by a routine whose handle is returned and whose callback finishes the work.
 */
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Torvex.UI;

// A screen's life by its class: preloaded, opened as resident or temporary, placed on top, closed
// and destroyed.
public sealed partial class DefaultUIHelper
{
    public RoutineHandle? PreloadingResidentUI(Type type) => Preload(type, resident: true);

    public RoutineHandle? PreloadingTemporaryUI(Type type) => Preload(type, resident: false);

    /// <summary>
    /// For overlay and camera screens the resident flag only picks the parent panel. Null does not
    /// signal failure: it also comes back when the screen exists already or was instantiated from a
    /// predefined template during the call.
    /// </summary>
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
        // A caller can pass null for the whole params array; replacing it means OnOpen gets an
        // array, possibly empty.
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
        // Opening an open screen does nothing: the new args are dropped and no hook runs.
        // PlaceTopUI is the call that brings it forward.
        if (resident.IsOpened) return null;
        if (!resident.IsCreated) return CreateOpenUIEntity(attribute, type.FullName!, resident, ResidentPanel(root), args);
        var entity = resident.UIEntity!;
        // Reuses the object left by a preload or an earlier close, so OnInit does not run again.
        // It is in front and active before the hooks run, so they already see IsOpened as true.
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
        // Must come before the displacement step: an open screen is normally its root's current
        // one, and would otherwise be closed by its own open request.
        if (temporary.IsOpened) return null;

        var current = root == RootKind.Overlay ? _currentOverlayTemporaryUI : _currentCameraTemporaryUI;
        // With A open, opening B deactivates A, calls its OnClose and then records B. If A was
        // closed earlier, IsOpened is false, so the lock is not consulted and B opens even while
        // it is set.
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
        // A preloaded or closed screen has an object but yields null. IsHideAll makes no
        // difference, because IsOpened reads the screen's own active flag and not its parents'.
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
        // The kind is checked before the open state, so a temporary type throws even while it is
        // closed.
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
        // Deactivated first, so OnClose runs with IsOpened already false. The object is kept, and
        // the next open reuses it.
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
        // An open screen is left untouched; it has to be closed before it can be destroyed.
        if (!logic.IsCreated || logic.IsOpened) return;
        // The hook runs while UIEntity is still set, so it can reach the object. Clearing the
        // reference afterwards makes a later open build a new object and call OnInit again.
        logic.OnDestroy();
        EngineObject.Destroy(logic.UIEntity);
        logic.UIEntity = null;
    }

    // ---- making screen objects ----

    private RoutineHandle? CreateUIEntity(UIResourceAttribute attribute, string uITypeName, UILogicBase uILogic, Transform uIParent)
    {
        // A name can be listed with a null template; it is then loaded through the attribute, like
        // a name that is not listed.
        if (_defineUIAndEntitys.TryGetValue(uITypeName, out var template) && template is not null)
        {
            var entity = SceneObject.Instantiate(template, uIParent, worldPositionStays: false);
            uILogic.UIEntity = entity;
            // Deactivated before OnInit, so a preloaded screen does not count as open during that
            // hook.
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

    /// <summary>
    /// The args are held until the load completes, so OnOpen receives those of the call that
    /// started it.
    /// </summary>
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

    /// <summary>
    /// Shared by the predefined and loaded paths so both keep one hook order: OnInit, OnOpen, then
    /// OnPlaceTop for residents. UIEntity is assigned first because IsCreated and IsOpened depend
    /// on it; unlike in a preload, OnInit here runs with the screen already active.
    /// </summary>
    private static void ShowCreated(UILogicBase uILogic, SceneObject entity, object[] args)
    {
        uILogic.UIEntity = entity;
        entity.Transform.SetAsLastSibling();
        entity.SetActive(true);
        uILogic.OnInit();
        uILogic.OnOpen(args);
        if (uILogic is UILogicResident resident) resident.OnPlaceTop();
    }
}
