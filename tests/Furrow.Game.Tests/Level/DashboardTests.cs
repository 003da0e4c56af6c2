/*
 * Checks the gear letter, first straight from Dashboard.GearLetter and then on a running level,
 * along with the lit buttons, pedals and shown wheel. The level tests pick a control scheme, get a
 * world and its DriveControls from MarketRoad, then hold and release keys while the host runs
 * frames. The chosen scheme is static state that outlives a test, so each of them puts the old
 * value back.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

/// <summary>The dashboard and the on-screen controls follow the keys, on the real market road.</summary>
[Collection(StaticsCollection.Name)]
public sealed class DashboardTests
{
    /// <summary>
    /// Beyond a small band around standstill the roll alone decides: 4 with throttle -1 is still D.
    /// Inside it the pedal decides, so 0.1 with throttle -1 gives R although the speed is slightly
    /// forward.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, "R")]    // rolling back
    [InlineData(-2f, 1f, "R")]    // rolling back with the gas pressed: braking the reverse, still in R
    [InlineData(4f, -1f, "D")]    // braking forwards
    [InlineData(4f, 0f, "D")]
    [InlineData(0f, 0f, "N")]     // standing, nothing pressed
    [InlineData(0.1f, -1f, "R")]  // standing, reverse pressed
    [InlineData(-0.1f, 1f, "D")]  // standing, gas pressed
    public void The_gear_letter_follows_the_roll_and_at_a_standstill_the_pedal(float forwardSpeed, float throttle, string letter) =>
        Assert.Equal(letter, Dashboard.GearLetter(forwardSpeed, throttle));

    [Fact]
    public void Keys_light_the_on_screen_control_they_work_and_reversing_shows_R()
    {
        int scheme = ControlScheme.Current;
        // The finally block restores the scheme even when an assertion throws, so later tests
        // don't inherit this one.
        try
        {
            ControlScheme.Current = ControlScheme.TouchButtons;
            var (world, controls) = MarketRoad();
            var scene = world.Engine.ActiveScene!;
            var gear = scene.FindFirst<Dashboard>()!.Gear!;
            world.Host.RunFor(1);
            Assert.Equal("N", gear.Text);
            Assert.False(controls.ThrottleButton!.Lit || controls.BrakeButton!.Lit || controls.LeftButton!.Lit || controls.RightButton!.Lit);

            world.Host.HoldKey(Key.Down);
            world.Host.RunFor(3);
            Assert.Equal("R", gear.Text);
            Assert.True(controls.BrakeButton!.Lit);
            Assert.False(controls.ThrottleButton.Lit);
            world.Host.ReleaseKey(Key.Down);

            // The tractor is still rolling back from the three seconds of reverse, and the letter
            // stays R until that roll is braked off. The five seconds must cover stopping and then
            // moving forwards.
            world.Host.HoldKey(Key.Up);
            world.Host.HoldKey(Key.Left);
            world.Host.RunFor(5);
            Assert.Equal("D", gear.Text);
            Assert.True(controls.ThrottleButton.Lit && controls.LeftButton.Lit);
            Assert.False(controls.BrakeButton.Lit || controls.RightButton!.Lit);
            world.Host.ReleaseKey(Key.Up);
            world.Host.ReleaseKey(Key.Left);
            // A few frames are enough for the lights to go out; the gear isn't checked, as the
            // tractor may still be rolling.
            world.Host.RunFor(0.1);
            Assert.False(controls.ThrottleButton.Lit || controls.LeftButton.Lit);
        }
        finally { ControlScheme.Current = scheme; }
    }

    [Fact]
    public void With_the_wheel_scheme_the_keys_turn_the_shown_wheel_and_light_the_pedals()
    {
        int scheme = ControlScheme.Current;
        try
        {
            ControlScheme.Current = ControlScheme.SteeringWheel;
            var (world, controls) = MarketRoad();
            world.Host.HoldKey(Key.Right);
            world.Host.HoldKey(Key.Up);
            world.Host.RunFor(0.5);
            // Exact equality: half a second must bring the wheel all the way to full right, not
            // just near it.
            Assert.Equal(1f, controls.Wheel!.ShownTurn);
            Assert.True(controls.GasPedal!.Lit);
            Assert.False(controls.BrakePedal!.Lit);
            world.Host.ReleaseKey(Key.Right);
            world.Host.ReleaseKey(Key.Up);
            world.Host.RunFor(0.1);
            Assert.Equal(0f, controls.Wheel.ShownTurn);
            Assert.False(controls.GasPedal.Lit);
        }
        finally { ControlScheme.Current = scheme; }
    }

    private static (GameWorld World, DriveControls Controls) MarketRoad()
    {
        var world = GameWorld.InLevel(1, 3);
        // Past the opening, until the driving controls are up.
        DriveControls? controls = null;
        // Gives up after 1800 frames, 30 s at 60 frames a second, so controls that never appear
        // fail the assertion below instead of hanging the test.
        for (int i = 0; i < 60 * 30 && controls == null; i++)
        {
            world.Host.RunFrame();
            controls = world.Engine.ActiveScene!.FindFirst<DriveControls>();
        }
        Assert.NotNull(controls);
        return (world, controls);
    }
}
