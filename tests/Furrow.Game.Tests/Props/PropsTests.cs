/*
 * Exercises small scene props and interface pieces through a simulated level: forklift, scrolling
 * textures, task bar, typewriter text, slow-motion toggle and spinners. Test classes build a
 * LevelRig, attach the component under test, then advance the host by frames, game time or real
 * time and read back poses, texture offsets, slider values or label text. Helpers named Make,
 * Writer and Drive hold the shared setup, and a component's fields are filled in the AddComponent
 * callback. Expected numbers follow from the frame length, the speeds set there and the clock's
 * time scale, so changing any of these means reworking the asserts.
 */
using System.Numerics;
using Furrow.Game.Props;
using Furrow.Game.Tests.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Props;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because components publish themselves through static fields such as SliderComplete.instance,
/// which a second rig running at the same time would overwrite.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ForkliftTests
{
    private sealed record Forklift(LevelRig Rig, FolkLifter F, SceneObject Controls, UiButton Up, UiButton Down, UiButton Right, UiButton Left)
    {
        public float ArmX => F.Fork!.LocalEulerAngles.X;
    }

    /// <summary>An arm turning 1 degree and forks sliding 0.04 per physics step, worked from four held buttons.</summary>
    private static Forklift Make(float armX = 0f, float maxX = 30f)
    {
        var rig = new LevelRig(1, 2);
        // A 0.02 s frame gives the figures above: 50 × 0.02 = 1 degree and 2 × 0.02 = 0.04 units.
        // RunFor(0.2) is therefore about ten steps.
        rig.Host.FrameDelta = 0.02;
        var s = rig.Scene;
        var lift = s.CreateObject("Forklift");
        var arm = s.CreateObject("Arm", lift);
        arm.LocalEulerAngles = new Vector3(armX, 0, 0);
        var f = lift.AddComponent<FolkLifter>(f =>
        {
            f.speedTranslate = 50f;
            f.Arrow2SpeedForward = 2f;
            f.Fork = arm;
            f.RightFork = s.CreateObject("Right fork", arm);
            f.LeftFork = s.CreateObject("Left fork", arm);
            f.RightforwardPos = new Vector3(0.4f, 0, 1); f.LeftforwardPos = new Vector3(-0.4f, 0, 1);
            f.RightbackPos = new Vector3(0.4f, 0, -1); f.LeftbackPos = new Vector3(-0.4f, 0, -1);
            f.ForkMaxY = new Vector3(maxX, 0, 0);
            f.ForkMinY = Vector3.Zero;
        });
        // The forks start midway between their back (-1) and forward (1) poses, so each has 1
        // unit, or 25 steps, to go either way. Only X differs between the two, and it matches the
        // X of their end poses, so a slide shows in Z alone.
        f.RightFork!.LocalPosition = new Vector3(0.4f, 0, 0);
        f.LeftFork!.LocalPosition = new Vector3(-0.4f, 0, 0);
        var controls = s.CreateObject("Forklift buttons");
        // The buttons share one parent, which lets a test hide all four at once by deactivating
        // the controls object. Press and release go to separate handlers, so a held button is a
        // flag in the component between the two calls.
        UiButton Btn(string name, Action press, Action release) =>
            s.CreateObject(name, controls).AddComponent<UiButton>().OnPress(press).OnRelease(release);
        var up = Btn("Up", f.ForkUpOnDown, f.ForkUpOnUp);
        var down = Btn("Down", f.ForkDownOnDown, f.ForkDownOnUp);
        var right = Btn("Right", f.ForkRightOnDown, f.ForkRightOnUp);
        var left = Btn("Left", f.ForkLeftOnDown, f.ForkLeftOnUp);
        rig.Host.RunFrame();
        return new Forklift(rig, f, controls, up, down, right, left);
    }

    [Fact]
    public void Holding_up_stops_the_arm_exactly_at_its_raised_pose_and_releasing_stops_it_at_the_next_step()
    {
        var k = Make();
        k.Rig.Host.Press(k.Up);
        Assert.True(k.F.CheckForkUp);
        k.Rig.Host.RunFor(0.2);
        float mid = k.ArmX;
        // Ten steps give 10 degrees; the range leaves room for the steps taken while the press
        // itself is processed.
        Assert.InRange(mid, 10f, 12f);
        k.Rig.Host.Release(k.Up);
        k.Rig.Host.RunFor(0.5);
        Assert.Equal(mid, k.ArmX, 3);
        k.Rig.Host.Press(k.Up);
        // One second allows 50 degrees of travel, more than the 20 or so left, so only the limit
        // of 30 can end the movement. The further half second shows that the arm rests there
        // instead of overshooting or swinging back.
        k.Rig.Host.RunFor(1);
        Assert.Equal(30f, k.ArmX, 3);
        k.Rig.Host.RunFor(0.5);
        Assert.Equal(30f, k.ArmX, 3);
    }

    [Fact]
    public void Opposite_buttons_held_together_each_move_by_the_same_bound_and_cancel_out()
    {
        var k = Make(armX: 15f);
        var right = k.F.RightFork!.LocalPosition;
        // All four widgets go down before a single frame runs. Host.Press advances the simulation
        // itself, so pressing them one after another would let the first button move its part
        // before the opposite one was held.
        foreach (var b in new[] { k.Up, k.Down, k.Right, k.Left }) k.Rig.Engine.Input.PressWidget(b);
        k.Rig.Host.RunFrame();
        k.Rig.Host.RunFor(0.5);
        Assert.Equal(15f, k.ArmX, 3);
        Assert.Equal(right.Z, k.F.RightFork.LocalPosition.Z, 4);
        k.Rig.Host.Release(k.Left);
        // With left released only the forward slide remains: ten steps of 0.04 bring Z from 0 to
        // about 0.4, hence the 0.3 bound. The next second covers the remaining 0.6 and must land
        // exactly on the forward pose.
        k.Rig.Host.RunFor(0.2);
        Assert.True(k.F.RightFork.LocalPosition.Z > 0.3f && k.F.LeftFork!.LocalPosition.Z > 0.3f);
        k.Rig.Host.RunFor(1);
        Assert.Equal(new Vector3(0.4f, 0, 1), k.F.RightFork.LocalPosition);
        Assert.Equal(new Vector3(-0.4f, 0, 1), k.F.LeftFork.LocalPosition);
    }

    [Fact]
    public void Nothing_moves_while_the_game_is_paused()
    {
        var k = Make();
        k.Rig.Host.Press(k.Up);
        k.Rig.Host.Press(k.Right);
        // The poses are read after both presses because pressing already moves the parts a little;
        // the comparison covers only the time at scale 0.
        float arm = k.ArmX;
        var fork = k.F.RightFork!.LocalPosition;
        k.Rig.Engine.Clock.TimeScale = 0f;
        // Time is counted in real seconds here, since game time does not advance at scale 0.
        k.Rig.Host.RunForReal(1);
        Assert.Equal(arm, k.ArmX);
        Assert.Equal(fork, k.F.RightFork.LocalPosition);
    }

    [Fact]
    public void A_button_let_go_while_the_controls_are_hidden_leaves_no_flag_set()
    {
        var k = Make();
        k.Rig.Host.Press(k.Up);
        k.Controls.SetActive(false);
        // The release comes while the button is inactive, so the flag must be cleared even though
        // the widget is hidden. A flag left set would start the arm moving again once the controls
        // are shown.
        k.Rig.Host.Release(k.Up);
        Assert.False(k.F.CheckForkUp);
        float arm = k.ArmX;
        k.Controls.SetActive(true);
        k.Rig.Host.RunFor(0.5);
        Assert.Equal(arm, k.ArmX);
    }

    [Fact]
    public void A_pose_across_0_degrees_is_reached_the_short_way_round()
    {
        var k = Make(armX: 350f, maxX: 10f);
        k.Rig.Host.Press(k.Up);
        float first = k.ArmX;
        // The target is 20 degrees away going up through 360 and 340 degrees away going down. One
        // or two steps after the press must read 351 or 352; a plain numeric approach to 10 would
        // drop below 350.
        Assert.True(first > 350f && first < 352.5f, $"moved to {first}");
        k.Rig.Host.RunFor(0.3);
        // Fifteen more steps carry the arm past 360, where the angle wraps to a small value, so
        // both sides of the wrap are accepted. The following fifteen are enough to finish the 20
        // degrees.
        Assert.True(k.ArmX > 352f && k.ArmX < 360f || k.ArmX < 10f);
        k.Rig.Host.RunFor(0.3);
        Assert.Equal(10f, k.ArmX, 3);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class ScrollingTextureTests
{
    private static (LevelRig Rig, ModelPart Part, ChainMoving Chain, PhysicsBody Tractor) Make(int level)
    {
        var rig = new LevelRig(1, level);
        rig.Host.FrameDelta = 0.02;
        rig["Jeep1"].SetActive(true);
        var body = rig["Jeep1"].GetComponent<PhysicsBody>()!;
        // Without damping the velocity given by Drive is not bled off during the frame, which the
        // test at exactly 5 km/h depends on.
        body.LinearDamping = 0f;
        var belt = rig.Scene.CreateObject("Chain");
        var part = belt.AddComponent<ModelPart>();
        var chain = belt.AddComponent<ChainMoving>(c => c.speed = 0.5f);
        rig.Host.RunFrame();
        return (rig, part, chain, body);
    }

    private static void Drive(LevelRig rig, PhysicsBody body, float kmh)
    {
        // Velocity is in metres per second, so km/h is divided by 3.6: 6 km/h becomes about 1.67.
        body.Velocity = new Vector3(kmh / 3.6f, 0, 0);
        rig.Host.RunFrame();
    }

    private static Vector2 Offset(ModelPart p) => p.GetTextureOffset(ModelPart.MainTex);

    [Theory]
    [InlineData(3, false)]
    [InlineData(7, true)]
    public void The_chain_runs_above_5_kmh_along_its_level_axis_and_stands_at_zero_below(int level, bool sideways)
    {
        var (rig, part, chain, body) = Make(level);
        Drive(rig, body, 0);
        Assert.Equal(Vector2.Zero, Offset(part));
        Drive(rig, body, 6);
        // The frame that first sees 6 km/h sets press but still draws a zero offset; scrolling
        // shows from the next frame. Stopping lags in the same way, which is why each speed is
        // driven for two frames before its offset is checked.
        Assert.Equal(Vector2.Zero, Offset(part));
        Assert.True(chain.press);
        Drive(rig, body, 6);
        // The offset is the whole clock time multiplied by the speed of 0.5, not the time since
        // the chain started. Level 7 puts it in X and level 3 in Y, with the other axis at zero.
        float t = (float)rig.Engine.Clock.Time * 0.5f;
        Assert.Equal(sideways ? new Vector2(t, 0) : new Vector2(0, t), Offset(part));
        Drive(rig, body, 4);
        Assert.False(chain.press);
        Drive(rig, body, 4);
        Assert.Equal(Vector2.Zero, Offset(part));
    }

    [Fact]
    public void At_exactly_5_kmh_the_chain_keeps_whatever_it_was_doing()
    {
        var (rig, part, chain, body) = Make(3);
        var vehicle = rig.Vehicle;
        Drive(rig, body, 6);
        Drive(rig, body, 5);
        // Proves that the conversion to metres per second and back gives exactly 5. A rounding
        // error either way would put the vehicle above or below the threshold and the test would
        // no longer cover the boundary.
        Assert.Equal(5f, vehicle.SpeedKmh);
        Assert.True(chain.press);
        Drive(rig, body, 5);
        Assert.NotEqual(Vector2.Zero, Offset(part));
        Drive(rig, body, 4);
        Drive(rig, body, 5);
        Assert.False(chain.press);
        Assert.Equal(Vector2.Zero, Offset(part));
    }

    [Fact]
    public void With_no_vehicle_active_the_chain_stands_and_ChainMove_runs_it_for_one_frame()
    {
        var (rig, part, chain, _) = Make(3);
        rig["Jeep1"].SetActive(false);
        rig.Host.RunFrames(3);
        Assert.False(chain.press);
        // ChainMove works without a vehicle but lasts one frame: the next update scrolls the
        // texture and the one after returns it to zero, because nothing renews the request.
        chain.ChainMove();
        rig.Host.RunFrame();
        Assert.NotEqual(Vector2.Zero, Offset(part));
        rig.Host.RunFrame();
        Assert.Equal(Vector2.Zero, Offset(part));
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.Contains("failed"));
    }

    [Fact]
    public void A_moving_texture_follows_the_game_time_and_stands_still_at_time_scale_0()
    {
        var rig = new LevelRig(1, 2);
        var o = rig.Scene.CreateObject("Water");
        var part = o.AddComponent<ModelPart>();
        o.AddComponent<MovingTextures>(m => m.speed = 0.25f);
        rig.Host.RunFor(2);
        Assert.Equal((float)rig.Engine.Clock.Time * 0.25f, Offset(part).X, 5);
        Assert.Equal(0f, Offset(part).Y);
        var still = Offset(part);
        rig.Engine.Clock.TimeScale = 0f;
        rig.Host.RunForReal(1);
        Assert.Equal(still, Offset(part));
    }
}

[Collection(StaticsCollection.Name)]
public sealed class TaskBarTests
{
    private static (LevelRig Rig, SliderComplete Bar, UiSlider Slider) Make(int mode, int level, float max, float start, int bales = 11)
    {
        var rig = new LevelRig(mode, level);
        var slider = rig["SliderBar"].AddComponent<UiSlider>(s => { s.MaxValue = max; s.Value = start; });
        var bar = rig.Scene.CreateObject("TaskBar").AddComponent<SliderComplete>(b => b.sliderr = slider);
        // Eleven inactive bales give child indices 0 to 10, just enough for the highest index
        // these tests reach. Passing fewer leaves the later indices missing.
        for (int i = 0; i < bales; i++) rig.Scene.CreateObject($"Bale {i}", rig["Equipment[10]"]).SetActive(false);
        rig.Host.RunFrame();
        return (rig, bar, slider);
    }

    [Theory]
    [InlineData(1, 1, 99f, new[] { 100f, 101f, 101f })]
    [InlineData(1, 4, 0f, new[] { 1f, 2f })]
    [InlineData(2, 3, 0f, new[] { 0f, 0f })]
    [InlineData(3, 1, 10f, new[] { 10f })]
    [InlineData(2, 2, 392f, new[] { 448f, 504f, 504f })]
    public void IncreaseTubewell_steps_by_mode_and_level(int mode, int level, float start, float[] after)
    {
        var (_, bar, slider) = Make(mode, level, 1000f, start);
        foreach (var v in after)
        {
            bar.IncreaseTubewell();
            Assert.Equal(v, slider.Value);
        }
    }

    [Fact]
    public void A_ninth_wheat_step_clamped_back_onto_the_table_shows_that_bale_again_and_IncreaseValue_stops_at_the_maximum()
    {
        var (rig, bar, slider) = Make(2, 2, 448f, 0f);
        // Eight steps of 56 reach 448, the slider's maximum. Bale 10 is then hidden by hand, so
        // the ninth step, clamped from 504 back to 448, has to look the value up again to make it
        // visible.
        for (int i = 0; i < 8; i++) bar.IncreaseTubewell();
        var bale10 = rig["Equipment[10]"].GetChild(10)!;
        bale10.SetActive(false);
        bar.IncreaseTubewell();
        Assert.Equal(448f, slider.Value);
        Assert.True(bale10.ActiveSelf);
        bar.IncreaseValue();
        Assert.Equal(448f, slider.Value);
    }

    [Fact]
    public void Too_few_bales_under_Equipment_10_are_skipped_with_a_missing_reference_line()
    {
        var (rig, bar, slider) = Make(2, 2, 600f, 0f, bales: 4);
        for (int i = 0; i < 8; i++) bar.IncreaseTubewell();
        // Progress still counts all eight steps (8 × 56 = 448) although only children 0 to 3
        // exist. Child 3 is shown, and the absent child 10 is logged instead of ending the run.
        Assert.Equal(448f, slider.Value);
        Assert.True(rig["Equipment[10]"].GetChild(3)!.ActiveSelf);
        Assert.True(rig.Engine.Log.Contains("Missing reference: GameManager.Equipment[10] child 10 (needed by SliderComplete)"));
    }

    [Fact]
    public void The_bar_is_published_when_it_is_created_and_forgotten_with_its_scene()
    {
        var rig = new LevelRig(2, 2);
        var slider = rig["SliderBar"].AddComponent<UiSlider>();
        var bar = rig.Scene.CreateObject("TaskBar").AddComponent<SliderComplete>(b => b.sliderr = slider);
        // Before any frame of it: a trigger in the same frame already finds it.
        Assert.Same(bar, SliderComplete.instance);
        rig.LoadGameplay();
        Assert.Null(SliderComplete.instance);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class TextAndSpeedTests
{
    private static (LevelRig Rig, TextLabel Label, TypeWriterEffect Writer) Writer(string text)
    {
        var rig = new LevelRig(1, 2);
        rig.Host.FrameDelta = 0.02;
        var o = rig.Scene.CreateObject("Statement");
        // The label starts with other text, so an empty label after the first frame shows that the
        // writer cleared it.
        var label = o.AddComponent<TextLabel>(l => l.Text = "authored");
        var w = o.AddComponent<TypeWriterEffect>(w => w.LevelStatement = text);
        return (rig, label, w);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void A_three_letter_statement_is_revealed_a_letter_every_tenth_of_a_real_second_at_any_time_scale(float scale)
    {
        var (rig, label, _) = Writer("abc");
        rig.Engine.Clock.TimeScale = scale;
        int running = rig.Engine.Sequences.RunningCount;
        rig.Host.RunFrame();
        Assert.Equal("", label.Text);
        double start = rig.Engine.Clock.RealTime;
        foreach (var expected in new[] { "a", "ab", "abc" })
        {
            // Four frames of 0.02 s leave the next letter hidden and the fifth, at 0.1 s, shows
            // it. Real time is used so that the same figures hold at scale 0.
            rig.Host.RunForReal(0.08);
            Assert.NotEqual(expected, label.Text);
            rig.Host.RunForReal(0.02);
            Assert.Equal(expected, label.Text);
        }
        rig.Host.RunForReal(0.1);
        Assert.Equal(0.4, rig.Engine.Clock.RealTime - start, 3);
        // After the last letter and one more tenth, the count is back to its value before the
        // first frame, so the reveal leaves no sequence running.
        Assert.Equal(running, rig.Engine.Sequences.RunningCount);
    }

    [Fact]
    public void Letters_outside_the_basic_plane_are_never_shown_by_halves()
    {
        var (rig, label, _) = Writer("a\U0001F33Eb");
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            rig.Host.RunFrame();
            // Only changes of text are recorded. The middle character takes two UTF-16 units, so a
            // reveal by single chars would add an extra entry holding half of it. Forty frames
            // cover 0.8 s, well over the 0.3 s needed.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        Assert.Equal(new[] { "", "a", "a\U0001F33E", "a\U0001F33Eb" }, seen);
    }

    [Fact]
    public void A_statement_hidden_mid_reveal_shows_whole_when_shown_again()
    {
        var (rig, label, w) = Writer("Plough the field");
        rig.Host.RunForReal(0.3);
        Assert.True(label.Text.Length is > 0 and < 16);
        w.Object.SetActive(false);
        // The reveal needs 1.6 s for 16 letters, and only about 1.3 s have passed when the object
        // returns. Seeing the whole text then means it was completed on showing, not by letters
        // that kept running while hidden.
        rig.Host.RunForReal(1);
        w.Object.SetActive(true);
        rig.Host.RunFrame();
        Assert.Equal("Plough the field", label.Text);
    }

    [Fact]
    public void An_empty_statement_empties_the_label_once()
    {
        var (rig, label, _) = Writer("");
        rig.Host.RunFrame();
        Assert.Equal("", label.Text);
        rig.Host.RunForReal(0.1);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_slow_motion_toggle_sets_quarter_or_normal_speed_and_shows_the_speed_in_force()
    {
        var rig = new LevelRig(1, 2);
        var o = rig.Scene.CreateObject("Slowmo toggle");
        var toggle = o.AddComponent<UiToggle>();
        var slowmo = o.AddComponent<SlowmoToggler>();
        toggle.OnChanged(slowmo.Slowmo);
        rig.Host.RunFrame();
        rig.Host.Click(toggle);
        Assert.Equal(0.25f, rig.Engine.Clock.TimeScale);
        Assert.True(toggle.IsOn);
        // A script puts normal speed back behind the toggle: it shows off, and showing it sets nothing.
        rig.Engine.Clock.TimeScale = 1f;
        rig.Host.RunFrame();
        Assert.False(toggle.IsOn);
        // A scale of 0.3 is neither of the toggle's two speeds, so any write made while refreshing
        // its display would show up as 0.25 or 1.
        rig.Engine.Clock.TimeScale = 0.3f;
        rig.Host.RunFrame();
        Assert.False(toggle.IsOn);
        Assert.Equal(0.3f, rig.Engine.Clock.TimeScale);
        slowmo.Slowmo(false);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        slowmo.Slowmo(true);
        Assert.Equal(0.25f, rig.Engine.Clock.TimeScale);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class ObjectRotationTests
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_spinner_turns_about_its_own_axis_at_its_speed_in_game_seconds(bool x, bool y, bool z)
    {
        var rig = new LevelRig(1, 7);
        // Starting a quarter turn about Y makes the object's own X and Z axes differ from the
        // world's, so turning about a world axis would fail those two cases.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var o = rig.Scene.CreateObject("Fan");
        o.LocalRotation = start;
        o.AddComponent<Furrow.Game.Triggers.ObjectRotation>(r => { r.speed = 90; r.x = x; r.y = y; r.z = z; });
        rig.Engine.Clock.TimeScale = 0.5f;
        // RunFor counts game seconds, so at half speed the spinner still turns 90 × 1 = 90
        // degrees, the quarter turn expected below.
        rig.Host.RunFor(1);
        var axis = x ? Vector3.UnitX : y ? Vector3.UnitY : Vector3.UnitZ;
        var expected = start * Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9995 allows an error of about 3.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.LocalRotation)) > 0.9995f, $"{o.LocalRotation} vs {expected}");
    }
}
