using System.Numerics;

namespace Boardburst.Platform.Physics;

/// <summary>
/// The one definition of an explosion's push, used by <see cref="RigidBody.AddExplosionForce"/>.
/// </summary>
/// <remarks>
/// For a body whose centre is at p, with d = |p − centre|:
/// <list type="bullet">
/// <item>Reach: with radius &gt; 0, a body farther than the radius (d &gt; radius) gets nothing.
/// With radius ≤ 0 the explosion reaches everywhere, at full strength.</item>
/// <item>Falloff: linear, strength = magnitude × (1 − d / radius): full at the centre, zero at the
/// edge of the radius.</item>
/// <item>Lift: the push points away from a point <c>upwardsModifier</c> units below the centre
/// (along world +y), so a positive modifier tips every push upwards, most for bodies level with
/// the centre. Distance and falloff still use the real centre. A body exactly at that point is
/// pushed straight up.</item>
/// </list>
/// The push acts at the body's centre, so it does not spin the body.
/// </remarks>
public static class Explosion
{
    /// <summary>The push an explosion gives a body centred at <paramref name="bodyCentre"/>.</summary>
    public static Vector3 PushOn(Vector3 bodyCentre, float magnitude, Vector3 centre, float radius, float upwardsModifier)
    {
        var distance = Vector3.Distance(bodyCentre, centre);
        float strength;
        if (radius > 0f)
        {
            if (distance > radius) return Vector3.Zero;
            strength = magnitude * (1f - distance / radius);
        }
        else
        {
            strength = magnitude;
        }

        var source = centre - new Vector3(0f, upwardsModifier, 0f);
        var away = bodyCentre - source;
        var length = away.Length();
        var direction = length > 1e-6f ? away / length : Vector3.UnitY;
        return direction * strength;
    }
}
