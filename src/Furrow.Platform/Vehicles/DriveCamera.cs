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
/// time constant: steady, never sluggish), and it is always the vehicle's forward heading, reversing or not.
/// <para>
/// It never ends inside anything. What stands between the vehicle and that place (a wall, a crown, a roof, a parked
/// vehicle: <see cref="PhysicsWorld.RaycastView"/>, swept as wide as the eye) pulls the camera in at once to just in
/// front of it, and it eases back out once the view is clear; where pulling in would put the eye inside the vehicle
/// itself (a wall right behind it, a low roof over it) the camera swings up over the vehicle instead, or down under
/// the roof. It rides over the trailer the vehicle tows rather than stand in its load. What still stands between the
/// eye and the vehicle (the towed load, a crown, a canopy seen from above) is drawn see-through
/// (<see cref="ModelPart.Fade"/>).
/// </para>
/// <para>
/// With a trolley hitched it aims past the load at the road ahead (<see cref="LookAheadPastLoad"/>). Far behind
/// (beyond <see cref="FullSizeDistance"/>) its field of view narrows, so the vehicle keeps the size it has at that
/// distance. The top view looks straight down with the vehicle's heading up at once (no lag: the strips it drives
/// along stay upright on the screen), a little ahead of the vehicle.
/// </para>
/// </summary>
public sealed class DriveCamera : Component
{
    private static readonly CameraView[] Order = Enum.GetValues<CameraView>();
    private readonly HashSet<CameraView> _disabled = new();
    private Vector3 _heading;
    private bool _hasHeading;
    private double _lastFollow = double.NegativeInfinity;
    private float _reach = float.PositiveInfinity; // metres from the look point the camera may be, after pulling in
    private float _swing;                          // degrees the camera is swung up (+) or down (-) from where it is asked to stand
    // Sized for the largest rig and what stands round it, so the first time a bigger one is followed or seen through
    // no list grows in a frame.
    private const int PartCapacity = 256;
    private readonly List<Trailer> _trailers = new(16);
    private readonly List<ModelPart> _parts = new(PartCapacity);
    private readonly RayHit[] _hits = new RayHit[6];
    private readonly List<ModelPart> _seeThrough = new(PartCapacity);
    private SceneObject? _boxOf, _followed;
    private int _boxParts = -1;
    private Vector3 _boxMin, _boxMax;
    private double _boxAt = double.NegativeInfinity;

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
    /// <summary>Metres ahead of the vehicle the top view is centred, so more of the way ahead shows than behind.</summary>
    public float TopDownLead { get; set; } = 2.5f;
    /// <summary>Metres kept, along the way out, between the camera and scenery it pulls in front of, over <see cref="EyeRadius"/>.</summary>
    public float SceneryClearance { get; set; } = 0.1f;
    /// <summary>Metres the eye keeps all round from scenery: the view's near corners, and a margin, clear of it.</summary>
    public float EyeRadius { get; set; } = 0.35f;
    /// <summary>Seconds for the camera to ease about two thirds of the way back out once scenery no longer blocks it.</summary>
    public float PullOutLag { get; set; } = 0.35f;
    /// <summary>Metres ahead of the vehicle the camera aims while a trolley is hitched: past the load, at the road.</summary>
    public float LookAheadPastLoad { get; set; } = 7f;
    /// <summary>Aim past a towed load and see through it (on), or look at the vehicle over a solid load (off).</summary>
    public bool LookPastLoad { get; set; } = true;
    /// <summary>Metres over the eye within which a roof is seen through rather than fill the top of the picture.</summary>
    public float OverheadReach { get; set; } = 4f;
    /// <summary>How opaque what stands between the camera and the vehicle is drawn.</summary>
    public float SeeThroughOpacity { get; set; } = 0.3f;
    /// <summary>Vertical field of view, degrees, up to <see cref="FullSizeDistance"/> behind.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Metres behind beyond which the view narrows so the vehicle is drawn the size it is here.</summary>
    public float FullSizeDistance { get; set; } = 12f;

    /// <summary>Whether scenery pulled the camera in (or swung it) on its last frame.</summary>
    public bool PulledIn { get; private set; }
    /// <summary>Whether the third-person camera had no room outside the vehicle on its last frame and looked from the driver's seat.</summary>
    public bool InCab { get; private set; }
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

    /// <summary>The parts drawn see-through this frame because they stand between the camera and what it follows.</summary>
    public IReadOnlyList<ModelPart> SeenThrough => _seeThrough;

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

    /// <summary>The vertical field of view for a third-person camera <paramref name="distance"/> metres behind.</summary>
    public float FieldOfViewAt(float distance)
    {
        if (!(distance > FullSizeDistance) || FullSizeDistance <= 0f) return FieldOfView;
        float half = MathF.Atan(MathF.Tan(FieldOfView * MathF.PI / 360f) * FullSizeDistance / distance);
        return half * 360f / MathF.PI;
    }

    public override void OnLateFrame()
    {
        var walker = ControlledWalker(Scene);
        var target = walker?.Object ?? CurrentTarget;
        _seeThrough.Clear();
        if (target == null) return;
        // Going between the driver and the tractor starts the heading afresh, behind the one now followed.
        if ((walker != null) != FollowsWalker) { FollowsWalker = walker != null; _hasHeading = false; }
        var pos = target.Position;
        var rot = target.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float dt = (float)Time.DeltaTime;
        // Shown again after a while, or a new target: start behind it, not swinging round to it nor pulled in where the
        // last one was.
        if (Time.RealTime - _lastFollow > 0.25 || !ReferenceEquals(target, _followed)) { _hasHeading = false; _reach = float.PositiveInfinity; _swing = 0f; }
        _followed = target;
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

        var body = target.GetComponent<PhysicsBody>();
        var towed = walker == null ? TowedBy(target) : null;
        Vector3 eye, look, up = Vector3.UnitY;
        var view = FollowsWalker ? CameraView.ThirdPerson : View;
        float fov = FieldOfView;
        switch (view)
        {
            case CameraView.Cab:
                eye = pos + Vector3.Transform(CabEye, rot);
                look = eye + fwd * 10f;
                break;
            case CameraView.TopDown:
                // Straight down, the vehicle's heading up at once: a lagging turn skewed the strips on the screen.
                var centre = pos + flat * TopDownLead;
                eye = centre + new Vector3(0f, TopDownHeight, 0f);
                look = centre;
                up = flat;
                break;
            case CameraView.Side:
                var side = Vector3.Cross(Vector3.UnitY, _heading);
                look = pos + new Vector3(0f, LookHeight, 0f);
                eye = ClearOfScenery(target, body, towed, look, pos + side * SideDistance + new Vector3(0f, 2f, 0f), dt);
                if (InCab) look = eye + fwd * 10f;
                break;
            default:
                float distance = FollowsWalker ? WalkDistance : Distance;
                var pivot = pos + new Vector3(0f, FollowsWalker ? WalkLookHeight : LookHeight, 0f);
                eye = ClearOfScenery(target, body, towed, pivot, pos - _heading * distance + new Vector3(0f, FollowsWalker ? WalkHeight : Height, 0f), dt);
                look = pivot;
                // A trolley behind: aim past its load at the road the vehicle is heading for.
                if (towed != null && LookPastLoad) look += _heading * LookAheadPastLoad;
                if (InCab) look = eye + fwd * 10f;
                else fov = FieldOfViewAt(distance);
                break;
        }
        if (view is CameraView.Cab or CameraView.TopDown) InCab = false;
        if (view is not (CameraView.ThirdPerson or CameraView.Side)) PulledIn = false;
        Object.Position = eye;
        Object.Rotation = LookRotation(look - eye, up);
        var camera = Object.GetComponent<Camera>();
        if (camera != null && camera.FieldOfView != fov) camera.FieldOfView = fov;
        SeeThrough(target, body, towed, eye, view);
    }

    /// <summary>The trailer hitched to <paramref name="target"/>, if any.</summary>
    private Trailer? TowedBy(SceneObject target)
    {
        var vehicle = target.GetComponent<VehicleController>();
        if (vehicle != null)
        {
            var list = vehicle.TowedTrailers;
            for (int i = 0; i < list.Count; i++) if (list[i].Object.ActiveInScene) return list[i];
        }
        var body = target.GetComponent<PhysicsBody>();
        if (body == null) return null;
        _trailers.Clear();
        Scene.FindAll(_trailers);
        foreach (var t in _trailers) if (t.Tow == body && t.Object.ActiveInScene) return t;
        return null;
    }

    // ---------------------------------------------------------------- clear of scenery

    /// <summary>
    /// Where the eye may stand on the way from <paramref name="pivot"/> (the point it looks at on the vehicle) to
    /// <paramref name="wanted"/>: in front of whatever is in the way, never inside the vehicle's own drawn shape (swung
    /// up over it, or down under a roof, instead), eased back out once the way is clear.
    /// </summary>
    private Vector3 ClearOfScenery(SceneObject target, PhysicsBody? body, Trailer? towed, Vector3 pivot, Vector3 wanted, float dt)
    {
        InCab = false;
        var line = wanted - pivot;
        float want = line.Length();
        var world = Scene.GetSystem<PhysicsWorld>();
        if (world == null || want < 1e-3f) { PulledIn = false; _swing = 0f; return wanted; }
        var dir = line / want;
        var towedBody = towed?.Body;
        OwnBox(target);

        // The least swing (none, then up in steps, then down under a roof) whose way out is clear past the vehicle.
        float need = 0f, needFree = want;
        bool found = false;
        foreach (float swing in Swings)
        {
            var d = Swung(dir, swing);
            float free = Free(world, body, towedBody, pivot, d, want);
            if (free >= MathF.Min(want, OwnReach(target, pivot, d)) - 1e-3f) { need = swing; needFree = free; found = true; break; }
        }
        // No room anywhere outside the vehicle (backed into a tight shed, walls behind and beside it and a roof over it):
        // the picture is taken from the driver's seat until there is.
        if (!found)
        {
            InCab = true;
            _swing = 0f;
            _reach = float.PositiveInfinity;
            PulledIn = true;
            return target.Position + Vector3.Transform(CabEye, target.Rotation);
        }

        // Up (or further down) at once; back towards the asked-for place smoothly, only as far as stays clear.
        float k = dt > 0f ? 1f - MathF.Exp(-dt / MathF.Max(0.01f, PullOutLag)) : 0f;
        if (MathF.Abs(need) >= MathF.Abs(_swing) - 1e-3f || MathF.Sign(need) != MathF.Sign(_swing) && _swing != 0f) _swing = need;
        else
        {
            float eased = _swing + (need - _swing) * k;
            if (MathF.Abs(eased - need) < 0.5f) eased = need;
            var d = Swung(dir, eased);
            float free = Free(world, body, towedBody, pivot, d, want);
            _swing = free >= MathF.Min(want, OwnReach(target, pivot, d)) - 1e-3f ? eased : _swing;
        }
        var way = Swung(dir, _swing);
        float clear = _swing == need ? needFree : Free(world, body, towedBody, pivot, way, want);
        float least = MathF.Min(want, OwnReach(target, pivot, way));
        if (clear < least - 1e-3f)
        {
            // The way it was easing back along closed in (the vehicle moved under a crown): to the clear one at once.
            _swing = need;
            way = Swung(dir, need);
            clear = needFree;
            least = MathF.Min(want, OwnReach(target, pivot, way));
        }
        clear = MathF.Max(clear, least);

        // In at once; back out smoothly, and only as far as the view is clear.
        bool pulled = clear < want - 1e-3f;
        if (pulled && clear < _reach) _reach = clear;
        else if (float.IsFinite(_reach))
        {
            _reach = MathF.Min(clear, _reach + (clear - _reach) * k + 0.01f);
            if (_reach >= want - 1e-3f) _reach = float.PositiveInfinity;
        }
        PulledIn = pulled || _swing != 0f || float.IsFinite(_reach);
        float at = MathF.Min(want, MathF.Max(_reach, least));
        return towed != null ? ClearOfTrailer(world, body, towedBody, towed, pivot, way, at, clear, least) : pivot + way * at;
    }

    /// <summary>Degrees tried, in order: where it is asked to stand, then swung up over the vehicle, then down under a roof.</summary>
    private static readonly float[] Swings = { 0f, 12f, 24f, 36f, 48f, 60f, 72f, -8f, -16f };

    /// <summary><paramref name="dir"/> turned up (positive degrees) or down about the horizontal line across it.</summary>
    private static Vector3 Swung(Vector3 dir, float degrees)
    {
        if (degrees == 0f) return dir;
        var across = Vector3.Cross(Vector3.UnitY, dir);
        if (across.LengthSquared() < 1e-6f) return dir;
        across = Vector3.Normalize(across);
        // Up is a turn about the line across that lifts the far end.
        var d = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(across, -degrees * MathF.PI / 180f));
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// Metres along <paramref name="dir"/> from <paramref name="pivot"/> the eye may go: a ball as wide as the eye (its
    /// view's near corners and a margin) swept out until it touches what is in the way, less the clearance.
    /// </summary>
    private float Free(PhysicsWorld world, PhysicsBody? self, PhysicsBody? towed, Vector3 pivot, Vector3 dir, float want)
    {
        float reach = want + SceneryClearance;
        return world.SweepView(pivot, dir, EyeRadius, reach, out var hit, self, towed) ? MathF.Max(0f, MathF.Min(want, hit.Distance - SceneryClearance)) : want;
    }

    /// <summary>Metres from the pivot along <paramref name="dir"/> to the edge of the followed object's drawn shape, and the eye's radius beyond.</summary>
    private float OwnReach(SceneObject target, Vector3 pivot, Vector3 dir)
    {
        if (_boxParts <= 0 || !Matrix4x4.Invert(target.LocalToWorld, out var toLocal)) return 0f;
        var p = Vector3.Transform(pivot, toLocal);
        var d = Vector3.TransformNormal(dir, toLocal);
        var min = _boxMin - new Vector3(EyeRadius);
        var max = _boxMax + new Vector3(EyeRadius);
        // Where the ray leaves the box (the pivot is inside it, or the exit is behind it and nothing is in the way).
        float exit = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float pa = a == 0 ? p.X : a == 1 ? p.Y : p.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-6f) { if (pa < lo || pa > hi) return 0f; continue; }
            float t1 = (lo - pa) / da, t2 = (hi - pa) / da;
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        float scale = dir.Length() / MathF.Max(1e-6f, d.Length());
        return float.IsFinite(exit) && exit > 0f ? exit * scale : 0f;
    }

    /// <summary>The followed object's drawn shape as a box in its own frame (its parts, its carried implements), kept a moment.</summary>
    private void OwnBox(SceneObject target)
    {
        if (ReferenceEquals(target, _boxOf) && Time.RealTime - _boxAt < 0.5) return;
        _boxOf = target;
        _boxAt = Time.RealTime;
        _parts.Clear();
        target.GetComponentsInChildren(_parts);
        if (!Matrix4x4.Invert(target.LocalToWorld, out var toLocal)) { _boxParts = 0; return; }
        Bounds(_parts, toLocal, out _boxMin, out _boxMax, out _boxParts);
    }

    /// <summary>The box, in the frame <paramref name="toLocal"/> leads to, round the shown parts of <paramref name="parts"/>.</summary>
    private static void Bounds(List<ModelPart> parts, Matrix4x4 toLocal, out Vector3 min, out Vector3 max, out int count)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        count = 0;
        foreach (var p in parts)
        {
            if (!p.Object.ActiveInScene || !p.Visible) continue;
            var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld * toLocal;
            var h = p.Dimensions / 2f;
            for (int i = 0; i < 8; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
            count++;
        }
    }

    /// <summary>
    /// The eye <paramref name="at"/> metres out along <paramref name="way"/>, kept out of the towed trailer's drawn shape
    /// (bed and load, one box in the trailer's frame): the trailer is the rig's own, no scenery to the sweep, and the way
    /// out may pass through it (it is drawn see-through) but the eye may not stand in it. Beyond it if the way is clear
    /// that far, else in front of it if that is clear of the vehicle, else lifted straight over it as far as scenery lets.
    /// </summary>
    private Vector3 ClearOfTrailer(PhysicsWorld world, PhysicsBody? self, PhysicsBody? towedBody, Trailer t, Vector3 pivot, Vector3 way, float at, float clear, float least)
    {
        var eye = pivot + way * at;
        if (!TrailerBox(t, out _, out var toLocal, out var min, out var max)) return eye;
        min -= new Vector3(EyeRadius);
        max += new Vector3(EyeRadius);
        var p = Vector3.Transform(pivot, toLocal);
        var d = Vector3.TransformNormal(way, toLocal);
        if (!Slab(p, d, min, max, out float enter, out float exit) || at <= enter || at >= exit) return eye;
        PulledIn = true;
        if (exit + 0.01f <= clear) return pivot + way * (exit + 0.01f);
        // Straight up out of the box, however the trailer leans (swung hard round, it tips), if scenery leaves room: as
        // far behind as asked, over the load.
        var local = Vector3.Transform(eye, toLocal);
        if (Slab(local, Vector3.TransformNormal(Vector3.UnitY, toLocal), min, max, out _, out float up))
        {
            float room = world.SweepView(eye, Vector3.UnitY, EyeRadius, up + SceneryClearance, out var hit, self, towedBody) ? hit.Distance - SceneryClearance : up + 0.01f;
            if (room >= up) return eye + Vector3.UnitY * (up + 0.01f);
        }
        if (enter - 0.01f >= least) return pivot + way * (enter - 0.01f);
        InCab = true;
        return t.Tow is { } tow ? tow.Object.Position + Vector3.Transform(CabEye, tow.Object.Rotation) : eye;
    }

    /// <summary>Where the line <paramref name="p"/> + s·<paramref name="d"/> is inside the box: from <paramref name="enter"/> to <paramref name="exit"/>.</summary>
    private static bool Slab(Vector3 p, Vector3 d, Vector3 min, Vector3 max, out float enter, out float exit)
    {
        enter = float.NegativeInfinity; exit = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float pa = a == 0 ? p.X : a == 1 ? p.Y : p.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-6f) { if (pa < lo || pa > hi) return false; continue; }
            float t1 = (lo - pa) / da, t2 = (hi - pa) / da;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        return enter <= exit;
    }

    private bool TrailerBox(Trailer t, out Matrix4x4 frame, out Matrix4x4 toLocal, out Vector3 min, out Vector3 max)
    {
        frame = t.Object.LocalToWorld;
        min = max = default;
        if (!Matrix4x4.Invert(frame, out toLocal)) return false;
        _parts.Clear();
        t.Object.GetComponentsInChildren(_parts);
        Bounds(_parts, toLocal, out min, out max, out int count);
        return count > 0;
    }

    // ---------------------------------------------------------------- see-through

    /// <summary>
    /// Draws see-through what stands between the eye and the followed object (the towed load while the camera looks
    /// past it, scenery or a parked vehicle on the sight lines), and solid again what no longer does.
    /// </summary>
    private void SeeThrough(SceneObject target, PhysicsBody? body, Trailer? towed, Vector3 eye, CameraView view)
    {
        if (view == CameraView.Cab || InCab || Scene.GetSystem<PhysicsWorld>() is not { } world) return;
        OwnBox(target);
        float top = _boxParts > 0 ? MathF.Max(_boxMax.Y - 0.3f, 0.5f) : LookHeight;
        var lookAt = target.Position + new Vector3(0f, FollowsWalker ? WalkLookHeight : LookHeight, 0f);
        var topAt = Vector3.Transform(new Vector3(0f, top, 0f), target.LocalToWorld);
        Sight(world, body, towed?.Body, eye, lookAt);
        Sight(world, body, towed?.Body, eye, topAt);
        // A roof or canopy right over the eye (under the fuel canopy, in a shed's doorway) would fill the top of the
        // picture: it is seen through as well.
        if (view != CameraView.TopDown && world.RaycastView(eye, Vector3.UnitY, OverheadReach, out var over, body, towed?.Body) && over.Collider is { IsSightOnly: true } roof)
        {
            _parts.Clear();
            roof.Object.GetComponents(_parts);
            foreach (var p in _parts) Mark(p);
        }
        if (towed != null && LookPastLoad && (Crosses(towed, eye, lookAt) || Crosses(towed, eye, topAt)))
        {
            _parts.Clear();
            towed.Object.GetComponentsInChildren(_parts);
            foreach (var p in _parts) Mark(p);
        }
    }

    private void Sight(PhysicsWorld world, PhysicsBody? self, PhysicsBody? towed, Vector3 eye, Vector3 at)
    {
        var line = at - eye;
        float len = line.Length();
        if (len < 0.5f) return;
        int n = world.RaycastViewAll(eye, line, len - 0.2f, _hits, self, towed);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            // The ground under everything is never in the way to be seen through.
            if (c == null || c is Ground) continue;
            _parts.Clear();
            c.Object.GetComponents(_parts);
            foreach (var p in _parts) Mark(p);
        }
    }

    /// <summary>See-through for a moment more: renewed every frame it stays in the way, solid again soon after (a crown at
    /// the edge of the line does not flicker, and nothing stays see-through once the camera is hidden).</summary>
    private void Mark(ModelPart p)
    {
        if (!p.Object.ActiveInScene || _seeThrough.Contains(p)) return;
        p.SeeThrough(SeeThroughOpacity, 0.3);
        _seeThrough.Add(p);
    }

    /// <summary>Whether the line from <paramref name="a"/> to <paramref name="b"/> passes through the trailer's drawn box.</summary>
    private bool Crosses(Trailer t, Vector3 a, Vector3 b)
    {
        if (!TrailerBox(t, out _, out var toLocal, out var min, out var max)) return false;
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float pa = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z, hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-6f) { if (pa < lo || pa > hi) return false; continue; }
            float t1 = (lo - pa) / da, t2 = (hi - pa) / da;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave) return false;
        }
        return true;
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
