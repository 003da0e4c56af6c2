using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The player's view of the shown level's plan: a HUD line naming the current objective in plain words, an arrow
/// with the distance, and a marker floating over the place in the world. They lead along the step's way, not as
/// the crow flies: the arrow and the marker point at the next point of the step's path (the road's next bend, the
/// gate), and only on its last leg at the objective itself, so following the arrow keeps a tractor on roads and
/// lanes; on a field still to work they point at the next unworked strip (<see cref="FieldWay"/>). The way ahead
/// is also the route the minimap draws (<see cref="Way"/>).
/// The arrow is worked out from the camera the frame is drawn from: it points from where the player is drawn to
/// where the point it leads to is drawn, so it agrees with the picture in every view (chase, cab, top). All of it
/// is hidden while a cut scene plays or another camera than a driving camera is the view, and once the plan is
/// done. It writes only strings made in advance, so it allocates nothing per frame.
/// </summary>
public sealed class ObjectiveGuide : LevelComponent
{
    /// <summary>The HUD group shown while there is an objective to show.</summary>
    [Required] public SceneObject? Panel;
    [Required] public TextLabel? Text;
    /// <summary>The arrow and the distance, "↗ 42 m".</summary>
    [Required] public TextLabel? Distance;
    /// <summary>The world marker over the point the arrow leads to.</summary>
    [Required] public SceneObject? Marker;
    [Required] public DriveCamera? Camera;
    /// <summary>"Slow down for the turn", under the objective line while a tractor comes at a sharp bend too fast.</summary>
    public SceneObject? SlowDown;
    /// <summary>The minimap, whose route is the way still to go.</summary>
    public UiMinimap? Map;
    /// <summary>Metres above the point the marker floats.</summary>
    public float MarkerHeight = 5f;
    /// <summary>The marker is not drawn nearer the camera than this, metres.</summary>
    public float MarkerClearance = 4f;
    /// <summary>Metres from a bend of the way at which the arrow moves on to the next one: a tractor starts turning there.</summary>
    public float DriveReach = 9f;
    /// <summary>The same on foot.</summary>
    public float WalkReach = 2f;
    /// <summary>A way point the way turns by less than this at is no bend (degrees).</summary>
    public const float StraightDegrees = 8f;
    /// <summary>
    /// A driver further than this off the leg he is on (metres) is led back onto it first, a few metres on from where
    /// it passes nearest, rather than straight at the next bend across whatever stands between.
    /// </summary>
    public const float RejoinMetres = 8f;
    /// <summary>How far on along the leg from its nearest point the way back onto it meets it (metres).</summary>
    public const float RejoinAhead = 6f;
    /// <summary>
    /// A bend the way turns by more than this (degrees) within <see cref="SlowDownMetres"/> ahead, met faster than
    /// <see cref="SlowDownKmh"/>: the tractor would run wide of it (a full-lock circle at top speed is some 15 m across
    /// its radius), so the guide says to slow down.
    /// </summary>
    public const float SlowDownDegrees = 50f;
    public const float SlowDownMetres = 40f;
    public const float SlowDownKmh = 16f;

    private const int MaxMetres = 1500;
    private static readonly string[] Arrows = { "↑", "↗", "→", "↘", "↓", "↙", "←", "↖" };
    private static string[][]? _distances;
    private LevelPlan? _plan;

    // The current step's way: its path up to the objective, then the objective; the index of the point aimed at.
    private PlanStep? _wayStep;
    private readonly List<Vector3> _stepWay = new(64);
    private int _aim;
    private readonly FieldWay _field = new();
    private readonly List<Vector3> _way = new(64);

    public LevelPlan? Plan => _plan;
    /// <summary>The distance shown, metres (-1 when none).</summary>
    public int ShownMetres { get; private set; } = -1;
    /// <summary>The arrow shown: 0 up the screen, then clockwise in eighths (2 right, 6 left); -1 when none.</summary>
    public int ShownArrow { get; private set; } = -1;
    /// <summary>The point the arrow and the marker lead to now, when there is one.</summary>
    public Vector3? AimAt { get; private set; }
    /// <summary>
    /// The way still to go, on the ground: where the player is, the point aimed at, then the rest of the step's way to
    /// its objective. Empty when the step has no place. The minimap draws it as the route.
    /// </summary>
    public IReadOnlyList<Vector3> Way => _way;

    public override void OnCreated()
    {
        // Every "arrow distance" text there is, once per process.
        if (_distances != null) return;
        var table = new string[Arrows.Length][];
        for (int a = 0; a < Arrows.Length; a++)
        {
            table[a] = new string[MaxMetres + 1];
            for (int m = 0; m <= MaxMetres; m++) table[a][m] = $"{Arrows[a]} {m} m";
        }
        _distances = table;
    }

    public override void OnLateFrame()
    {
        _plan = Scene.FindFirst<LevelPlan>();
        var step = _plan?.Current;
        bool cutScene = Scene.FindFirst<CutScene>(static c => c.IsPlaying) != null;
        // The frame is drawn from the highest camera: the guide speaks only while that is a driving camera.
        var drawing = Furrow.Platform.Rendering.Camera.Drawing(Scene);
        var cam = drawing?.Object.GetComponent<DriveCamera>();
        if (cam == null && Camera != null && Camera.IsActiveAndEnabled && drawing == null) cam = Camera;
        var player = (cam ?? (Camera != null && Camera.IsActiveAndEnabled ? Camera : Scene.FindFirst<DriveCamera>()))?.CurrentTarget;
        Lead(step, player?.Position, player?.Forward ?? Vector3.UnitZ);
        if (Map != null)
        {
            Map.Route.Clear();
            for (int i = 0; i < _way.Count; i++) Map.Route.Add(_way[i].XZ());
        }

        bool show = step != null && !cutScene && cam != null && GameManager.Instance is { IsDestroyed: false };
        SetShown(Panel, show);
        float kmh = player?.GetComponent<VehicleController>()?.SpeedKmh ?? 0f;
        SetShown(SlowDown, show && step!.Kind == StepKind.Drive && TooFastForTheBend(_way, player!.Forward, kmh));
        if (!show) { SetShown(Marker, false); ShownMetres = -1; ShownArrow = -1; return; }
        var words = KeyHints.Of(Scene)?.Word(step!.Text, step.Buttons) ?? step!.Text;
        if (Text != null && !ReferenceEquals(Text.Text, words)) Text.Text = words;

        if (AimAt is not Vector3 target || player == null)
        {
            SetShown(Marker, AimAt != null);
            SetShown(Distance?.Object, false);
            ShownMetres = -1; ShownArrow = -1;
            return;
        }
        if (Marker != null)
        {
            Marker.Position = target + new Vector3(0f, MarkerHeight + 0.4f * MathF.Sin((float)Time.Time * 2.5f), 0f);
            // A camera passing right by the marker (a high view over a bend) would see nothing but the cone.
            var eye = (drawing?.Object ?? cam!.Object).Position;
            SetShown(Marker, Vector3.Distance(eye, Marker.Position) >= MarkerClearance);
        }

        var from = player.Position;
        var to = new Vector2(target.X - from.X, target.Z - from.Z);
        int metres = (int)MathF.Min(MaxMetres, MathF.Round(to.Length()));
        var view = drawing ?? cam!.Object.GetComponent<Furrow.Platform.Rendering.Camera>();
        int arrow = view != null ? ArrowFor(view, new Vector3(from.X, 0f, from.Z), new Vector3(target.X, 0f, target.Z)) : 0;
        ShownMetres = metres;
        ShownArrow = arrow;
        SetShown(Distance?.Object, true);
        if (Distance != null)
        {
            var text = _distances![arrow][metres];
            if (!ReferenceEquals(Distance.Text, text)) Distance.Text = text;
        }
    }

    /// <summary>
    /// The arrow for a point on the ground as <paramref name="view"/> draws it: the eighth of the screen's directions
    /// (0 up, 2 right, 4 down, 6 left) from where <paramref name="player"/> is drawn (held on the screen; below its
    /// bottom edge in the cab, where the player sits at the camera) to where <paramref name="target"/> is drawn. A
    /// point behind the camera is not drawn: the arrow points down, to the side it lies on.
    /// </summary>
    public static int ArrowFor(Furrow.Platform.Rendering.Camera view, Vector3 player, Vector3 target, float aspect = 16f / 9f)
    {
        const float near = 0.5f;
        var t = view.ToView(target);
        var p = view.ToView(player);
        float tanY = MathF.Tan(Math.Clamp(view.FieldOfView, 5f, 170f) * MathF.PI / 360f), tanX = tanY * aspect;
        Vector2 d;
        if (t.Z > near)
        {
            var drawnTarget = new Vector2(t.X / t.Z, t.Y / t.Z);
            var drawnPlayer = p.Z > near ? new Vector2(p.X / p.Z, p.Y / p.Z) : new Vector2(0f, -tanY);
            drawnPlayer = Vector2.Clamp(drawnPlayer, new Vector2(-tanX, -tanY), new Vector2(tanX, tanY));
            d = drawnTarget - drawnPlayer;
        }
        else d = new Vector2(t.X, MathF.Min(t.Z - near, -1e-3f));
        if (d.LengthSquared() < 1e-10f) return 0;
        float angle = MathF.Atan2(d.X, d.Y);
        return ((int)MathF.Round(angle / (MathF.PI / 4f)) % 8 + 8) % 8;
    }

    /// <summary>
    /// Moves the point aimed at along <paramref name="step"/>'s way as the player, at <paramref name="at"/> facing
    /// <paramref name="forward"/>, goes (null: nobody is moved, no way is shown), and lays out the way still to go.
    /// </summary>
    public void Lead(PlanStep? step, Vector3? at, Vector3 forward)
    {
        if (!ReferenceEquals(step, _wayStep))
        {
            _wayStep = step;
            _aim = 0;
            BuildStepWay(step);
            if (step?.Kind == StepKind.Cover && step.Field is { } area) _field.Begin(area, step.Tiles);
        }
        _way.Clear();
        AimAt = null;
        if (step == null || at == null) return;
        if (step.Kind == StepKind.Cover && step.Field != null)
        {
            _way.Add(Flat(at.Value));
            _field.Update(at.Value, forward, _way);
            AimAt = _way.Count > 1 ? _way[1] : null;
            if (_way.Count < 2) _way.Clear();
            return;
        }
        if (_stepWay.Count == 0) return;
        var pos = Flat(at.Value);
        float reach = step.Kind == StepKind.Walk ? WalkReach : DriveReach;
        // The nearest leg ahead (a few legs on at most: a way that doubles back is not cut short), then on past a
        // bend once the player is at it.
        int last = _stepWay.Count - 1;
        if (_aim < 1)
        {
            // The way starts where the step before left the player; one who stands off before its start goes there first.
            _aim = Math.Min(1, last);
            if (last >= 1 && Vector2.Distance(pos.XZ(), _stepWay[0].XZ()) > reach && AlongFirstLeg(pos) <= 0f)
            {
                AimAt = _stepWay[0];
                _way.Add(pos);
                for (int i = 0; i <= last; i++) _way.Add(_stepWay[i]);
                _aim = 0;
                return;
            }
        }
        int best = _aim;
        float bestDist = DistanceToLeg(pos, _aim);
        for (int i = _aim + 1; i <= Math.Min(last, _aim + 3); i++)
        {
            float d = DistanceToLeg(pos, i);
            if (d < bestDist - 0.5f) { best = i; bestDist = d; }
        }
        _aim = best;
        // On past a bend once the player is at it, or already beyond it on the way on (cutting the corner).
        while (_aim < last && (Vector2.Distance(pos.XZ(), _stepWay[_aim].XZ()) < reach || BeyondBend(pos, _aim) > 1.5f)) _aim++;
        AimAt = _stepWay[_aim];
        _way.Add(pos);
        if (step.Kind == StepKind.Drive && _aim > 0 && Rejoin(pos, _aim) is Vector3 back)
        {
            AimAt = back;
            _way.Add(back);
        }
        for (int i = _aim; i <= last; i++) _way.Add(_stepWay[i]);
    }

    /// <summary>
    /// Whether a tractor at <paramref name="kmh"/> facing <paramref name="forward"/> on <paramref name="way"/> (where it
    /// is, the point aimed at, then on) comes at a bend too fast to take it: the way turns it by more than
    /// <see cref="SlowDownDegrees"/> within <see cref="SlowDownMetres"/> from where it is, counting from the way it
    /// faces (a corner paved off across its inside is two half bends, and one the tractor is in is still a turn).
    /// </summary>
    public static bool TooFastForTheBend(IReadOnlyList<Vector3> way, Vector3 forward, float kmh)
    {
        if (kmh <= SlowDownKmh || way.Count < 2) return false;
        var dir = forward.XZ();
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector2.Normalize(dir);
        float turned = 0f, travelled = 0f;
        for (int i = 0; i + 1 < way.Count && travelled <= SlowDownMetres; i++)
        {
            var leg = way[i + 1].XZ() - way[i].XZ();
            float len = leg.Length();
            if (len < 1e-3f) continue;
            leg /= len;
            turned += MathF.Acos(Math.Clamp(Vector2.Dot(dir, leg), -1f, 1f)) * (180f / MathF.PI);
            if (turned > SlowDownDegrees) return true;
            travelled += len;
            dir = leg;
        }
        return false;
    }

    /// <summary>
    /// Where a driver well off the leg that ends at way point <paramref name="i"/> comes back onto it: a little on
    /// from its point nearest him (null when he is on it or on the leg before, cutting the corner between them, or
    /// the leg's end is nearer than that).
    /// </summary>
    private Vector3? Rejoin(Vector3 pos, int i)
    {
        if (DistanceToLeg(pos, i) <= RejoinMetres || DistanceToLeg(pos, i - 1) <= RejoinMetres) return null;
        var a = _stepWay[i - 1].XZ();
        var b = _stepWay[i].XZ();
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-3f) return null;
        var dir = ab / len;
        float along = Math.Clamp(Vector2.Dot(pos.XZ() - a, dir), 0f, len) + RejoinAhead;
        if (along >= len - 1e-3f) return null;
        var at = a + dir * along;
        return new Vector3(at.X, 0f, at.Y);
    }

    /// <summary>Metres the player stands past way point <paramref name="i"/> in the direction of the leg after it.</summary>
    private float BeyondBend(Vector3 pos, int i)
    {
        var a = _stepWay[i].XZ();
        var d = _stepWay[i + 1].XZ() - a;
        float len = d.Length();
        return len > 1e-3f ? Vector2.Dot(pos.XZ() - a, d / len) : 0f;
    }

    /// <summary>How far along the way's first leg the player is (0 at its start, 1 at its end; below 0 before it).</summary>
    private float AlongFirstLeg(Vector3 pos)
    {
        var a = _stepWay[0].XZ();
        var ab = _stepWay[1].XZ() - a;
        float len2 = ab.LengthSquared();
        return len2 > 1e-6f ? Vector2.Dot(pos.XZ() - a, ab) / len2 : 1f;
    }

    /// <summary>Metres from the player to the leg that ends at way point <paramref name="i"/>.</summary>
    private float DistanceToLeg(Vector3 pos, int i)
    {
        var b = _stepWay[i].XZ();
        var a = i > 0 ? _stepWay[i - 1].XZ() : b;
        var p = pos.XZ();
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The step's way: its path as far as the point where it passes nearest its objective, then the objective
    /// itself. A step without a place has none; one without a path goes straight to its place.
    /// </summary>
    private void BuildStepWay(PlanStep? step)
    {
        _stepWay.Clear();
        if (step == null || step.Kind == StepKind.Cover || step.MarkerAt is not Vector3 goal) return;
        var g = Flat(goal);
        var path = step.Path;
        if (path.Length == 0) { _stepWay.Add(g); return; }
        if (path.Length == 1) { Add(Flat(path[0])); Add(g); return; }
        // A drive-through path goes on past its objective: cut it at the leg that passes nearest, at the foot of
        // the objective on it.
        int cut = 0;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            float d = Vector2.Distance(g.XZ(), Foot(g.XZ(), path[i].XZ(), path[i + 1].XZ()));
            if (d < best - 1e-3f) { best = d; cut = i; }
        }
        for (int i = 0; i <= cut; i++) Add(Flat(path[i]));
        var foot = Foot(g.XZ(), path[cut].XZ(), path[cut + 1].XZ());
        Add(new Vector3(foot.X, 0f, foot.Y));
        Add(g);
        DropStraightPoints();
    }

    /// <summary>
    /// Points where the way goes straight on (a path's speed marks) are no bends: the arrow and the marker lead past
    /// them to the next real bend, and the metres count down to it without a jump.
    /// </summary>
    private void DropStraightPoints()
    {
        for (int i = _stepWay.Count - 2; i >= 1; i--)
        {
            var a = _stepWay[i].XZ() - _stepWay[i - 1].XZ();
            var b = _stepWay[i + 1].XZ() - _stepWay[i].XZ();
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float cos = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
            if (cos > MathF.Cos(StraightDegrees * MathF.PI / 180f)) _stepWay.RemoveAt(i);
        }
    }

    private void Add(Vector3 p)
    {
        if (_stepWay.Count == 0 || Vector2.DistanceSquared(_stepWay[^1].XZ(), p.XZ()) > 0.01f) _stepWay.Add(p);
    }

    /// <summary>The point of the piece a–b nearest <paramref name="p"/>.</summary>
    private static Vector2 Foot(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return a + ab * t;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static void SetShown(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }
}

internal static class GroundExtensions
{
    /// <summary>The point on the ground, (X, Z).</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);
}
