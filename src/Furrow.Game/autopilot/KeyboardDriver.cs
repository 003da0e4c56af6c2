using System.Numerics;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Autopilot;

/// <summary>
/// One leg of a drive, as a player reads it off the screen: the place to get to next (an objective, or the
/// bend of the road that leads to it), how near counts as there, and how fast to be going on arrival (slow
/// for a sharp bend or a stop, flat out for a straight).
/// </summary>
public readonly record struct DriveTarget(Vector3 At, float ArriveKmh = 40f, float ReachMetres = 4f);

/// <summary>The keys a keyboard holds: steer left (-1), none (0) or right (+1); the throttle and the brake on or off.</summary>
public readonly record struct KeyPresses(int Steer, bool Throttle, bool Brake);

/// <summary>
/// A driver that can only do what a keyboard does: full-lock steer presses, the throttle and the brake on or off,
/// decided from what a player sees: where the tractor is and heading, the road ahead (the line through the
/// targets) and the next objective. It is the test that a level is drivable by hand, where the autopilot's
/// fine steering would hide a corner nobody can take. Its input is a list of targets; its output a <see cref="VehicleInput"/>.
/// </summary>
public sealed class KeyboardDriver
{
    private readonly IReadOnlyList<DriveTarget> _targets;
    private Vector2 _legStart;
    private bool _started;
    private bool _throttleHeld;

    /// <summary>Metres ahead along the road that it looks at to aim.</summary>
    public float LookAhead { get; set; } = 9f;
    /// <summary>Degrees of difference between the wheels and where it wants them before it touches a key.</summary>
    public float SteerSlack { get; set; } = 1.5f;
    /// <summary>m/s² it reckons on when braking for a bend or a stop: a person brakes early, not hard.</summary>
    public float Braking { get; set; } = 1.5f;
    /// <summary>Game seconds a steer key stays pressed or released before it changes again (0: it may change every frame,
    /// which the tight start of the plough level needs; 0.15 plays the market road like a finger).</summary>
    public double MinKeySeconds { get; set; }

    private int _steerHeld;
    private double _steerSince = double.NegativeInfinity;

    public KeyboardDriver(IReadOnlyList<DriveTarget> targets)
    {
        _targets = targets ?? throw new ArgumentNullException(nameof(targets));
    }

    /// <summary>The index of the target it is heading for; the count of targets once all are reached.</summary>
    public int NextTarget { get; private set; }
    public bool Finished => NextTarget >= _targets.Count;
    public KeyPresses Last { get; private set; }

    /// <summary>Decides the keys for this frame and puts them on the vehicle's input.</summary>
    public KeyPresses Drive(VehicleController vehicle)
    {
        var keys = Decide(vehicle);
        var input = vehicle.Input;
        input.Steer = keys.Steer;
        input.Throttle = keys.Throttle ? 1f : 0f;
        input.Brake = keys.Brake ? 1f : 0f;
        input.Handbrake = false;
        return keys;
    }

    /// <summary>Decides the keys for this frame from what the player sees.</summary>
    public KeyPresses Decide(VehicleController vehicle) => Last = Choose(vehicle);

    private KeyPresses Choose(VehicleController vehicle)
    {
        var pos = Flat(vehicle.Object.Position);
        if (!_started) { _started = true; _legStart = pos; }
        var body = vehicle.Body;
        // Held still by the level (a stop, a cut scene): hands off the keys.
        if (body == null || body.IsKinematic) { _throttleHeld = false; return new KeyPresses(0, false, false); }

        Advance(pos);
        if (Finished) return new KeyPresses(0, false, true);

        // Aim: the point LookAhead metres along the road ahead (from the tractor's place on the current leg).
        var aim = PointAhead(pos, LookAhead);
        var fwd3 = vehicle.Object.Forward;
        var fwd = new Vector2(fwd3.X, fwd3.Z);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector2.Normalize(fwd) : Vector2.UnitY;
        var to = aim - pos;
        float dist = MathF.Max(1f, to.Length());
        to /= dist;
        // Positive to the right of a driver facing +z: the right of (x, z) forward is (z, -x).
        float alpha = MathF.Atan2(fwd.Y * to.X - fwd.X * to.Y, Vector2.Dot(fwd, to));
        float wantDeg = MathF.Atan2(2f * vehicle.Wheelbase * MathF.Sin(alpha), dist) * 180f / MathF.PI;
        float speed = vehicle.SpeedKmh;
        float lockDeg = vehicle.SteerLockAt(speed);
        wantDeg = Math.Clamp(wantDeg, -lockDeg, lockDeg);
        // Press towards the wheel angle it wants; let go (the wheel springs back) when it is near enough.
        float diff = wantDeg - vehicle.SteerAngle;
        int steer = diff > SteerSlack ? 1 : diff < -SteerSlack ? -1 : 0;
        // Holding full lock is fine when the aim is at or past the lock.
        if (steer == 0 && MathF.Abs(wantDeg) >= lockDeg - 0.01f) steer = MathF.Sign(wantDeg);
        double now = vehicle.Time.Time;
        if (steer != _steerHeld)
        {
            if (now - _steerSince < MinKeySeconds) steer = _steerHeld;
            else { _steerHeld = steer; _steerSince = now; }
        }

        // Speed: what lets it arrive at the next targets at their speeds, braking gently; slower when pointing off the road.
        float want = WantedKmh(pos);
        float offAim = MathF.Abs(alpha) * 180f / MathF.PI;
        if (offAim > 25f) want = MathF.Min(want, MathF.Max(8f, 30f - (offAim - 25f) * 0.5f));
        // A person lifts off a little above the speed and gets back on a little below it.
        if (speed > want) _throttleHeld = false;
        else if (speed < want - 1.5f) _throttleHeld = true;
        // The brake key is the reverse key too: only pressed while rolling forward.
        bool brake = speed > want + 3f && vehicle.ForwardSpeed > 1f;
        if (brake) _throttleHeld = false;
        return new KeyPresses(steer, _throttleHeld, brake);
    }

    /// <summary>Moves on past targets that are reached, or left behind along their leg.</summary>
    private void Advance(Vector2 pos)
    {
        while (!Finished)
        {
            var t = _targets[NextTarget];
            var b = Flat(t.At);
            var seg = b - _legStart;
            float along = seg.LengthSquared() > 1e-6f ? Vector2.Dot(pos - _legStart, seg) / seg.LengthSquared() : 1f;
            if (Vector2.Distance(pos, b) > t.ReachMetres && along < 1f) break;
            _legStart = b;
            NextTarget++;
        }
    }

    /// <summary>The fastest it may go now so that, braking at <see cref="Braking"/>, it arrives at each coming target no faster than asked.</summary>
    private float WantedKmh(Vector2 pos)
    {
        float best = float.MaxValue;
        float d = 0f;
        var from = pos;
        for (int i = NextTarget; i < _targets.Count && d < 120f; i++)
        {
            var at = Flat(_targets[i].At);
            d += Vector2.Distance(from, at);
            from = at;
            float arrive = _targets[i].ArriveKmh / 3.6f;
            // Arrive a little early, so it is at the speed by the time it gets there.
            float room = MathF.Max(0f, d - 3f);
            float v = MathF.Sqrt(arrive * arrive + 2f * Braking * room) * 3.6f;
            best = MathF.Min(best, v);
        }
        return best;
    }

    /// <summary>The point <paramref name="distance"/> metres along the targets' line ahead of the tractor's projection on its leg.</summary>
    private Vector2 PointAhead(Vector2 pos, float distance)
    {
        var a = _legStart;
        var b = Flat(_targets[NextTarget].At);
        var seg = b - a;
        float len = seg.Length();
        float t = len > 1e-3f ? Math.Clamp(Vector2.Dot(pos - a, seg) / (len * len), 0f, 1f) : 1f;
        var p = a + seg * t;
        float left = distance;
        for (int i = NextTarget; ; i++)
        {
            var end = Flat(_targets[i].At);
            float d = Vector2.Distance(p, end);
            if (d >= left) return p + (end - p) / MathF.Max(d, 1e-4f) * left;
            left -= d;
            p = end;
            if (i == _targets.Count - 1) return end;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
