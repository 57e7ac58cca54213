namespace Boardburst.Platform.Physics;

/// <summary>A local axis of a scene object, for shapes that have a long direction (capsules).</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
