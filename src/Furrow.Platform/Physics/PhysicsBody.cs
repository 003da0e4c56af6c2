using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Physics;

[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// A rigid body over the physics engine. Kinematic means frozen: it stops and ignores forces; made dynamic
/// again it falls and drives on from where it stands. <see cref="Constraints"/> replaces any earlier freeze.
/// </summary>
public sealed class PhysicsBody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public FreezeAxes Constraints { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 CenterOfMassOffset { get; set; }
}
