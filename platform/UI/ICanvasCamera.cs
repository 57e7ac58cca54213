using System.Numerics;

namespace Boardburst.Platform.UI;

/// <summary>
/// What a camera must offer to the UI: its placement, its vertical field of view and the two
/// conversions between the world and the screen. Screen points are pixels with the origin at
/// the bottom left; the z of a screen point is the distance in front of the camera.
/// </summary>
public interface ICanvasCamera
{
    Transform Transform { get; }

    /// <summary>Vertical field of view in degrees.</summary>
    float FieldOfView { get; }

    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The ray from the camera through <paramref name="screen"/>; <paramref name="direction"/> is of unit length.</summary>
    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);
}
