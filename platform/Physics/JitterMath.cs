using System.Numerics;
using Jitter2.LinearMath;

namespace Boardburst.Platform.Physics;

/// <summary>Conversions between our vectors and the physics library's (both single precision).</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Equal bit for bit (a zero's sign and NaNs count; == would call -0 and 0 the same and NaN unequal).</summary>
    public static bool SameBits(in JVector a, in JVector b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    /// <inheritdoc cref="SameBits(in JVector, in JVector)"/>
    public static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}
