using Furrow.Platform.Scenes;

namespace Furrow.Platform.Vehicles;

/// <summary>
/// An implement in its working pose, on a child of the vehicle that carries it (a lowered cultivator or seed drill,
/// a tedder on the ground, a loader fork carried low). While it is shown and <see cref="Engaged"/>, the vehicle goes
/// no faster than <see cref="WorkSpeedKmh"/> whatever the throttle, as field work is done; raised or hidden, the road
/// speed is back. The slowest of several working tools holds.
/// </summary>
public sealed class WorkingTool : Component
{
    private VehicleController? _vehicle;

    /// <summary>km/h the vehicle is held to while this tool works.</summary>
    public float WorkSpeedKmh { get; set; } = 10f;

    /// <summary>Whether the tool is at work in its pose (a tool with moving parts, such as a fork, says when it is low).</summary>
    public bool Engaged { get; set; } = true;

    /// <summary>Shown, engaged and with a sensible speed: the vehicle is held to it.</summary>
    public bool Working => Engaged && IsActiveAndEnabled && WorkSpeedKmh > 0f && float.IsFinite(WorkSpeedKmh);

    public override void OnCreated()
    {
        for (var o = Object; o != null; o = o.Parent)
        {
            if (o.GetComponent<VehicleController>() is not { } v) continue;
            _vehicle = v;
            v.Tools.Add(this);
            return;
        }
        Engine.Log.Info($"WorkingTool on {Object.Name} is not carried by a vehicle");
    }

    public override void OnDestroyed() => _vehicle?.Tools.Remove(this);
}
