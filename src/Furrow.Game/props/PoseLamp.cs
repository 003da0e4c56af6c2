using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Props;

/// <summary>
/// A lamp that says a moving part has reached a pose (the front fork lowered): <see cref="Lamp"/> is shown while
/// <see cref="Part"/>'s local Euler angles are within <see cref="Tolerance"/> degrees of <see cref="Pose"/>, each
/// compared the short way round 0/360, and hidden otherwise.
/// </summary>
public sealed class PoseLamp : Component
{
    [Required] public SceneObject? Part;
    [Required] public SceneObject? Lamp;
    public Vector3 Pose;
    public float Tolerance = 1f;

    public override void OnFrame()
    {
        if (Part == null || Lamp == null) return;
        var e = Part.LocalEulerAngles;
        bool at = Near(e.X, Pose.X) && Near(e.Y, Pose.Y) && Near(e.Z, Pose.Z);
        if (Lamp.ActiveSelf != at) Lamp.SetActive(at);
    }

    private bool Near(float a, float b)
    {
        float d = MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);
        return d <= Tolerance;
    }
}
