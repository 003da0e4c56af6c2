using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Platform.Tests.Vehicles;

/// <summary>The steering a person drives with: full-lock key presses, a lock that narrows with speed, a spring back.</summary>
public class SteeringTests
{
    private readonly ITestOutputHelper _out;
    public SteeringTests(ITestOutputHelper output) => _out = output;

    private static (PhysicsScene Scene, TractorParts Tractor) Parked(VehicleTuning? tuning = null)
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            if (tuning != null) t.Controller.Tuning = tuning;
        });
        ps.Run(1.0);
        return (ps, t);
    }

    /// <summary>Holds a speed with the throttle (as a cruise control would) while full lock is held.</summary>
    private static void Cruise(PhysicsScene ps, TractorParts t, float kmh, float steer, double seconds)
    {
        for (int i = 0; i < seconds * 50; i++)
        {
            float err = kmh - t.Controller.SpeedKmh;
            t.Controller.Input.Throttle = Math.Clamp(err * 0.4f, 0f, 1f);
            t.Controller.Input.Brake = err < -1f ? Math.Clamp(-err * 0.2f, 0f, 1f) : 0f;
            t.Controller.Input.Steer = steer;
            ps.Steps(1);
        }
    }

    /// <summary>The radius of the circle it drives, metres: speed over turn rate, averaged over a few seconds.</summary>
    private static (float Radius, float Kmh, float Tilt) TurningCircle(float kmh)
    {
        var (ps, t) = Parked();
        Cruise(ps, t, kmh, 0f, 8.0);
        Cruise(ps, t, kmh, 1f, 3.0);
        float speed = 0f, yaw = 0f, tilt = 0f;
        int n = 0;
        for (int i = 0; i < 150; i++)
        {
            Cruise(ps, t, kmh, 1f, 0.02);
            speed += t.Body.Velocity.Length();
            yaw += MathF.Abs(t.Body.AngularVelocity.Y);
            tilt = MathF.Max(tilt, MathF.Acos(Math.Clamp(t.Root.Up.Y, -1f, 1f)) * 180f / MathF.PI);
            n++;
        }
        return (speed / MathF.Max(1e-3f, yaw), speed / n * 3.6f, tilt);
    }

    [Theory]
    // speed, the tightest circle it may drive (more would roll it: v² over the 4 m/s² pull), the widest (a farm road's bend still needs it)
    [InlineData(10f, 1.9f, 7f)]
    [InlineData(20f, 6f, 12f)]
    [InlineData(30f, 12f, 20f)]
    public void Full_lock_turns_a_circle_a_farm_road_can_hold_at_each_speed(float kmh, float tightest, float widest)
    {
        var (radius, speed, tilt) = TurningCircle(kmh);
        _out.WriteLine($"{kmh} km/h: radius {radius:0.0} m at {speed:0.0} km/h, leaning {tilt:0.0}°");
        Assert.InRange(speed, kmh - 2f, kmh + 2f);
        Assert.InRange(radius, tightest, widest);
        Assert.True(tilt < 12f, $"it leans {tilt:0.0}° in the turn");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(16f)]
    [InlineData(24f)]
    [InlineData(32f)]
    public void The_lock_narrows_with_speed_so_full_lock_never_pulls_more_than_the_tractor_can_hold(float kmh)
    {
        var (ps, t) = Parked();
        Cruise(ps, t, kmh, 0f, 6.0);
        Cruise(ps, t, kmh, 1f, 1.0);
        var c = t.Controller;
        float v = MathF.Abs(c.ForwardSpeed);
        float lockHere = c.SteerLockAt(MathF.Abs(c.ForwardSpeed) * 3.6f);
        Assert.InRange(c.SteerAngle, lockHere * 0.97f, lockHere * 1.03f);
        // Slower always allows at least as much lock, and no more than the standstill lock.
        Assert.True(c.SteerLockAt(MathF.Max(0f, c.SpeedKmh - 5f)) >= lockHere);
        Assert.True(lockHere <= c.Tuning.MaxSteerDegrees && lockHere >= c.Tuning.MinSteerDegrees);
        float pull = v * v * MathF.Tan(lockHere * MathF.PI / 180f) / c.Wheelbase;
        Assert.True(pull <= c.Tuning.MaxCornerAccel + 0.05f || lockHere == c.Tuning.MinSteerDegrees,
            $"full lock at {c.SpeedKmh:0.0} km/h asks {pull:0.00} m/s²");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void A_held_key_builds_the_lock_up_over_several_steps_and_letting_go_springs_it_back(float kmh)
    {
        var (ps, t) = Parked();
        Cruise(ps, t, kmh, 0f, 6.0);
        var c = t.Controller;
        var tuning = c.Tuning;
        Cruise(ps, t, kmh, 1f, 0.02);
        float lockNow = c.SteerLockAt(c.SpeedKmh);
        Assert.InRange(c.SteerAngle, 0.01f, lockNow * 0.1f);
        // Halfway through the build it is about halfway to the lock; then at full lock.
        Cruise(ps, t, kmh, 1f, tuning.SteerBuildSeconds / 2 - 0.02);
        Assert.InRange(c.SteerAngle / c.SteerLockAt(c.SpeedKmh), 0.4f, 0.6f);
        Cruise(ps, t, kmh, 1f, tuning.SteerBuildSeconds / 2 + 0.1);
        Assert.Equal(c.SteerLockAt(c.SpeedKmh), c.SteerAngle, 1);
        // Let go: straight ahead again, sooner than it took to build.
        Cruise(ps, t, kmh, 0f, tuning.SteerReturnSeconds + 0.02);
        Assert.Equal(0f, c.SteerAngle, 2);
        Assert.True(tuning.SteerReturnSeconds < tuning.SteerBuildSeconds);
        // The other key from full lock: it passes through the centre, never jumps across.
        Cruise(ps, t, kmh, 1f, 1.0);
        Cruise(ps, t, kmh, -1f, 0.1);
        Assert.True(c.SteerAngle > 0f, $"at {c.SteerAngle}° after 0.1 s of the other key");
    }

    [Fact]
    public void Near_top_speed_the_lock_stops_narrowing_at_its_floor()
    {
        // A quick tractor, so that its speed asks for less than the floor.
        var (ps, t) = Parked(new VehicleTuning { MaxSpeedKmh = 45f });
        var c = t.Controller;
        float top = 40f;
        Cruise(ps, t, top, 0f, 12.0);
        Cruise(ps, t, top, 1f, 1.0);
        float v = MathF.Abs(c.ForwardSpeed);
        // The angle that would pull MaxCornerAccel here is narrower than the floor: the floor is what holds.
        float pullAngle = MathF.Atan(c.Wheelbase * c.Tuning.MaxCornerAccel / (v * v)) * 180f / MathF.PI;
        Assert.True(pullAngle < c.Tuning.MinSteerDegrees, $"at {c.SpeedKmh:0.0} km/h the pull alone allows {pullAngle:0.0}°");
        Assert.Equal(c.Tuning.MinSteerDegrees, c.SteerLockAt(c.SpeedKmh), 2);
        Assert.Equal(c.Tuning.MinSteerDegrees, c.SteerAngle, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void Swapping_full_right_for_full_left_crosses_the_centre_at_the_return_rate_then_builds_up(float kmh)
    {
        var (ps, t) = Parked();
        var c = t.Controller;
        var tuning = c.Tuning;
        Cruise(ps, t, kmh, 0f, 6.0);
        Cruise(ps, t, kmh, 1f, 1.0);
        double crossed = -1, full = -1;
        for (int i = 1; i <= 100 && full < 0; i++)
        {
            Cruise(ps, t, kmh, -1f, 0.02);
            if (crossed < 0 && c.SteerAngle <= 0f) crossed = i * 0.02;
            if (full < 0 && c.SteerAngle <= -c.SteerLockAt(c.SpeedKmh) * 0.999f) full = i * 0.02;
        }
        Assert.InRange(crossed, tuning.SteerReturnSeconds - 0.03, tuning.SteerReturnSeconds + 0.03);
        Assert.InRange(full - crossed, tuning.SteerBuildSeconds - 0.03, tuning.SteerBuildSeconds + 0.03);
    }

    [Fact]
    public void The_front_wheels_aim_round_one_point_on_the_rear_axle_the_inner_one_more()
    {
        var (ps, t) = Parked();
        Cruise(ps, t, 5f, 0f, 3.0);
        Cruise(ps, t, 5f, 1f, 1.0);
        var c = t.Controller;
        // Turning right: the right front wheel (child 1 of the wheels) is the inner one.
        float left = t.Wheels[0].SteerAngle, right = t.Wheels[1].SteerAngle;
        Assert.True(right > c.SteerAngle && c.SteerAngle > left && left > 0f, $"left {left:0.0}°, centre {c.SteerAngle:0.0}°, right {right:0.0}°");
        // Each wheel's axle line meets the rear axle's line at the same point, right of the tractor.
        float halfTrack = MathF.Abs(t.Wheels[1].Object.LocalPosition.X);
        float Meets(float deg, float x) => x + c.Wheelbase / MathF.Tan(deg * MathF.PI / 180f);
        Assert.Equal(Meets(left, -halfTrack), Meets(right, halfTrack), 2);
        Assert.Equal(c.Wheelbase / MathF.Tan(c.SteerAngle * MathF.PI / 180f), Meets(right, halfTrack), 2);
    }

    [Fact]
    public void Reverse_held_while_rolling_forward_brakes_as_the_brake_does_before_it_backs_up()
    {
        (float Metres, float Reversed) Stop(bool reverseKey)
        {
            var (ps, t) = Parked();
            var c = t.Controller;
            Cruise(ps, t, 20f, 0f, 8.0);
            float from = t.Root.Position.Z;
            c.Input.Throttle = reverseKey ? -1f : 0f;
            c.Input.Brake = reverseKey ? 0f : 1f;
            float lowest = float.MaxValue;
            int steps = 0;
            while (c.ForwardSpeed > 0.5f && steps++ < 500) { ps.Steps(1); lowest = MathF.Min(lowest, c.ForwardSpeed); }
            return (t.Root.Position.Z - from, lowest);
        }
        var (byReverse, lowest) = Stop(reverseKey: true);
        var (byBrake, _) = Stop(reverseKey: false);
        // Driven backwards at once it would stop sooner than the brake alone stops it.
        Assert.InRange(byReverse, byBrake * 0.9f, byBrake * 1.1f);
        Assert.True(lowest > 0f, "it rolled backwards before it had stopped");
    }

    [Theory]
    // slope, the way it faces on it (0 nose uphill, 180 nose downhill)
    [InlineData(0.12f, 0f)]
    [InlineData(0.12f, 180f)]
    [InlineData(0.18f, 0f)]
    [InlineData(0.18f, 180f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.25f, 180f)]
    public void Parked_on_a_slope_with_no_input_it_holds_still(float slope, float yawDegrees)
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s =>
        {
            var g = s.CreateObject("Hill");
            var ground = g.AddComponent<Ground>();
            ground.Size = new Vector2(100f, 300f);
            var h = new float[31, 3];
            for (int r = 0; r < 31; r++) for (int col = 0; col < 3; col++) h[r, col] = r * 10f * slope;
            ground.Heights = h;
            float zAt = 0f, yAt = (zAt + 150f) * slope;
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, yAt + 0.3f, zAt),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slope) * (yawDegrees == 0f ? 1f : -1f)));
        }, ground: false);
        var c = t.Controller;
        float pull = c.Body!.Mass * 9.81f * MathF.Sin(MathF.Atan(slope));
        float engineBraking = c.Tuning.EngineBraking * c.Tuning.EngineForce + c.Tuning.RollingResistance * c.Body.Mass * 9.81f;
        if (slope > 0.15f) Assert.True(pull > engineBraking, "the slope is one the engine's braking alone would not hold");
        ps.Run(3.0);
        var at = t.Root.Position;
        ps.Run(10.0);
        Assert.True(Vector3.Distance(at, t.Root.Position) < 0.1f, $"it crept from {at} to {t.Root.Position}");
        Assert.True(c.SpeedKmh < 0.5f);
    }
}
