/*
 * Converts between world and screen points using one focal length, so the ray from a projected
 * point leads back through that point. Screen size and transform are read on every call.
 */
using System.Numerics;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

/// <summary>A pinhole camera for canvas tests: looks along its transform's forward axis (+z by default).</summary>
public sealed class TestCamera : Component, ICanvasCamera
{
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Half the screen height over the tangent of half the angle: 960 px at 60° gives about 831.
    /// </summary>
    private float FocalPixels => Screen.Height * 0.5f / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var f = FocalPixels / local.Z;
        return new Vector3(Screen.Width * 0.5f + local.X * f, Screen.Height * 0.5f + local.Y * f, local.Z);
    }

    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = Transform.Position;
        var local = new Vector3(screen.X - Screen.Width * 0.5f, screen.Y - Screen.Height * 0.5f, FocalPixels);
        direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }
}
