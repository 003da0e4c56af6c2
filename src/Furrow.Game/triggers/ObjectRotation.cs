using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Triggers;

/// <summary>Spins its object about its own axes at <see cref="speed"/> degrees per game second while enabled.</summary>
public sealed class ObjectRotation : Component
{
    public float speed;
    public bool x;
    public bool y;
    public bool z;
    public static ObjectRotation? Instance;

    public override void OnFirstFrame() => Instance = this;

    public override void OnFrame()
    {
        float angle = speed * Time.DeltaTime * MathF.PI / 180f;
        if (x) Turn(Vector3.UnitX, angle);
        if (y) Turn(Vector3.UnitY, angle);
        if (z) Turn(Vector3.UnitZ, angle);
    }

    // About the object's own axis: the turn comes first, then the rotation it already has.
    private void Turn(Vector3 axis, float angle) =>
        Object.LocalRotation = Quaternion.Normalize(Object.LocalRotation * Quaternion.CreateFromAxisAngle(axis, angle));
}
