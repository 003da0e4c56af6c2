using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Autopilot;

/// <summary>
/// A level's route for the autopilot, authored with the level's content: waypoints on the ground in driving
/// order, each with the speed to hold towards it (km/h). The route of the shown level is the active one.
/// </summary>
public sealed class AutopilotRoute : Component, Furrow.Game.Level.IDrivePath
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();
    public float[] SpeedsKmh { get; set; } = Array.Empty<float>();

    public bool StopAtEnd => true;

    public float SpeedAt(int index) =>
        SpeedsKmh.Length == 0 ? 15f : SpeedsKmh[Math.Clamp(index, 0, SpeedsKmh.Length - 1)];
}

/// <summary>A button the autopilot presses, as a player would, once it is on screen and can be pressed.</summary>
public sealed class AutopilotPress : Component
{
    /// <summary>Real seconds the autopilot "reads" the screen before it presses.</summary>
    public float ReadSeconds { get; set; } = 1f;
}
