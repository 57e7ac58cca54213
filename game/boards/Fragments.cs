using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

/// <summary>The burst shared by the boards and the decorative breakables: fragments thrown by one explosion.</summary>
internal static class Fragments
{
    /// <summary>The children of <paramref name="root"/> in order, without the one named "Point".</summary>
    public static Transform[] Of(Transform root)
    {
        var list = new List<Transform>(root.ChildCount);
        foreach (var child in root.Children)
            if (child.SceneObject.Name != "Point") list.Add(child);
        return list.ToArray();
    }

    /// <summary>
    /// Builds now what each fragment's burst will need (its colliders' shapes at the scale they
    /// have), so that the first burst of a board allocates nothing either: the flyer reaches a few
    /// boards higher as the upgrades lengthen the climb, and each board's first burst would
    /// otherwise add to the memory, attempt after attempt, until the whole tower had been struck.
    /// </summary>
    public static void Prepare(Transform[] fragments)
    {
        foreach (var fragment in fragments)
        {
            var components = fragment.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Collider collider) collider.PrepareShape();
        }
    }

    /// <summary>
    /// Switches on every fragment's body, held to its plane (z frozen), and throws it with a force
    /// drawn from [half, whole] <paramref name="force"/>; the body is added to <paramref name="bodies"/>.
    /// </summary>
    /// <remarks>
    /// The templates give each fragment its body switched off, so a burst creates nothing: the
    /// physics keeps the bodies' shapes for reuse. A fragment without one (a level built by hand)
    /// gets a body the first time and keeps it from then on.
    /// </remarks>
    public static void Burst(Transform[] fragments, Transform? point, float force, float radius, float upwardsModifier, List<RigidBody>? bodies)
    {
        var centre = point?.Position ?? Vector3.Zero;
        foreach (var fragment in fragments)
        {
            var body = fragment.SceneObject.GetComponent<RigidBody>() ?? fragment.SceneObject.AddComponent<RigidBody>();
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Enabled = true;
            body.Frozen = FrozenAxes.PositionZ;
            body.AddExplosionForce(RandomSource.Shared.Range(0.5f * force, force), centre, radius, upwardsModifier);
            bodies?.Add(body);
        }
    }

    /// <summary>Switches the fragments' bodies off, still, and puts the fragments back at rest.</summary>
    public static void Reset(Transform[] fragments, Vector3[] restPositions, Quaternion restRotation)
    {
        for (var i = 0; i < fragments.Length; i++)
        {
            var body = fragments[i].SceneObject.GetComponent<RigidBody>();
            if (body is not null)
            {
                body.Enabled = false;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            fragments[i].LocalPosition = i < restPositions.Length ? restPositions[i] : Vector3.Zero;
            fragments[i].LocalRotation = restRotation;
        }
    }
}
