using Boardburst.Platform.Rendering;
using Boardburst.Platform.Routines;
using Boardburst.Platform.UI;

namespace Torvex.UI;

/// <summary>
/// Holds the UI roots, the screen logic of every root and the rules for opening and closing
/// screens; the UI manager forwards to it. Screens are addressed by their logic class.
/// </summary>
/// <remarks>
/// The preload and open operations return the handle of the routine that loads the screen's
/// template when it has to be loaded, and null when the screen was handled in the call.
/// </remarks>
public interface IUIHelper
{
    /// <summary>Logic instances of overlay screens, in discovery order.</summary>
    IReadOnlyDictionary<Type, UILogicBase> OverlayUIs { get; }

    /// <summary>Logic instances of camera screens, in discovery order.</summary>
    IReadOnlyDictionary<Type, UILogicBase> CameraUIs { get; }

    /// <summary>World domains by name, in the order they were made.</summary>
    IReadOnlyDictionary<string, UIWorldDomain> WorldUIs { get; }

    /// <summary>The camera that draws the camera root.</summary>
    Camera UICamera { get; }

    RectLayout OverlayUIRoot { get; }

    RectLayout CameraUIRoot { get; }

    /// <summary>The canvas of the named world domain, or null (with a warning) when there is none.</summary>
    RectLayout? WorldUIDomainRoot(string domainName);

    /// <summary>While true, an open temporary screen of the overlay or camera root is not displaced by another.</summary>
    bool IsLockTemporaryUI { get; set; }

    /// <summary>Hides (or shows again) all UI at once; screens keep their own open state.</summary>
    bool IsHideAll { get; set; }

    RoutineHandle? PreloadingResidentUI(Type type);

    RoutineHandle? PreloadingTemporaryUI(Type type);

    RoutineHandle? OpenResidentUI(Type type, params object[] args);

    RoutineHandle? OpenTemporaryUI(Type type, params object[] args);

    /// <summary>The screen's logic when it is open, else null.</summary>
    UILogicBase? GetOpenedUI(Type type);

    /// <summary>Brings an open resident screen to the front of its panel.</summary>
    void PlaceTopUI(Type type);

    void CloseUI(Type type);

    /// <summary>Destroys a closed screen's object; the logic stays registered and can be opened again.</summary>
    void DestroyUI(Type type);
}
