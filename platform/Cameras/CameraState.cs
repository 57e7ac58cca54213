using System.Numerics;

namespace Boardburst.Platform.Cameras;

/// <summary>Where a camera stands, where it faces and its vertical field of view in degrees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Blends position and field of view linearly and the rotation along the shorter arc.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
