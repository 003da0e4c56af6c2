/*
 * Drives a tractor built by VehicleRigs through a simulated scene and checks its speed, braking,
 * steering, wheels, towing, repeatability and key controls. The plain driving tests start from
 * Parked, write to Controller.Input and step the scene; a written value stays in force until it is
 * changed. The tests of keys add DriveControls to the scene and press keys instead of writing the
 * input. Tests that need a hill, a deck, a wall or a second tractor build their own scene.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

public class VehicleTests
{
    /// <summary>
    /// Makes a new scene on each call, so callers never share a world. The tractor starts 0.2 m up,
    /// and the second of simulation lets it drop and settle before any input is given.
    /// </summary>
    private static (PhysicsScene Scene, TractorParts Tractor) Parked()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)));
        ps.Run(1.0);
        return (ps, t);
    }

    /// <summary>
    /// Degrees from +Z towards +X: 0 along +Z, 90 along +X, -90 along -X. The result jumps from 180
    /// to -180 at a half turn, so callers that compare it must keep the turn smaller than that.
    /// </summary>
    private static float Heading(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Full_throttle_reaches_a_tractor_top_speed_and_no_more()
    {
        var (ps, t) = Parked();
        t.Controller.Input.Throttle = 1f;
        float max = 0f;
        for (int i = 0; i < 15 * 50; i++)
        {
            ps.Steps(1);
            // The peak is taken at every one of the 750 steps (50 a second), because an overshoot
            // that settles again would not show in the final speed.
            max = MathF.Max(max, t.Controller.SpeedKmh);
        }
        float top = t.Controller.SpeedKmh;
        Assert.InRange(top, 30f, 40f);
        Assert.True(max <= t.Controller.Tuning.MaxSpeedKmh + 0.5f, $"peaked at {max} km/h");
        Assert.True(t.Root.Position.Z > 100f, $"it drives forward, at {t.Root.Position}");
        Assert.InRange(Heading(t.Root), -1f, 1f);
    }

    [Fact]
    public void Reported_speed_is_the_body_speed_in_kmh()
    {
        var (ps, t) = Parked();
        t.Controller.Input.Throttle = 0.6f;
        t.Controller.Input.Steer = 0.3f;
        for (int i = 0; i < 5; i++)
        {
            ps.Run(0.7);
            // Throttle and steering are both on, so the body may also move sideways or up and
            // down; the reported speed must match the length of the whole velocity, with 3.6
            // turning m/s into km/h.
            Assert.Equal(t.Body.Velocity.Length() * 3.6f, t.Controller.SpeedKmh, 3);
        }
        // Guards against a pass in which both speeds were simply zero.
        Assert.True(t.Controller.SpeedKmh > 5f);
    }

    [Fact]
    public void Braking_stops_it_and_holding_reverse_then_backs_it_up_slowly()
    {
        var (ps, t) = Parked();
        t.Controller.Input.Throttle = 1f;
        ps.Run(6.0);
        t.Controller.Input.Throttle = 0f;
        t.Controller.Input.Brake = 1f;
        ps.Run(4.0);
        Assert.True(t.Controller.SpeedKmh < 0.5f, $"still at {t.Controller.SpeedKmh} km/h");
        float stoppedAt = t.Root.Position.Z;

        t.Controller.Input.Brake = 0f;
        t.Controller.Input.Throttle = -1f;
        ps.Run(5.0);
        // SpeedKmh carries no sign, being the length of the velocity, so only ForwardSpeed can
        // show that it is going backwards.
        Assert.True(t.Controller.ForwardSpeed < -1f, $"forward speed {t.Controller.ForwardSpeed}");
        Assert.True(t.Controller.SpeedKmh <= t.Controller.Tuning.MaxReverseKmh + 0.5f);
        Assert.True(t.Root.Position.Z < stoppedAt - 5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_it_that_way_and_the_front_wheels_show_it(float steer)
    {
        var (ps, t) = Parked();
        t.Controller.Input.Throttle = 0.7f;
        t.Controller.Input.Steer = steer;
        ps.Run(3.0);
        // Multiplying by steer lets one bound serve both rows: a heading of -35° with steer -1
        // gives 35, while a turn the wrong way comes out negative.
        Assert.True(Heading(t.Root) * steer > 20f, $"heading {Heading(t.Root)}");
        Assert.True(t.Wheels[0].SteerAngle * steer > 5f);
        Assert.Equal(0f, t.Wheels[2].SteerAngle);
        var wheelForward = t.Wheels[0].Object.Forward;
        // A dot product of 0.999 is an angle of about 2.6°, so the wheel object itself has to
        // turn, not just the reported SteerAngle.
        Assert.True(Vector3.Dot(wheelForward, t.Root.Forward) < 0.999f, "the front wheel object is turned");
        // A small lean to one side can read as 3° and to the other as 357°, hence the test near
        // both 0 and 360.
        Assert.True(MathF.Abs(t.Root.EulerAngles.Z - 0f) < 10f || MathF.Abs(t.Root.EulerAngles.Z - 360f) < 10f, "it stays on its wheels");
    }

    [Fact]
    public void Wheels_spin_as_it_rolls()
    {
        var (ps, t) = Parked();
        // Wheel 2 does not steer, so a change in its local rotation cannot be put down to
        // steering.
        var before = t.Wheels[2].Object.LocalRotation;
        t.Controller.Input.Throttle = 1f;
        ps.Run(0.3);
        Assert.NotEqual(0f, t.Wheels[2].SpinAngle);
        Assert.NotEqual(before, t.Wheels[2].Object.LocalRotation);
        Assert.True(t.Wheels.All(w => w.IsGrounded));
    }

    [Fact]
    public void It_pulls_a_trolley_and_climbs_a_gentle_slope()
    {
        TractorParts t = null!; TrolleyParts trolley = null!;
        var ps = new PhysicsScene(s =>
        {
            var g = s.CreateObject("Hill");
            var ground = g.AddComponent<Ground>();
            ground.Size = new Vector2(100f, 300f);
            var h = new float[31, 3];
            // The 31 rows span 300 m centred on the origin, 10 m apart, so row 17 lies at 170 -
            // 150 = 20. Row 21, at z = 60, is 4 * 10 * 0.08 = 3.2 m high, which leaves room above
            // the 2 m asked for below.
            for (int r = 0; r < 31; r++) for (int c = 0; c < 3; c++) h[r, c] = MathF.Max(0f, (r - 17) * 10f * 0.08f); // 8 % from z = 20
            ground.Heights = h;
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            trolley = VehicleRigs.BuildTrolley(s, "Trolley", t);
        }, ground: false);
        ps.Run(1.0);
        Assert.True(trolley.Trailer.IsHitched);
        t.Controller.Input.Throttle = 1f;
        ps.Run(12.0);
        Assert.True(t.Root.Position.Z > 60f, $"tractor at {t.Root.Position}");
        Assert.True(t.Root.Position.Y > 2f, $"it should have climbed: {t.Root.Position}");
        Assert.True(Vector3.Distance(trolley.Root.Position, t.Root.Position) < 8f, "the trolley follows");
        Assert.True(t.Controller.SpeedKmh > 10f, $"climbing at {t.Controller.SpeedKmh} km/h");
    }

    [Fact]
    public void The_same_inputs_give_the_same_positions()
    {
        static Vector3[] Drive()
        {
            var (ps, t) = Parked();
            var track = new List<Vector3>();
            for (int i = 0; i < 400; i++)
            {
                // Six seconds forward, then two in reverse at half throttle, so that the change of
                // direction is repeated as well.
                t.Controller.Input.Throttle = i < 300 ? 1f : -0.5f;
                t.Controller.Input.Steer = MathF.Sin(i * 0.02f);
                ps.Steps(1);
                if (i % 50 == 0) track.Add(t.Root.Position);
            }
            track.Add(t.Root.Position);
            return track.ToArray();
        }
        // The positions are compared without a tolerance, so any drift between the two runs fails,
        // however small.
        Assert.Equal(Drive(), Drive());
    }

    [Fact]
    public void The_first_active_vehicle_is_the_one_found()
    {
        TractorParts a = null!, b = null!;
        var ps = new PhysicsScene(s =>
        {
            a = VehicleRigs.BuildTractor(s, "Jeep1", new Vector3(0, 0.2f, 0));
            b = VehicleRigs.BuildTractor(s, "Jeep2", new Vector3(10, 0.2f, 0));
        });
        Assert.Same(a.Controller, ps.Scene.FindFirst<VehicleController>());
        // Both lookups run without a step between them, so the search must heed the active flag at
        // once.
        a.Root.SetActive(false);
        Assert.Same(b.Controller, ps.Scene.FindFirst<VehicleController>());
    }

    [Fact]
    public void Hidden_controls_let_go_of_the_input()
    {
        TractorParts t = null!; SceneObject controls = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            controls = s.CreateObject("CarCntrl");
            controls.AddComponent<DriveControls>();
        });
        ps.Engine.Input.KeyDown(Furrow.Platform.Hosting.Key.Up);
        ps.Run(3.0);
        Assert.True(t.Controller.SpeedKmh > 10f);
        // The controls are hidden while the key is still down. The throttle therefore has to be
        // cleared by the hiding, since the key is released only afterwards.
        controls.SetActive(false);
        ps.Engine.Input.KeyUp(Furrow.Platform.Hosting.Key.Up);
        ps.Run(10.0);
        Assert.Equal(0f, t.Controller.Input.Throttle);
        Assert.True(t.Controller.SpeedKmh < 1f, $"still rolling at {t.Controller.SpeedKmh}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wheels_stand_only_on_colliders_that_carry_wheels(bool carries)
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s =>
        {
            var deck = s.CreateObject("Deck");
            deck.Position = new Vector3(0, 0.5f, 0);
            // The deck's top is at 1.0 m, so the tractor starts 0.2 m above it, as it does above
            // the ground in the other tests.
            deck.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6f, 1f, 8f); c.CarriesWheels = carries; });
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 1.2f, 0));
        });
        ps.Run(2.0);
        // For the false row this asks that at least one wheel is off the ground, not that all of
        // them are.
        Assert.Equal(carries, t.Wheels.All(w => w.IsGrounded));
        // Either way the deck is solid: the tractor rests on it, on its wheels or on its belly.
        Assert.True(t.Root.Position.Y > (carries ? 0.6f : 0.25f), $"it sank to {t.Root.Position}");
    }

    /// <summary>Down held from a standstill backs the tractor up at once, on open ground and with its nose against a wall.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Down_from_a_standstill_reverses_at_once(bool againstAWall)
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            s.CreateObject("CarCntrl").AddComponent<DriveControls>();
            if (againstAWall)
            {
                var wall = s.CreateObject("Wall");
                // The wall's near face is at z = 5.75, within reach of the four seconds of driving
                // below.
                wall.Position = new Vector3(0f, 1.5f, 6f);
                wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(8f, 3f, 0.5f));
            }
        });
        ps.Run(0.5);
        if (againstAWall)
        {
            // Driven into the wall, the key held a while against it, then let go.
            ps.Host.HoldKey(Key.Up);
            ps.Run(4.0);
            ps.Host.ReleaseKey(Key.Up);
        }
        // Standing long enough to fall asleep.
        ps.Run(2.0);
        Assert.True(MathF.Abs(t.Controller.ForwardSpeed) < 0.05f);
        float z = t.Root.Position.Z;
        ps.Host.HoldKey(Key.Down);
        // This is only 15 steps, so any wait before the reverse takes hold, such as a sleeping
        // body that is not woken, would miss the bounds below.
        ps.Run(0.3);
        Assert.True(t.Controller.ForwardSpeed < -0.5f, $"backing at {t.Controller.ForwardSpeed:0.00} m/s after 0.3 s");
        Assert.True(t.Root.Position.Z < z - 0.05f, $"moved {t.Root.Position.Z - z:0.00} m");
    }
}
