using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Keeps a light a few metres ahead of the vehicle the chase camera follows, low over the road, like headlamps.
/// Without a vehicle to follow the light goes dark.
/// </summary>
public sealed class Headlamp : Component
{
    public DriveCamera? Camera;
    public float Ahead = 7f;
    public float Up = 2.2f;
    private Light? _light;

    public override void OnCreated() => _light = Object.GetComponent<Light>();

    public override void OnLateFrame()
    {
        var target = Camera?.CurrentTarget;
        if (_light != null) _light.Enabled = target != null;
        if (target == null) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Object.Position = target.Position + fwd * Ahead + new Vector3(0, Up, 0);
    }
}
