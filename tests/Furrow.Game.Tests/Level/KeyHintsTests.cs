using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The levels' hints worded for the device in use and the player's bindings, on the real gameplay scene: the plan's
/// own steps (their texts and buttons), as the objective line and the pop-ups show them.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class KeyHintsTests
{
    public static TheoryData<int, int, string, InputDevice, string> Steps => new()
    {
        { 1, 1, "Tap DOOR to climb aboard", InputDevice.Keyboard, "Press E (DOOR) to climb aboard" },
        { 1, 1, "Tap DOOR to climb aboard", InputDevice.Gamepad, "Press B (DOOR) to climb aboard" },
        { 1, 1, "Tap DOOR to climb aboard", InputDevice.Pointer, "Tap DOOR to climb aboard" },
        { 1, 1, "Tap START ENGINE", InputDevice.Keyboard, "Press G (START ENGINE)" },
        { 1, 1, "Tap START ENGINE", InputDevice.Gamepad, "Press X (START ENGINE)" },
        // A window's button is pressed through the focus.
        { 1, 1, "Tap OK", InputDevice.Keyboard, "Press Enter (OK)" },
        { 1, 1, "Tap OK", InputDevice.Gamepad, "Press A (OK)" },
        { 1, 3, "Tap START to set off", InputDevice.Keyboard, "Press Enter (START) to set off" },
        { 1, 3, "Tank full: tap DRIVE ON", InputDevice.Keyboard, "Tank full: Press Enter (DRIVE ON)" },
        { 1, 3, "Tap SOW to lower the seed drills", InputDevice.Keyboard, "Press T (SOW) to lower the seed drills" },
        { 1, 4, "Tap DRILL to lower the drill", InputDevice.Keyboard, "Press F (DRILL) to lower the drill" },
        { 1, 4, "Tap DRILL to lower the drill", InputDevice.Gamepad, "Press Back (DRILL) to lower the drill" },
        { 1, 7, "Tap LOWER to drop the tedder", InputDevice.Keyboard, "Press T (LOWER) to drop the tedder" },
        { 1, 7, "Tap LOWER to drop the tedder", InputDevice.Gamepad, "Press LB (LOWER) to drop the tedder" },
        { 2, 2, "Lower the front fork: hold ▼", InputDevice.Keyboard, "Lower the front fork: Hold K (▼)" },
        { 2, 2, "Lower the front fork: hold ▼", InputDevice.Gamepad, "Lower the front fork: Hold R-stick ▼ (▼)" },
        // The full trolley's DRIVE ON is a tool button (T); the fuel stop's is its message's own (Enter).
        { 2, 2, "The trolley is full: tap DRIVE ON", InputDevice.Keyboard, "The trolley is full: Press T (DRIVE ON)" },
        { 2, 4, "Tank full: tap DRIVE ON", InputDevice.Gamepad, "Tank full: Press A (DRIVE ON)" },
        { 1, 3, "Drive through checkpoint 1", InputDevice.Keyboard, "Drive through checkpoint 1" },
    };

    private static (GameWorld World, KeyHints Hints, LevelPlan Plan) Level(int mode, int level)
    {
        var w = GameWorld.InLevel(mode, level);
        w.Host.RunFrames(2);
        var scene = w.Engine.ActiveScene!;
        return (w, KeyHints.Of(scene)!, scene.FindFirst<LevelPlan>()!);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_is_worded_for_the_device_in_use(int mode, int level, string text, InputDevice device, string expected)
    {
        var (w, hints, plan) = Level(mode, level);
        var step = plan.Steps.Single(s => s.Text == text);
        w.Engine.Input.LastDevice = device;
        Assert.Equal(expected, hints.Word(step.Text, step.Buttons));
    }

    [Fact]
    public void A_rebound_or_cleared_key_is_worded_anew_and_a_label_no_key_works_stays_as_written()
    {
        var (w, hints, plan) = Level(1, 1);
        var door = plan.Steps.Single(s => s.Text == "Tap DOOR to climb aboard");
        var bindings = w.Engine.Player.Bindings;
        Assert.Equal("Press E (DOOR) to climb aboard", hints.Word(door.Text, door.Buttons));
        bindings.SetKey(GameAction.Door, 0, Key.Q);
        Assert.Equal("Press Q (DOOR) to climb aboard", hints.Word(door.Text, door.Buttons));
        // The second key when the first is cleared; neither: as written, the focus being the way to it.
        bindings.SetKey(GameAction.Door, 0, Key.None);
        bindings.SetKey(GameAction.Door, 1, Key.H);
        Assert.Equal("Press H (DOOR) to climb aboard", hints.Word(door.Text, door.Buttons));
        bindings.SetKey(GameAction.Door, 1, Key.None);
        Assert.Equal("Tap DOOR to climb aboard", hints.Word(door.Text, door.Buttons));
        // Words in capitals that name no button are left alone.
        Assert.Equal("Tap ABC to go, hold on", hints.Word("Tap ABC to go, hold on"));
    }

    [Fact]
    public void The_objective_line_and_the_pop_up_name_the_key_of_the_device_last_used_and_change_with_it()
    {
        var (w, hints, plan) = Level(1, 1);
        var host = w.Host;
        var scene = w.Engine.ActiveScene!;
        var line = scene.Find("HUD/Objective/Text")!.GetComponent<TextLabel>()!;
        var gm = GameManager.Instance!;
        var message = gm.PopUpLevels![0]!.Find("Message")!.GetComponent<TextLabel>()!;
        Assert.True(host.RunUntil(() => gm.PopUpLevels[0]!.ActiveInScene && scene.Find("HUD/Objective")!.ActiveInScene, 20));
        host.RunForReal(4);
        Assert.Equal("Press Enter (OK)", line.Text);
        Assert.Contains("Press E (DOOR) to climb aboard", message.Text);
        // A gamepad button pressed: the next frames name the gamepad's.
        w.Engine.Input.Gamepad.SetButton(PadButton.Y, true);
        host.RunFrame();
        w.Engine.Input.Gamepad.SetButton(PadButton.Y, false);
        host.RunFrame();
        Assert.Equal(InputDevice.Gamepad, w.Engine.Input.LastDevice);
        Assert.Equal("Press A (OK)", line.Text);
        Assert.Contains("Press B (DOOR) to climb aboard", message.Text);
        // A click: as written.
        w.Engine.Input.PointerDown = true;
        host.RunFrame();
        w.Engine.Input.PointerDown = false;
        host.RunFrame();
        Assert.Equal("Tap OK", line.Text);
        Assert.Contains("tap DOOR to climb aboard", message.Text);
        // A key: the keyboard's again.
        host.PressKey(Key.M);
        Assert.Equal("Press Enter (OK)", line.Text);
    }
}
