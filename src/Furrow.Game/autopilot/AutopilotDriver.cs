using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Autopilot;

/// <summary>
/// Plays a level the way a player would: it steers the vehicle in play through its <see cref="VehicleInput"/>
/// along the shown level's <see cref="AutopilotRoute"/>, and taps the buttons marked <see cref="AutopilotPress"/>
/// once they are on screen. It runs in the frame loop after sequences, so the next frame's physics steps see
/// what it asked; it only asks what the on-screen controls could (a frozen vehicle or hidden controls drive nowhere).
/// </summary>
public sealed class AutopilotDriver : IFrameService
{
    private Scene? _scene;
    private IDrivePath? _route;
    private readonly PlanNavigator _nav = new();
    private int _next;
    private readonly Dictionary<AutopilotPress, double> _seenAt = new();
    private readonly HashSet<AutopilotPress> _pressed = new();
    private readonly List<AutopilotPress> _scratch = new();
    private double _stuckSince = -1;
    private double _reverseUntil = -1;

    /// <summary>Metres ahead of the vehicle, along the route, that it steers for.</summary>
    public float LookAhead { get; set; } = 7f;
    /// <summary>Distance between the front and rear axles, metres.</summary>
    public float Wheelbase { get; set; } = 2.4f;

    /// <summary>The waypoint it is heading for, for diagnostics.</summary>
    public int NextWaypoint => _next;
    public int Presses => _presses + _nav.Presses;
    private int _presses;
    /// <summary>The shown level's plan as the autopilot plays it.</summary>
    public PlanNavigator Navigator => _nav;

    public static AutopilotDriver Attach(Engine engine)
    {
        var a = new AutopilotDriver();
        engine.FrameServices.Add(a);
        engine.Log.Info("Autopilot on");
        return a;
    }

    public void Tick(Engine engine)
    {
        var scene = engine.ActiveScene;
        if (scene == null) return;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _route = null;
            _seenAt.Clear();
            _pressed.Clear();
        }
        _nav.Update(engine, scene);
        PressButtons(engine, scene);
        Drive(engine, scene);
    }

    private void PressButtons(Engine engine, Scene scene)
    {
        _scratch.Clear();
        scene.FindAll(_scratch);
        double now = engine.Clock.RealTime;
        foreach (var p in _scratch)
        {
            var button = p.Object.GetComponent<UiButton>();
            bool onScreen = button != null && button.IsActiveAndEnabled && button.Interactable;
            if (!onScreen) { _seenAt.Remove(p); _pressed.Remove(p); continue; }
            if (_pressed.Contains(p)) continue;
            if (!_seenAt.TryGetValue(p, out double seen)) { _seenAt[p] = now; continue; }
            if (now - seen < p.ReadSeconds) continue;
            engine.Input.ClickWidget(button!);
            _pressed.Add(p);
            _presses++;
            engine.Log.Info($"Autopilot pressed {p.Object.Name}");
        }
    }

    private void Drive(Engine engine, Scene scene)
    {
        var vehicle = scene.FindFirst<VehicleController>();
        if (vehicle == null) return;
        // The level's plan says where to drive now; a level without one may still carry a plain route.
        IDrivePath? route = _nav.HasPlan ? _nav.Path : scene.FindFirst<AutopilotRoute>();
        var input = vehicle.Input;
        if (route == null || route.Points.Length < 2)
        {
            // Buttons, walking or a cut scene: the vehicle stands still meanwhile.
            if (_nav.HasPlan) { input.Throttle = 0; input.Steer = 0; input.Brake = 1; }
            return;
        }
        if (!ReferenceEquals(route, _route) || _nav.PathChanged) { _route = route; _next = 1; }
        var body = vehicle.Body;
        if (body == null || body.IsKinematic || engine.Clock.TimeScale <= 0f) { input.Throttle = 0; input.Steer = 0; return; }

        var pts = route.Points;
        var pos = Flat(vehicle.Object.Position);
        // Move on past waypoints that are reached or already behind.
        while (_next < pts.Length - 1)
        {
            var a = Flat(pts[_next - 1]); var b = Flat(pts[_next]);
            var seg = b - a;
            float along = seg.LengthSquared() > 1e-6f ? Vector2.Dot(pos - a, seg) / seg.LengthSquared() : 1f;
            if (Vector2.Distance(pos, b) < 4f || along >= 1f) _next++;
            else break;
        }
        bool last = _next == pts.Length - 1;
        float toEnd = Vector2.Distance(pos, Flat(pts[^1]));
        bool stop = route.StopAtEnd;
        if (stop && last && toEnd < 2.5f) { input.Throttle = 0; input.Steer = 0; input.Brake = 1; return; }

        // Pure pursuit on a point a little way along the route.
        var target = PointAhead(pts, pos, LookAhead, stop);
        var fwd3 = vehicle.Object.Forward;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z) + new Vector2(1e-6f, 0));
        var to = target - pos;
        float ld = MathF.Max(1f, to.Length());
        to /= ld;
        // Positive to the right: the vehicle's right is (fwd.Y, -fwd.X) in (x, z) with Y up.
        float sinAlpha = fwd.Y * to.X - fwd.X * to.Y;
        float cosAlpha = Vector2.Dot(fwd, to);
        float alpha = MathF.Atan2(sinAlpha, cosAlpha);
        float wheelDeg = MathF.Atan2(2f * Wheelbase * MathF.Sin(alpha), ld) * 180f / MathF.PI;
        float speed = vehicle.SpeedKmh;
        float maxSteer = vehicle.SteerLockAt(speed);
        float steer = Math.Clamp(wheelDeg / MathF.Max(1f, maxSteer), -1f, 1f);

        float want = route.SpeedAt(_next);
        if (last && stop) want = MathF.Min(want, 4f + toEnd * 1.5f);
        // Slow for sharp bends: a big heading error wants a lower speed.
        want = MathF.Min(want, MathF.Max(6f, 30f * MathF.Cos(Math.Clamp(alpha, -1.2f, 1.2f))));

        double now = engine.Clock.Time;
        float throttle, brake = 0f;
        if (now < _reverseUntil) { throttle = -0.8f; steer = -steer; }
        else
        {
            float err = want - speed;
            throttle = err > 0 ? Math.Clamp(0.25f + err * 0.15f, 0f, 1f) : 0f;
            if (err < -3f) brake = Math.Clamp(-err * 0.08f, 0f, 1f);
            // Stuck against something: back off for a moment and try again.
            if (throttle > 0.5f && speed < 1f)
            {
                if (_stuckSince < 0) _stuckSince = now;
                else if (now - _stuckSince > 4) { _reverseUntil = now + 2; _stuckSince = -1; engine.Log.Info("Autopilot backing off"); }
            }
            else _stuckSince = -1;
        }
        input.Throttle = throttle;
        input.Brake = brake;
        input.Steer = steer;
        input.Handbrake = false;
    }

    /// <summary>The point <paramref name="distance"/> metres along the route ahead of the vehicle's projection onto it.</summary>
    private Vector2 PointAhead(Vector3[] pts, Vector2 pos, float distance, bool stop)
    {
        var a = Flat(pts[_next - 1]); var b = Flat(pts[_next]);
        var seg = b - a;
        float len = seg.Length();
        float t = len > 1e-3f ? Math.Clamp(Vector2.Dot(pos - a, seg) / (len * len), 0f, 1f) : 1f;
        var p = a + seg * t;
        float left = distance;
        int i = _next;
        while (true)
        {
            var end = Flat(pts[i]);
            float d = Vector2.Distance(p, end);
            if (d >= left) return p + (end - p) / MathF.Max(d, 1e-4f) * left;
            left -= d;
            p = end;
            // A path that does not stop there goes on straight past its end.
            if (i == pts.Length - 1)
            {
                if (stop) return end;
                var dir = end - Flat(pts[i - 1]);
                return end + (dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY) * left;
            }
            i++;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
