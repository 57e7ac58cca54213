namespace Boardburst.Platform.UI;

/// <summary>How a canvas is placed and drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn on top of everything, one canvas unit per screen pixel.</summary>
    ScreenOverlay = 0,

    /// <summary>Placed on a plane in front of a camera so that it fills that camera's view; drawn on top of the 3D scene.</summary>
    ScreenCamera = 1,

    /// <summary>A flat object in the 3D world, placed by its own transform.</summary>
    World = 2,
}
