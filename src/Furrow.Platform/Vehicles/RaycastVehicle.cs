using System.Numerics;
using Furrow.Platform.Physics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Platform.Vehicles;

/// <summary>
/// How a vehicle drives. The defaults are a farm tractor, tuned at the 0.02 s step: heavy, steady,
/// 36 km/h flat out, climbs gentle slopes and pulls a trolley.
/// </summary>
public sealed class VehicleTuning
{
    public float SuspensionStiffness { get; set; } = 40000f;   // N/m per wheel
    public float SuspensionDamping { get; set; } = 3500f;      // N·s/m per wheel
    public float SuspensionRestLength { get; set; } = 0.4f;    // m
    public float LateralGrip { get; set; } = 12000f;           // N per m/s of side slip
    public float FrictionCoefficient { get; set; } = 0.9f;     // friction circle: μ × wheel load
    public float AntiRoll { get; set; } = 15000f;              // N/m of left-right compression difference
    public float EngineForce { get; set; } = 12000f;           // N, shared by the driven wheels
    public float BrakeForce { get; set; } = 20000f;            // N, shared by all wheels
    public float RollingResistance { get; set; } = 0.015f;     // × wheel load
    public float EngineBraking { get; set; } = 0.3f;           // × engine force, off the throttle
    public float MaxSpeedKmh { get; set; } = 36f;
    public float MaxReverseKmh { get; set; } = 12f;
    public float MaxSteerDegrees { get; set; } = 50f;          // full lock at walking pace
    public float MinSteerDegrees { get; set; } = 6f;           // the lock never narrows below this
    /// <summary>
    /// Full lock while a trolley is hitched: past it the trolley would swing to its jack-knife stop on a slow turn and be
    /// dragged round sideways.
    /// </summary>
    public float TowingMaxSteerDegrees { get; set; } = 32f;
    /// <summary>
    /// m/s² of sideways pull that full lock may ask for at speed: the lock narrows as speed grows so that a
    /// full-lock turn stays under it (a tractor's high centre of mass rolls it over well above ~6).
    /// </summary>
    public float MaxCornerAccel { get; set; } = 4f;
    /// <summary>Seconds from straight ahead to full lock while a steer key is held: a tap is a nudge, not a swerve.</summary>
    public float SteerBuildSeconds { get; set; } = 0.45f;
    /// <summary>Seconds from full lock back to straight ahead once the key is let go (the self-centring return).</summary>
    public float SteerReturnSeconds { get; set; } = 0.25f;

    /// <summary>
    /// The full-lock angle at a speed, degrees: the angle whose turn (for this wheelbase) pulls
    /// <see cref="MaxCornerAccel"/>, between <see cref="MinSteerDegrees"/> and <see cref="MaxSteerDegrees"/> (or
    /// <see cref="TowingMaxSteerDegrees"/> with a trolley hitched).
    /// </summary>
    public float SteerLockAt(float speedKmh, float wheelbase, bool towing = false)
    {
        float hi = towing ? MathF.Min(MaxSteerDegrees, TowingMaxSteerDegrees) : MaxSteerDegrees;
        float v = MathF.Abs(speedKmh) / 3.6f;
        float lo = MathF.Min(MinSteerDegrees, hi);
        if (v < 0.1f || !float.IsFinite(v)) return hi;
        float deg = MathF.Atan(MathF.Max(0.1f, wheelbase) * MaxCornerAccel / (v * v)) * (180f / MathF.PI);
        return Math.Clamp(deg, lo, hi);
    }
    /// <summary>How far up towards the centre of mass the grip forces act (0 at the contact, 1 at the centre): less roll.</summary>
    public float GripHeightFactor { get; set; } = 0.6f;
}

/// <summary>Finds the ground under a wheel; the physics world does it, and so does the benchmark's bare world.</summary>
internal interface IWheelRaycaster
{
    bool WheelRay(JVector origin, JVector direction, RigidBody ignore, out JVector normal, out float lambda);
}

/// <summary>
/// The raycast wheel model. All wheels are computed from one velocity snapshot taken before the step,
/// then applied as impulses (F·dt at the contact): applying each wheel at once, or as forces, drifted
/// and chattered. The suspension pushes along the ground normal.
/// </summary>
internal sealed class RaycastVehicleCore
{
    internal struct Wheel
    {
        // set up
        public Vector3 CentreLocal;   // wheel centre at rest length, in the body frame relative to the centre of mass
        public float Radius;
        public bool Steers, Driven, Left;
        public int Axle;
        // state
        public float SuspensionLength, Compression, SpinDegrees, SteerDegrees, SpinRate;
        public bool Grounded;
        public Vector3 Contact, Normal;
        // per step scratch
        public float Load;
        public Vector3 SuspensionImpulse, GripImpulse, GripPoint;
    }

    public Wheel[] Wheels = Array.Empty<Wheel>();
    private Wheel[]? _measured;
    private float _wheelbase = 2.4f;

    /// <summary>Metres between the front and rear axles (2.4 until there are wheels on both).</summary>
    public float Wheelbase
    {
        get
        {
            if (ReferenceEquals(_measured, Wheels)) return _wheelbase;
            _measured = Wheels;
            float front = float.MinValue, rear = float.MaxValue;
            foreach (var w in Wheels) { front = MathF.Max(front, w.CentreLocal.Z); rear = MathF.Min(rear, w.CentreLocal.Z); }
            _wheelbase = Wheels.Length > 1 && front - rear > 0.5f ? front - rear : 2.4f;
            return _wheelbase;
        }
    }
    public VehicleTuning Tuning = new();
    public float SteerDegrees;
    /// <summary>The steering held, -1..1 of the lock at the present speed: it follows the input at the build and return rates.</summary>
    public float SteerHeld;
    /// <summary>A trolley is hitched: the lock is held to the towing lock.</summary>
    public bool Towing;
    /// <summary>km/h a working implement holds the engine to, forwards and back; 0 for none.</summary>
    public float SpeedCapKmh;
    public float ForwardSpeed;  // m/s, signed, along the body's forward
    /// <summary>0..1 of the brakes the driver applied this step (the pedal, or reverse against the travel), the parking hold left out: what a towed trolley's brakes follow.</summary>
    public float BrakePedal;
    public bool Driving;        // drive input this step

    public void Step(IWheelRaycaster ray, RigidBody body, float mass, float throttle, float brake, float steer, bool handbrake, float dt, bool engine)
    {
        var t = Tuning;
        var pos = body.Position.ToNum();
        var rot = body.Orientation.ToNum();
        var v = body.Velocity.ToNum();
        var w = body.AngularVelocity.ToNum();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        ForwardSpeed = Vector3.Dot(v, fwd);
        float speedKmh = MathF.Abs(ForwardSpeed) * 3.6f;

        throttle = Clamp(throttle, -1f, 1f);
        brake = Clamp(brake, 0f, 1f);
        steer = Clamp(steer, -1f, 1f);
        Driving = throttle != 0f || brake != 0f || steer != 0f || handbrake;

        // Steering is held as a share of the lock: it builds up while a key is held and springs back faster
        // when let go, so digital presses give a progressive turn; the lock itself narrows with speed.
        bool centring = steer * SteerHeld < 0f || MathF.Abs(steer) < MathF.Abs(SteerHeld);
        float rate = dt / MathF.Max(dt, centring ? t.SteerReturnSeconds : t.SteerBuildSeconds);
        SteerHeld += Clamp(steer - SteerHeld, -rate, rate);
        SteerDegrees = SteerHeld * t.SteerLockAt(speedKmh, Wheelbase, Towing);

        // What the pedals mean: throttle against the direction of travel brakes first. The governor reads the whole
        // speed along the ground, as the dashboard shows it: in a tight turn the body also slides sideways round the
        // rear axle, and a governor on the forward part alone let the dashboard read past the top or work speed.
        float ground = (v - up * Vector3.Dot(v, up)).Length() * 3.6f;
        float drive = 0f, brakeCmd = brake;
        if (engine)
        {
            if (throttle > 0f)
            {
                if (ForwardSpeed < -0.5f) brakeCmd = MathF.Max(brakeCmd, throttle);
                else drive = throttle * Governor(ForwardSpeed >= 0f ? ground : -ground, Capped(t.MaxSpeedKmh));
            }
            else if (throttle < 0f)
            {
                if (ForwardSpeed > 0.5f) brakeCmd = MathF.Max(brakeCmd, -throttle);
                else drive = throttle * Governor(ForwardSpeed <= 0f ? ground : -ground, Capped(t.MaxReverseKmh));
            }
        }
        BrakePedal = brakeCmd;
        if (engine && throttle == 0f && brake == 0f && MathF.Abs(ForwardSpeed) < 0.8f) brakeCmd = 1f; // parked: hold on slopes

        int driven = 0;
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].Driven) driven++;
        float massShare = mass / MathF.Max(1, Wheels.Length);
        float rest = t.SuspensionRestLength;

        // 1. Suspension from the snapshot.
        for (int i = 0; i < Wheels.Length; i++)
        {
            ref var wh = ref Wheels[i];
            wh.SteerDegrees = wh.Steers ? Ackermann(SteerDegrees, wh.CentreLocal.X) : 0f;
            wh.SuspensionImpulse = wh.GripImpulse = Vector3.Zero;
            var mount = pos + Vector3.Transform(wh.CentreLocal + new Vector3(0, rest, 0), rot);
            float len = rest + wh.Radius;
            var dir = -up * len;
            if (!ray.WheelRay(mount.ToJ(), dir.ToJ(), body, out var jn, out float lambda) || lambda <= 0f)
            {
                wh.Grounded = false; wh.SuspensionLength = rest; wh.Compression = 0f; wh.Load = 0f;
                continue;
            }
            var n = jn.ToNum();
            n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : up;
            wh.Grounded = true;
            wh.Contact = mount + dir * lambda;
            wh.Normal = n;
            wh.SuspensionLength = MathF.Max(0f, lambda * len - wh.Radius);
            wh.Compression = rest - wh.SuspensionLength;
            var vp = v + Vector3.Cross(w, wh.Contact - pos);
            float f = t.SuspensionStiffness * wh.Compression - t.SuspensionDamping * Vector3.Dot(vp, up);
            wh.Load = MathF.Max(0f, f);
        }

        // 2. Anti-roll: each axle's left and right share their compression difference.
        for (int i = 0; i < Wheels.Length; i++)
        {
            if (!Wheels[i].Left || !Wheels[i].Grounded) continue;
            for (int j = 0; j < Wheels.Length; j++)
            {
                if (Wheels[j].Left || Wheels[j].Axle != Wheels[i].Axle || !Wheels[j].Grounded) continue;
                float ar = (Wheels[i].Compression - Wheels[j].Compression) * t.AntiRoll;
                Wheels[i].Load = MathF.Max(0f, Wheels[i].Load + ar);
                Wheels[j].Load = MathF.Max(0f, Wheels[j].Load - ar);
                break;
            }
        }

        // 3. Grip, drive and brakes inside the friction circle.
        for (int i = 0; i < Wheels.Length; i++)
        {
            ref var wh = ref Wheels[i];
            if (!wh.Grounded)
            {
                wh.SpinRate *= 0.98f;
                wh.SpinDegrees = Wrap(wh.SpinDegrees + wh.SpinRate * dt);
                continue;
            }
            var n = wh.Normal;
            var heading = wh.Steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, wh.SteerDegrees * (MathF.PI / 180f))) : fwd;
            var along = heading - n * Vector3.Dot(heading, n);
            if (along.LengthSquared() < 1e-8f) continue;
            along = Vector3.Normalize(along);
            var side = Vector3.Normalize(Vector3.Cross(n, along));
            var vp = v + Vector3.Cross(w, wh.Contact - pos);
            float vLong = Vector3.Dot(vp, along), vLat = Vector3.Dot(vp, side);
            float stopForce = massShare / dt; // force that would stop this wheel's share in one step, per m/s

            float grip = wh.Driven && handbrake ? t.LateralGrip * 0.4f : t.LateralGrip;
            float fLat = -Clamp(grip * vLat, -MathF.Abs(vLat) * stopForce, MathF.Abs(vLat) * stopForce);

            float fLong = 0f;
            if (wh.Driven && driven > 0) fLong += t.EngineForce / driven * drive;
            float resist = t.RollingResistance * wh.Load;
            if (wh.Driven && driven > 0 && drive == 0f && engine) resist += t.EngineBraking * t.EngineForce / driven;
            float bcmd = brakeCmd;
            if (handbrake && wh.Driven) bcmd = 1f;
            resist += t.BrakeForce / MathF.Max(1, Wheels.Length) * bcmd;
            float maxResist = MathF.Abs(vLong) * stopForce;
            fLong -= MathF.Sign(vLong) * MathF.Min(resist, maxResist);

            float limit = t.FrictionCoefficient * wh.Load;
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            if (total > limit && total > 0f) { float s = limit / total; fLat *= s; fLong *= s; }

            wh.SuspensionImpulse = n * (wh.Load * dt);
            wh.GripImpulse = (along * fLong + side * fLat) * dt;
            wh.GripPoint = wh.Contact + up * (Vector3.Dot(pos - wh.Contact, up) * t.GripHeightFactor);
            wh.SpinRate = vLong / MathF.Max(0.05f, wh.Radius) * (180f / MathF.PI);
            wh.SpinDegrees = Wrap(wh.SpinDegrees + wh.SpinRate * dt);
        }

        // 4. Apply everything at once.
        bool wake = Driving;
        for (int i = 0; i < Wheels.Length; i++)
        {
            ref var wh = ref Wheels[i];
            if (!wh.Grounded) continue;
            var si = wh.SuspensionImpulse.ToJ(); var sp = wh.Contact.ToJ();
            body.ApplyImpulse(si, sp, wake);
            var gi = wh.GripImpulse.ToJ(); var gp = wh.GripPoint.ToJ();
            body.ApplyImpulse(gi, gp, wake);
        }
    }

    /// <summary>
    /// The angle of a steered wheel <paramref name="side"/> metres right of the centre line when the steering is at
    /// <paramref name="degrees"/>: both front wheels aim round the one point on the rear axle's line that the centre
    /// angle turns about, the inner one more. Turned alike, the two fought each other, scrubbed speed away and drove a
    /// circle a fifth wider than the lock asks for.
    /// </summary>
    private float Ackermann(float degrees, float side)
    {
        if (MathF.Abs(degrees) < 0.01f) return degrees;
        float wb = Wheelbase;
        float radius = wb / MathF.Tan(degrees * (MathF.PI / 180f)); // signed: the turning point is right of the rear axle's middle for a right turn
        float arm = radius - side;
        if (MathF.Abs(arm) < 0.05f) return MathF.Sign(degrees) * 89f;
        return MathF.Atan(wb / arm) * (180f / MathF.PI);
    }

    /// <summary>A top speed under the work speed in force, if any. Above it the engine gives nothing and brakes the tractor down.</summary>
    private float Capped(float max) => SpeedCapKmh > 0f ? MathF.Min(max, SpeedCapKmh) : max;

    /// <summary>Full force up to 85 % of the top speed, then tapering to none at it.</summary>
    private static float Governor(float kmh, float max)
    {
        if (max <= 0f) return 0f;
        return Clamp((max - kmh) / (max * 0.15f), 0f, 1f);
    }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;
    private static float Wrap(float deg) { deg %= 360f; return deg < 0f ? deg + 360f : deg; }
}
