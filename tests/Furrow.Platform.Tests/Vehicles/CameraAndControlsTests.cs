/*
 * Runs vehicles, cameras and controls in small physics scenes built by a callback, then steps time
 * and inspects the result. Input enters through controller fields, on-screen buttons and wheel,
 * keys or the gamepad, and the tests look at the controller's throttle and steer or at where
 * objects end up. The scene must run for a step or more before a change in scheme, binding or
 * input shows. The control scheme is static, so tests that set it save the old value and restore
 * it in a finally block.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

public class DriveCameraTests
{
    private static (PhysicsScene Scene, TractorParts Tractor, DriveCamera Camera) Chase()
    {
        TractorParts t = null!; DriveCamera cam = null!;
        var ps = new PhysicsScene(s =>
        {
            // Turned 0.7 rad, about 40 degrees, so that behind the tractor is not along a world
            // axis and mixed-up axes would show.
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
            var o = s.CreateObject("CarCamera");
            o.AddComponent<Camera>();
            cam = o.AddComponent<DriveCamera>();
        });
        ps.Run(1.0);
        return (ps, t, cam);
    }

    [Fact]
    public void Third_person_height_and_distance_are_what_was_set_from_the_next_frame()
    {
        var (ps, t, cam) = Chase();
        foreach (var (d, h) in new[] { (9f, 2f), (22f, 5f), (10f, 2f) })
        {
            cam.Distance = d;
            cam.Height = h;
            // One step has to be enough: the distance jumps from 9 to 22 and back to 10, and a
            // value still easing towards its target would miss the three decimals.
            ps.Steps(1);
            var offset = cam.Object.Position - t.Root.Position;
            Assert.Equal(h, offset.Y, 3);
            Assert.Equal(d, new Vector2(offset.X, offset.Z).Length(), 3);
            var back = -t.Root.Forward;
            // A dot product above 0.999 allows about 2.6 degrees off the line straight behind.
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(offset.X, offset.Z)), Vector2.Normalize(new Vector2(back.X, back.Z))) > 0.999f, "behind the vehicle");
            var toTractor = Vector3.Normalize(t.Root.Position + new Vector3(0, cam.LookHeight, 0) - cam.Object.Position);
            Assert.True(Vector3.Dot(cam.Object.Forward, toTractor) > 0.999f, "looking at the vehicle");
        }
    }

    [Fact]
    public void The_view_cycle_skips_disabled_views_and_returns_to_third_person()
    {
        var (ps, _, cam) = Chase();
        cam.SetViewEnabled(CameraView.Cab, false);
        var seen = new List<CameraView>();
        // Starting from third person with Cab off, the cycle is TopDown, Side, ThirdPerson and
        // round again, so the fourth press ends on TopDown.
        for (int i = 0; i < 4; i++) { cam.NextView(); ps.Steps(1); seen.Add(cam.View); }
        Assert.Equal(new[] { CameraView.TopDown, CameraView.Side, CameraView.ThirdPerson, CameraView.TopDown }, seen);

        cam.SetViewEnabled(CameraView.TopDown, false);
        cam.SetViewEnabled(CameraView.Side, false);
        Assert.Equal(CameraView.ThirdPerson, cam.View); // the view in use was switched off
        // Third person is the one view left, so the cycle has to come back to it and not search
        // on.
        cam.NextView();
        Assert.Equal(CameraView.ThirdPerson, cam.View);
    }

    [Fact]
    public void It_follows_the_first_active_vehicle_and_turns_with_it_smoothly()
    {
        var (ps, t, cam) = Chase();
        t.Controller.Input.Throttle = 1f;
        t.Controller.Input.Steer = 1f;
        ps.Run(2.0);
        var offset = cam.Object.Position - t.Root.Position;
        Assert.Equal(cam.Height, offset.Y, 3);
        var back = Vector2.Normalize(new Vector2(-t.Root.Forward.X, -t.Root.Forward.Z));
        float lag = Vector2.Dot(Vector2.Normalize(new Vector2(offset.X, offset.Z)), back);
        // The limits are about 0.8 and 37 degrees of lag: the upper bound fails a camera fixed
        // rigidly behind, the lower one a camera that loses the turn.
        Assert.InRange(lag, 0.8f, 0.9999f); // a little behind the turn, never far
    }
}

public class ControlSchemeTests
{
    [Fact]
    public void The_controls_show_the_group_of_the_scheme_in_force_at_once_and_refuse_other_values()
    {
        int saved = ControlScheme.Current;
        try
        {
            SceneObject buttons = null!, wheel = null!;
            var ps = new PhysicsScene(s =>
            {
                VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
                var c = s.CreateObject("ControlBtns");
                var dc = c.AddComponent<DriveControls>();
                buttons = s.CreateObject("Buttons", c);
                wheel = s.CreateObject("Wheel", c);
                dc.ButtonsGroup = buttons;
                dc.WheelGroup = wheel;
            });
            // Set after the scene is built, so the groups have to follow the scheme in a step and
            // not just at start.
            ControlScheme.Current = ControlScheme.TouchButtons;
            ps.Steps(1);
            Assert.True(buttons.ActiveSelf); Assert.False(wheel.ActiveSelf);
            ControlScheme.Current = ControlScheme.SteeringWheel;
            ps.Steps(1);
            Assert.False(buttons.ActiveSelf); Assert.True(wheel.ActiveSelf);
            // 1 is not an accepted scheme; the setter ignores it and keeps the value it had,
            // without throwing.
            ControlScheme.Current = 1;
            Assert.Equal(ControlScheme.SteeringWheel, ControlScheme.Current);
        }
        finally { ControlScheme.Current = saved; }
    }

    [Fact]
    public void Held_touch_buttons_drive_the_vehicle()
    {
        int saved = ControlScheme.Current;
        try
        {
            ControlScheme.Current = ControlScheme.TouchButtons;
            TractorParts t = null!; UiButton gas = null!, right = null!;
            var ps = new PhysicsScene(s =>
            {
                t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
                var c = s.CreateObject("ControlBtns");
                var dc = c.AddComponent<DriveControls>();
                gas = s.CreateObject("Gas", c).AddComponent<UiButton>();
                right = s.CreateObject("Right", c).AddComponent<UiButton>();
                // Gas and Right are handed to the controls, but the tractor is not: DriveControls
                // finds the vehicle to drive by itself.
                dc.ThrottleButton = gas;
                dc.RightButton = right;
            });
            ps.Host.Press(gas);
            ps.Host.Press(right);
            ps.Run(1.0);
            Assert.Equal(1f, t.Controller.Input.Throttle);
            Assert.Equal(1f, t.Controller.Input.Steer);
            ps.Host.Release(gas);
            ps.Steps(1);
            Assert.Equal(0f, t.Controller.Input.Throttle);
        }
        finally { ControlScheme.Current = saved; }
    }
}

public class GamepadAndWheelTests
{
    [Fact]
    public void The_gamepad_drives_in_any_scheme_and_the_on_screen_wheel_steers_in_the_wheel_scheme()
    {
        int saved = ControlScheme.Current;
        try
        {
            TractorParts t = null!; SteeringWheelWidget wheel = null!;
            var ps = new PhysicsScene(s =>
            {
                t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
                var c = s.CreateObject("ControlBtns");
                var dc = c.AddComponent<DriveControls>();
                var group = s.CreateObject("WheelGroup", c);
                wheel = group.AddComponent<SteeringWheelWidget>();
                dc.WheelGroup = group;
                dc.Wheel = wheel;
            });
            ControlScheme.Current = ControlScheme.TouchButtons;
            // Half a trigger and a quarter of a stick come through as the same numbers, even while
            // the touch scheme is in force.
            ps.Engine.Input.Gamepad.RightTrigger = 0.5f;
            ps.Engine.Input.Gamepad.LeftStickX = -0.25f;
            ps.Steps(2);
            Assert.Equal(0.5f, t.Controller.Input.Throttle);
            Assert.Equal(-0.25f, t.Controller.Input.Steer);

            // The stick is cleared first, so the 0.6 read below can come from the wheel alone.
            ps.Engine.Input.Gamepad.Clear();
            ControlScheme.Current = ControlScheme.SteeringWheel;
            wheel.Hold(0.6f);
            ps.Steps(2);
            Assert.Equal(0.6f, t.Controller.Input.Steer, 3);
            wheel.PointerRelease(true);
            ps.Steps(1);
            Assert.Equal(0f, t.Controller.Input.Steer);
        }
        finally { ControlScheme.Current = saved; }
    }
}

public class WalkingTests
{
    [Fact]
    public void The_driver_walks_into_a_door_volume_and_is_stopped_by_a_wall()
    {
        SceneObject driver = null!, wall = null!;
        var ps = new PhysicsScene(s =>
        {
            driver = s.CreateObject("Driver");
            driver.AddComponent<WalkingController>();
            var door = s.CreateObject("Door");
            door.Tag = "Door";
            // A trigger is passed through and a solid box is not: the door spans z 4.5 to 5.5, the
            // wall's near face is at 8.75 (9 less half of 0.5).
            door.Position = new Vector3(0, 1f, 5f);
            var box = door.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 2f, 1f);
            wall = s.CreateObject("Wall");
            wall.Position = new Vector3(0, 1f, 9f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        });
        var heard = driver.AddComponent<EventRecorder>();
        var walker = driver.GetComponent<WalkingController>()!;
        ps.Run(0.5);
        walker.Input.Move = 1f;
        ps.Run(8.0);
        Assert.Contains("enter:Door", heard.Events);
        Assert.Contains("hit:Wall", heard.Events);
        // 8 s is enough to reach the wall, and the upper limit lies just beyond its near face, so
        // a driver who got through would fail.
        Assert.InRange(driver.Position.Z, 7f, 8.8f);
        Assert.True(driver.Position.Y > -0.1f, "it stands on the ground");

        walker.Input.Move = 0f;
        walker.Input.Turn = 1f;
        ps.Run(0.75);
        // Three quarters of a second of full turn makes about 90 degrees, so the turning rate is
        // near 120 degrees a second.
        Assert.InRange(driver.EulerAngles.Y, 80f, 100f);
        // An angle just below zero reads as nearly 360, so values within 1 degree of either end
        // are taken as 0; the driver must stay upright while turning.
        Assert.InRange(driver.EulerAngles.X is < 1f or > 359f ? 0f : driver.EulerAngles.X, -1f, 1f);
    }
}

public class WaterAndWalkControlsTests
{
    [Fact]
    public void A_tractor_driving_into_water_enters_the_tagged_volume_and_is_slowed()
    {
        TractorParts t = null!; TractorParts dry = null!;
        var ps = new PhysicsScene(s =>
        {
            var w = s.CreateObject("Pond");
            w.Tag = "Water";
            w.Position = new Vector3(0, 0.5f, 40f);
            // The pond covers x -10 to 10 and z -60 to 140, so the first tractor has water along
            // its path while Dry, at x 30, stays out of it.
            w.AddComponent<WaterVolume>().Size = new Vector3(20f, 2f, 200f);
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            dry = VehicleRigs.BuildTractor(s, "Dry", new Vector3(30, 0.2f, 0));
        });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(0.5);
        t.Controller.Input.Throttle = 1f;
        dry.Controller.Input.Throttle = 1f;
        ps.Run(8.0);
        Assert.Equal(new[] { "enter:Pond" }, heard.Events);
        Assert.Equal("Water", ps.Scene.Find("Pond")!.Tag);
        // Both get the same throttle for the same 8 s, which makes Dry the measure; the gap must
        // exceed 5 km/h.
        Assert.True(t.Controller.SpeedKmh < dry.Controller.SpeedKmh - 5f, $"{t.Controller.SpeedKmh} in the water, {dry.Controller.SpeedKmh} on land");
    }

    [Fact]
    public void Held_walk_buttons_move_the_driver_and_hidden_controls_let_go()
    {
        SceneObject driver = null!, controls = null!; UiButton forward = null!;
        var ps = new PhysicsScene(s =>
        {
            driver = s.CreateObject("Driver");
            driver.AddComponent<WalkingController>();
            controls = s.CreateObject("DriverCntrl");
            var wc = controls.AddComponent<WalkControls>();
            forward = s.CreateObject("Forward", controls).AddComponent<UiButton>();
            wc.ForwardButton = forward;
        });
        ps.Run(0.5);
        ps.Host.Press(forward);
        ps.Run(2.0);
        Assert.True(driver.Position.Z > 2f, $"at {driver.Position}");
        // The button is still pressed when the controls disappear, so hiding them has to stop the
        // walker; the next second lets it come to rest before z is taken.
        controls.SetActive(false);
        ps.Run(1.0);
        float z = driver.Position.Z;
        ps.Run(1.0);
        Assert.Equal(z, driver.Position.Z, 2);
    }
}

public class BoundControlsTests
{
    [Fact]
    public void The_tractor_answers_the_player_s_bindings_and_no_longer_the_keys_taken_from_it()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            s.CreateObject("ControlBtns").AddComponent<DriveControls>();
        });
        var b = ControlBindings.Defaults();
        b.SetKey(GameAction.Throttle, 0, Key.I);
        // Key slots are separate, so both have to change to take the default keys away from
        // Throttle.
        b.SetKey(GameAction.Throttle, 1, Key.None);
        b.SetButton(GameAction.SteerLeft, PadButton.LeftShoulder);
        ps.Engine.Player.SetBindings(b);
        var input = ps.Engine.Input;

        // Up is a key taken from Throttle; with its slot overwritten it must do nothing.
        input.KeyDown(Key.Up);
        ps.Steps(2);
        Assert.Equal(0f, t.Controller.Input.Throttle);
        input.KeyUp(Key.Up);
        input.KeyDown(Key.I);
        input.Gamepad.SetButton(PadButton.LeftShoulder, true);
        ps.Steps(2);
        // Steering left is negative, so the shoulder button gives -1; a key or button gives the
        // full value.
        Assert.Equal((1f, -1f), (t.Controller.Input.Throttle, t.Controller.Input.Steer));
        input.KeyUp(Key.I);
        input.Gamepad.SetButton(PadButton.LeftShoulder, false);
        // Proportional: half a trigger is half the throttle, a stick a quarter over is a quarter of the lock.
        input.Gamepad.RightTrigger = 0.5f;
        // Moving SteerLeft to a shoulder button leaves the stick steering; trigger and stick work
        // beside the changed bindings.
        input.Gamepad.LeftStickX = 0.25f;
        ps.Steps(2);
        Assert.Equal((0.5f, 0.25f), (t.Controller.Input.Throttle, t.Controller.Input.Steer));
    }
}
