using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// A fixed camera of a task's or a level's end that shows the vehicle in play in the free part of the picture: it
/// stands where the level placed it and turns to hold the vehicle right of the middle, beside the outcome window that
/// opens over the middle of the screen (and clear of the driving controls under it). Aimed where the level looked,
/// the vehicle ended up behind the window or at the picture's edge.
/// </summary>
public sealed class EndShot : Component
{
    /// <summary>Where a shot under the outcome window holds its subject: x right and y up, -1..1 from the middle to the edges.</summary>
    public static readonly Vector2 BesideTheWindow = new(0.77f, -0.17f);

    /// <summary>Where the vehicle is held on the screen: x right and y up, -1..1 from the middle to the edges.</summary>
    public Vector2 Place = BesideTheWindow;
    /// <summary>Metres above the vehicle's origin that is held there (the middle of a tractor).</summary>
    public float SubjectHeight = 1.2f;
    /// <summary>The picture's width over its height: the reference screen's.</summary>
    public float Aspect = 1280f / 720f;

    public override void OnActivated() => Hold();
    public override void OnFrame() => Hold();
    public override void OnLateFrame() => Hold();

    private void Hold()
    {
        var cam = Object.GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var vehicle = Scene.FindFirst<VehicleController>()?.Object;
        if (vehicle == null) return;
        var forward = Aim(Object.Position, vehicle.Position + new Vector3(0f, SubjectHeight, 0f), cam.FieldOfView, Place, Aspect);
        if (forward is { } f) Object.Rotation = DriveCamera.LookRotation(f, Vector3.UnitY);
    }

    /// <summary>
    /// The point a cut scene's key looks at from <paramref name="eye"/> to draw <paramref name="subject"/> beside the outcome
    /// window: for a last shot that is held under the complete panel.
    /// </summary>
    public static Vector3 LookAtFor(Vector3 eye, Vector3 subject, float fieldOfView = 60f) =>
        Aim(eye, subject, fieldOfView, BesideTheWindow, 1280f / 720f) is { } f ? eye + f * Vector3.Distance(eye, subject) : subject;

    /// <summary>The forward direction, level (no roll), from <paramref name="eye"/> that draws <paramref name="subject"/> at <paramref name="place"/>.</summary>
    public static Vector3? Aim(Vector3 eye, Vector3 subject, float fieldOfView, Vector2 place, float aspect)
    {
        var d = subject - eye;
        if (d.LengthSquared() < 1f) return null;
        float tanY = MathF.Tan(Math.Clamp(fieldOfView, 5f, 170f) * MathF.PI / 360f), tanX = tanY * aspect;
        float wantX = MathF.Atan(place.X * tanX), wantY = MathF.Atan(place.Y * tanY);
        d = Vector3.Normalize(d);
        float yaw = MathF.Atan2(d.X, d.Z), pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        // Turn until the subject sits where it is wanted: a few steps of the angles it is off by.
        for (int i = 0; i < 8; i++)
        {
            var f = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            var up = Vector3.Cross(f, right);
            float z = Vector3.Dot(d, f);
            if (z <= 0.05f) return null;
            yaw += MathF.Atan(Vector3.Dot(d, right) / z) - wantX;
            pitch += MathF.Atan(Vector3.Dot(d, up) / z) - wantY;
            pitch = Math.Clamp(pitch, -1.45f, 1.45f);
        }
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }
}
