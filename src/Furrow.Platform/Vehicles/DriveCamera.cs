using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Vehicles;

/// <summary>The chase camera's views, in the order <see cref="DriveCamera.NextView"/> cycles through them.</summary>
public enum CameraView { ThirdPerson, Cab, TopDown, Side }

/// <summary>
/// The chase camera: on the object that carries the scene's <c>Rendering.Camera</c>, it follows the
/// current vehicle (<see cref="Target"/>, or else the scene's first active <see cref="VehicleController"/>)
/// in OnLateFrame, after everything has moved. In the third-person view the camera sits exactly
/// <see cref="Distance"/> metres behind and <see cref="Height"/> metres above the vehicle, so a change to
/// either shows at once; only the heading it looks along follows the vehicle's turns smoothly (a short
/// time constant: steady, never sluggish). When scenery stands between the vehicle and that place (a tree
/// crown, a wall, a roof: <see cref="PhysicsWorld.RaycastScenery"/>), the camera pulls in to just in front of
/// it at once, and eases back out once the view is clear, so it never ends inside scenery. Nor does it end inside
/// the trailer the vehicle tows (swung out in a turn, or under a camera pulled in): it rides over the load instead.
/// </summary>
public sealed class DriveCamera : Component
{
    private static readonly CameraView[] Order = Enum.GetValues<CameraView>();
    private readonly HashSet<CameraView> _disabled = new();
    private Vector3 _heading;
    private bool _hasHeading;
    private double _lastFollow = double.NegativeInfinity;
    private float _reach = float.PositiveInfinity; // metres from the look point the camera may be, after pulling in
    private readonly List<Trailer> _trailers = new();
    private readonly List<ModelPart> _parts = new();

    /// <summary>Third-person height above the vehicle, metres.</summary>
    public float Height { get; set; } = 3.5f;
    /// <summary>Third-person distance behind the vehicle, metres.</summary>
    public float Distance { get; set; } = 8f;
    /// <summary>Seconds for the heading to catch up about two thirds of a turn.</summary>
    public float HeadingLag { get; set; } = 0.2f;
    /// <summary>Where the camera looks, metres above the vehicle's origin.</summary>
    public float LookHeight { get; set; } = 1.5f;
    /// <summary>The driver's eye in the vehicle's frame, for the cab view.</summary>
    public Vector3 CabEye { get; set; } = new(0f, 2.4f, -0.4f);
    public float TopDownHeight { get; set; } = 22f;
    /// <summary>Metres kept between the camera and scenery it pulls in front of.</summary>
    public float SceneryClearance { get; set; } = 0.4f;
    /// <summary>Seconds for the camera to ease about two thirds of the way back out once scenery no longer blocks it.</summary>
    public float PullOutLag { get; set; } = 0.35f;

    /// <summary>Whether scenery pulled the camera in on its last frame.</summary>
    public bool PulledIn { get; private set; }
    public float SideDistance { get; set; } = 9f;

    /// <summary>The vehicle followed; null follows the scene's first active vehicle controller.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Third-person distance and height behind the driver on foot, and the look height at a walker.</summary>
    public float WalkDistance { get; set; } = 5.5f;
    public float WalkHeight { get; set; } = 3.0f;
    public float WalkLookHeight { get; set; } = 1.8f;

    /// <summary>True while the camera follows the driver on foot rather than a vehicle.</summary>
    public bool FollowsWalker { get; private set; }

    public CameraView View { get; set; } = CameraView.ThirdPerson;

    /// <summary>Third person is always available; the others may be switched off.</summary>
    public void SetViewEnabled(CameraView view, bool enabled)
    {
        if (view == CameraView.ThirdPerson) return;
        if (enabled) _disabled.Remove(view); else _disabled.Add(view);
        if (!enabled && View == view) View = CameraView.ThirdPerson;
    }

    public bool IsViewEnabled(CameraView view) => view == CameraView.ThirdPerson || !_disabled.Contains(view);

    /// <summary>Switches to the next enabled view, cycling back to third person.</summary>
    public void NextView()
    {
        int i = Array.IndexOf(Order, View);
        for (int k = 1; k <= Order.Length; k++)
        {
            var v = Order[(i + k) % Order.Length];
            if (IsViewEnabled(v)) { View = v; break; }
        }
        _hasHeading = false;
    }

    /// <summary>
    /// The object followed this frame: the driver on foot while the player controls him (his walking controls are
    /// on screen), else <see cref="Target"/> or the scene's first active vehicle; null when there is none.
    /// </summary>
    public SceneObject? CurrentTarget
    {
        get
        {
            var walker = ControlledWalker(Scene);
            if (walker != null) return walker.Object;
            if (Target != null && Target.ActiveInScene) return Target;
            return Scene.FindFirst<VehicleController>()?.Object;
        }
    }

    /// <summary>The walker whose controls are active this frame (the player is walking him), or null.</summary>
    public static WalkingController? ControlledWalker(Scene scene) =>
        scene.FindFirst<WalkingController>(static w => w.Input.Source != null && w.Input.Source.IsActiveAndEnabled);

    public override void OnLateFrame()
    {
        var walker = ControlledWalker(Scene);
        var target = walker?.Object ?? CurrentTarget;
        if (target == null) return;
        // Going between the driver and the tractor starts the heading afresh, behind the one now followed.
        if ((walker != null) != FollowsWalker) { FollowsWalker = walker != null; _hasHeading = false; }
        var pos = target.Position;
        var rot = target.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float dt = (float)Time.DeltaTime;
        // Shown again after a while (or a new target): start behind the vehicle, not swinging round to it.
        if (Time.RealTime - _lastFollow > 0.25) { _hasHeading = false; _reach = float.PositiveInfinity; }
        _lastFollow = Time.RealTime;
        // Turned right round at once (placed facing back the way it came): a blend of opposite headings would never
        // swing, so start behind it afresh.
        if (!_hasHeading || Vector3.Dot(_heading, flat) < -0.9f) { _heading = flat; _hasHeading = true; }
        else if (dt > 0f)
        {
            float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, HeadingLag));
            var h = Vector3.Lerp(_heading, flat, k);
            _heading = h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : flat;
        }

        Vector3 eye, look;
        var view = FollowsWalker ? CameraView.ThirdPerson : View;
        switch (view)
        {
            case CameraView.Cab:
                eye = pos + Vector3.Transform(CabEye, rot);
                look = eye + fwd * 10f;
                break;
            case CameraView.TopDown:
                eye = pos + new Vector3(0f, TopDownHeight, 0f) - _heading * 0.01f;
                look = pos;
                break;
            case CameraView.Side:
                var side = Vector3.Cross(Vector3.UnitY, _heading);
                eye = pos + side * SideDistance + new Vector3(0f, 2f, 0f);
                look = pos + new Vector3(0f, LookHeight, 0f);
                break;
            default:
                eye = pos - _heading * (FollowsWalker ? WalkDistance : Distance) + new Vector3(0f, FollowsWalker ? WalkHeight : Height, 0f);
                look = pos + new Vector3(0f, FollowsWalker ? WalkLookHeight : LookHeight, 0f);
                break;
        }
        if (view is CameraView.ThirdPerson or CameraView.Side) eye = OverTowedLoad(target, ClearOfScenery(look, eye, dt));
        else PulledIn = false;
        Object.Position = eye;
        Object.Rotation = LookRotation(look - eye, view == CameraView.TopDown ? _heading : Vector3.UnitY);
    }

    /// <summary>The eye moved along the line from the look point to just in front of the first scenery on it.</summary>
    private Vector3 ClearOfScenery(Vector3 look, Vector3 eye, float dt)
    {
        var line = eye - look;
        float want = line.Length();
        var world = Scene.GetSystem<PhysicsWorld>();
        if (world == null || want < 1e-3f) { PulledIn = false; return eye; }
        var dir = line / want;
        float free = want;
        if (world.RaycastScenery(look, dir, want + SceneryClearance, out var hit))
            free = MathF.Max(0f, hit.Distance - SceneryClearance);
        PulledIn = free < want;
        // In at once; back out smoothly, and only as far as the view is clear.
        if (PulledIn && free < _reach) _reach = free;
        else if (float.IsFinite(_reach))
        {
            float k = dt > 0f ? 1f - MathF.Exp(-dt / MathF.Max(0.01f, PullOutLag)) : 0f;
            _reach = MathF.Min(free, _reach + (free - _reach) * k + 0.01f);
            if (_reach >= want - 1e-3f) _reach = float.PositiveInfinity;
        }
        return _reach >= want ? eye : look + dir * _reach;
    }

    /// <summary>
    /// The eye lifted over the trailer <paramref name="target"/> tows when it would stand inside the trailer's drawn
    /// shape (bed and load, taken as one box in the trailer's frame): the trailer's own body is no scenery to the ray.
    /// </summary>
    private Vector3 OverTowedLoad(SceneObject target, Vector3 eye)
    {
        var body = target.GetComponent<PhysicsBody>();
        if (body == null) return eye;
        _trailers.Clear();
        Scene.FindAll(_trailers);
        foreach (var t in _trailers)
        {
            if (t.Tow != body || !t.Object.ActiveInScene) continue;
            var frame = t.Object.LocalToWorld;
            if (!Matrix4x4.Invert(frame, out var toLocal)) continue;
            var local = Vector3.Transform(eye, toLocal);
            _parts.Clear();
            t.Object.GetComponentsInChildren(_parts);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in _parts)
            {
                if (!p.Object.ActiveInScene) continue;
                // The part's box corners in the trailer's frame.
                var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld * toLocal;
                var h = p.Dimensions / 2f;
                for (int i = 0; i < 8; i++)
                {
                    var c = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                    min = Vector3.Min(min, c);
                    max = Vector3.Max(max, c);
                }
            }
            if (min.X > max.X) continue;
            min -= new Vector3(SceneryClearance);
            max += new Vector3(SceneryClearance);
            if (local.X <= min.X || local.X >= max.X || local.Z <= min.Z || local.Z >= max.Z || local.Y <= min.Y || local.Y >= max.Y) continue;
            var lifted = Vector3.Transform(new Vector3(local.X, max.Y, local.Z), frame);
            PulledIn = true;
            return new Vector3(eye.X, MathF.Max(eye.Y, lifted.Y), eye.Z);
        }
        return eye;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// The on-screen driving controls in force: 0 touch buttons, 2 steering wheel. Engine-wide; a change takes
/// effect at once (the controls show the matching group on their next frame) and holds for the rest of the
/// run, across scene loads. Any other value is refused and the scheme stays as it was.
/// </summary>
public static class ControlScheme
{
    public const int TouchButtons = 0;
    public const int SteeringWheel = 2;
    private static int _current = TouchButtons;

    public static int Current
    {
        get => _current;
        set { if (value == TouchButtons || value == SteeringWheel) _current = value; }
    }
}
