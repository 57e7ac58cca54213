using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>
/// Conveniences on transforms: visibility, one-component setters, the angles an editor shows,
/// breadth-first traversal, facing a target and turning about a point. Euler angles in degrees.
/// </summary>
public static class TransformExtension
{
    /// <summary>Makes the transform's scene object active or inactive.</summary>
    public static void Visible(this Transform trans, bool isShow)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.SceneObject.SetActive(isShow);
    }

    /// <summary>Local scale (1,1,1), then identity local rotation, then local position (0,0,0).</summary>
    public static void TransformIdentity(this Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.LocalScale = Vector3.One;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalPosition = Vector3.Zero;
    }

    public static void SetLocalPosX(this Transform trans, float newX) => trans.LocalPosition = trans.LocalPosition with { X = newX };

    public static void SetLocalPosY(this Transform trans, float newY) => trans.LocalPosition = trans.LocalPosition with { Y = newY };

    public static void SetLocalPosZ(this Transform trans, float newZ) => trans.LocalPosition = trans.LocalPosition with { Z = newZ };

    public static void SetLocalEulerX(this Transform trans, float newX) => trans.LocalEulerAngles = trans.LocalEulerAngles with { X = newX };

    public static void SetLocalEulerY(this Transform trans, float newY) => trans.LocalEulerAngles = trans.LocalEulerAngles with { Y = newY };

    public static void SetLocalEulerZ(this Transform trans, float newZ) => trans.LocalEulerAngles = trans.LocalEulerAngles with { Z = newZ };

    /// <summary>
    /// The world Euler angles folded into the ranges an editor shows, rounded to whole degrees
    /// (halves to even). x: with the object upright (its up axis not below the horizon), 270..360
    /// becomes −90..0; upside down, 0..90 and 270..360 become 180 − x. y and z above 180 lose 360.
    /// </summary>
    public static Vector3 OutputInpectorEulers(this Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var e = trans.EulerAnglesWorld;
        var u = Vector3.Dot(trans.Up, Vector3.UnitY);
        float x = e.X, y = e.Y, z = e.Z;
        if (u >= 0f)
        {
            if (x is >= 270f and <= 360f) x -= 360f;
        }
        else if (x is >= 0f and <= 90f or >= 270f and <= 360f)
        {
            x = 180f - x;
        }
        if (y > 180f) y -= 360f;
        if (z > 180f) z -= 360f;
        return new Vector3(MathF.Round(x), MathF.Round(y), MathF.Round(z));
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="prtTrans"/> and then every
    /// descendant, breadth first: level by level, each level in sibling order.
    /// </summary>
    public static void TraverseTransform(this Transform prtTrans, TorvexAction<Transform>? callback)
    {
        ArgumentNullException.ThrowIfNull(prtTrans);
        var queue = new Queue<Transform>();
        queue.Enqueue(prtTrans);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            callback?.Invoke(t);
            for (var i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    /// <summary>
    /// Replaces the world rotation with the one that turns <paramref name="faceDir"/> onto the
    /// direction from the transform to <paramref name="pos"/>.
    /// </summary>
    public static void FaceToTargetWorldSpace(this Transform trans, Vector3 faceDir, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var to = pos - trans.Position;
        if (to.LengthSquared() > 0f) to = Vector3.Normalize(to);
        trans.Rotation = VectorMath.FromToRotation(faceDir, to);
    }

    /// <summary>Turns the world direction <paramref name="transAixs"/> onto the direction to <paramref name="targetPos"/>, added to the current rotation.</summary>
    public static void FaceToTargetSelfSpace(this Transform trans, Vector3 transAixs, Vector3 targetPos) =>
        trans.Rotation = GetFaceToTargetSelfSpace(trans, transAixs, targetPos);

    /// <summary><see cref="FaceToTargetSelfSpace"/> towards the point <paramref name="dir"/> away from the transform.</summary>
    public static void FaceToDirectionSelfSpace(this Transform trans, Vector3 transAxis, Vector3 dir) =>
        trans.Rotation = GetFaceToDirectionSelfSpace(trans, transAxis, dir);

    /// <summary>The rotation <see cref="FaceToTargetSelfSpace"/> would set, without setting it.</summary>
    public static Quaternion GetFaceToTargetSelfSpace(this Transform trans, Vector3 transAixs, Vector3 targetPos)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var to = targetPos - trans.Position;
        return VectorMath.FromToRotation(transAixs, to) * trans.Rotation;
    }

    /// <summary>The rotation <see cref="FaceToDirectionSelfSpace"/> would set, without setting it.</summary>
    public static Quaternion GetFaceToDirectionSelfSpace(this Transform trans, Vector3 transAxis, Vector3 dir)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return GetFaceToTargetSelfSpace(trans, transAxis, trans.Position + dir);
    }

    /// <summary>
    /// Moves the transform <paramref name="angle"/> degrees about <paramref name="axis"/> through
    /// <paramref name="center"/> and returns the rotation it would have turned with the move. The
    /// transform's rotation is left alone; apply the result to turn it too.
    /// </summary>
    public static Quaternion MyRotateAround(this Transform trans, Vector3 center, Vector3 axis, float angle)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var q = VectorMath.AngleAxis(angle, axis);
        trans.Position = center + Vector3.Transform(trans.Position - center, q);
        return q * trans.Rotation;
    }
}
