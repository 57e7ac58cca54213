/*
 * Turns a screen's type into the root that holds it, then picks that root's map, panels or current
 * temporary screen. Route reads the type's attribute and yields the RootKind, while world screens
 * find their domain by name through Domain. The other root helpers test only for Camera, so World
 * or None passed to them lands on overlay state.
 */
using Boardburst.Platform.SceneGraph;

namespace Torvex.UI;

// Which root a screen class belongs to (overlay, camera or a world domain) and that root's panels.
public sealed partial class DefaultUIHelper
{
    private enum RootKind
    {
        None,
        Overlay,
        Camera,
        World,
    }

    /// <summary>
    /// None means either no attribute, with the out value null despite its non-null type, or an
    /// EntityType outside the three cases.
    /// </summary>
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
        // A dictionary throws on a null key, so a null name skips the lookup and fails like an
        // unknown domain.
        if (name is not null && _worldUIs.TryGetValue(name, out var domain)) return domain;
        throw new TorvexException(prefix + type.Name + " 的域 " + name + " 并未存在！");
    }

    /// <summary>
    /// Keyed by full name, so same-named types in different namespaces stay apart.
    /// </summary>
    private SceneObject? DefinedTemplate(Type type) =>
        _defineUIAndEntitys.TryGetValue(type.FullName!, out var template) ? template : null;

    private Transform ResidentPanel(RootKind root) => root == RootKind.Camera ? _cameraResidentPanel : _overlayResidentPanel;

    private Transform TemporaryPanel(RootKind root) => root == RootKind.Camera ? _cameraTemporaryPanel : _overlayTemporaryPanel;

    private void SetCurrentTemporary(RootKind root, UILogicTemporary? logic)
    {
        if (root == RootKind.Camera) _currentCameraTemporaryUI = logic;
        else _currentOverlayTemporaryUI = logic;
    }
}
