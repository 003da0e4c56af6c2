using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Vehicles;

/// <summary>What the driver asks of the vehicle this frame: filled by the host from keys, gamepad and on-screen controls.</summary>
public sealed class VehicleInput
{
    /// <summary>-1 (full reverse) .. 1 (full throttle).</summary>
    public float Throttle { get; set; }
    /// <summary>0..1.</summary>
    public float Brake { get; set; }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get; set; }
    public bool Handbrake { get; set; }
    public void Clear() { Throttle = 0; Brake = 0; Steer = 0; Handbrake = false; }
}

/// <summary>The raycast vehicle the player drives: the first active one in the scene.</summary>
public sealed class VehicleController : Component
{
    public VehicleInput Input { get; } = new();
    /// <summary>Current speed along the ground, km/h.</summary>
    public float SpeedKmh { get; internal set; }
    public PhysicsBody? Body => Object.GetComponent<PhysicsBody>();
}

public enum CameraView { ThirdPerson, Cab, TopDown, Side }

/// <summary>The chase camera that follows the current vehicle.</summary>
public sealed class DriveCamera : Component
{
    /// <summary>Third-person height above the vehicle, metres.</summary>
    public float Height { get; set; } = 3.5f;
    /// <summary>Third-person distance behind the vehicle, metres.</summary>
    public float Distance { get; set; } = 8f;
    public CameraView View { get; set; } = CameraView.ThirdPerson;
    public void NextView() { }
}

/// <summary>The on-screen driving controls: 0 touch buttons, 2 steering wheel. Engine-wide; holds for the run.</summary>
public static class ControlScheme
{
    public const int TouchButtons = 0;
    public const int SteeringWheel = 2;
    public static int Current { get; set; } = TouchButtons;
}
