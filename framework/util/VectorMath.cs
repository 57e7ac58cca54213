using System.Numerics;

namespace Torvex;

/// <summary>Angles between directions and the rotations built from them, in degrees.</summary>
internal static class VectorMath
{
    /// <summary>The unsigned angle between two directions, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * CommonTools.Rad2Deg;
    }

    /// <summary>
    /// The rotation of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a
    /// zero axis, which names no turn.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var length = axis.Length();
        if (length < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / length, degrees * CommonTools.Deg2Rad);
    }

    /// <summary>
    /// The rotation of <see cref="Angle"/>(from, to) degrees about Cross(from, to), which turns
    /// <paramref name="from"/> onto <paramref name="to"/>. Opposite directions have no cross
    /// product; they turn half a circle about an axis square to <paramref name="from"/> rather
    /// than not at all.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var angle = Angle(from, to);
        var axis = Vector3.Cross(from, to);
        var parallel = axis.LengthSquared() <= 1e-12f * from.LengthSquared() * to.LengthSquared();
        if (parallel && angle > 90f) axis = Perpendicular(from);
        return AngleAxis(angle, axis);
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        var axis = Vector3.Cross(v, Vector3.UnitY);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(v, Vector3.UnitX);
        return axis;
    }
}
