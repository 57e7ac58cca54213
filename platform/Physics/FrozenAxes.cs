namespace Boardburst.Platform.Physics;

/// <summary>
/// World axes along which a rigid body may not move or about which it may not turn. Combine the
/// flags; <see cref="None"/> leaves the body free.
/// </summary>
[Flags]
public enum FrozenAxes
{
    None = 0,
    PositionX = 1 << 0,
    PositionY = 1 << 1,
    PositionZ = 1 << 2,
    RotationX = 1 << 3,
    RotationY = 1 << 4,
    RotationZ = 1 << 5,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}
