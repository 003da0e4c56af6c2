using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The keyboard-only hands of the keyboard test driver, on the real gameplay scene: a button is worked by its
/// bound key, or else by Tab and Enter through the focus, and never by the pointer.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class KeyHandsTests
{
    /// <summary>Asks the hands each frame, as the driver does, until they say the press is made (or give up).</summary>
    private static bool Work(GameWorld w, Func<bool> press, int frames = 120)
    {
        for (int i = 0; i < frames; i++)
        {
            if (press()) { w.Host.RunFrame(); return true; }
            w.Host.RunFrame();
        }
        return false;
    }

    [Theory]
    [InlineData("ForkUp", GameAction.ForkUp, Key.I)]
    [InlineData("ForkDown", GameAction.ForkDown, Key.K)]
    [InlineData("ForkOut", GameAction.ForkForward, Key.L)]
    [InlineData("ForkIn", GameAction.ForkBack, Key.J)]
    public void Each_fork_button_is_held_by_its_fork_key_and_let_go_with_it(string name, GameAction action, Key key)
    {
        var w = GameWorld.InLevel(2, 2);
        w.Host.RunFrame();
        var gm = GameManager.Instance!;
        var button = gm.OzarBtns![2]!.Find(name)!.GetComponent<UiButton>()!;
        var lifter = gm.Equipment![16]!.GetComponent<FolkLifter>()!;
        var keyActions = w.Engine.ActiveScene!.FindFirst<KeyActions>()!;
        Assert.True(keyActions.TryActionFor(button, out var found, out bool held, out bool ready));
        Assert.Equal(action, found);
        Assert.True(held && ready);

        var hands = new KeyHands();
        int pointer = w.Engine.Input.PointerPresses;
        Assert.True(Work(w, () => hands.Hold(w.Engine, button)));
        Assert.True(w.Engine.Input.IsHeld(key));
        bool Moving() => name switch
        {
            "ForkUp" => lifter.CheckForkUp,
            "ForkDown" => lifter.CheckForkDown,
            "ForkOut" => lifter.CheckForkRight,
            _ => lifter.CheckForkLeft,
        };
        Assert.True(Moving());
        hands.Release(w.Engine, button);
        w.Host.RunFrames(2);
        Assert.False(Moving());
        Assert.Equal(pointer, w.Engine.Input.PointerPresses);
    }

    [Fact]
    public void A_button_with_no_key_of_its_own_is_reached_by_Tab_and_pressed_by_Enter()
    {
        // The parking level drives from the start; its pause button has no key but the focus (Escape aside).
        var w = GameWorld.InLevel(2, 1);
        w.Host.RunFor(12);
        var gm = GameManager.Instance!;
        var buttons = new List<UiButton>();
        w.Engine.ActiveScene!.FindAll(buttons);
        var pause = buttons.First(b => b.Object.Name == "Pause");
        var hands = new KeyHands();
        int pointer = w.Engine.Input.PointerPresses;
        Assert.True(Work(w, () => hands.Tap(w.Engine, pause)));
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.True(gm.pausePanel!.ActiveInScene);
        Assert.True(hands.KeyPresses >= 2, $"{hands.KeyPresses} keys"); // at least a Tab and the Enter
        Assert.Empty(hands.Unreachable);
        Assert.Equal(pointer, w.Engine.Input.PointerPresses);
    }

    [Fact]
    public void A_held_button_no_key_holds_is_reported_and_never_clicked()
    {
        var w = GameWorld.InLevel(2, 2);
        w.Host.RunFrame();
        var gm = GameManager.Instance!;
        var button = gm.OzarBtns![2]!.Find("ForkDown")!.GetComponent<UiButton>()!;
        var lifter = gm.Equipment![16]!.GetComponent<FolkLifter>()!;
        button.Object.GetComponent<HeldByKey>()!.Enabled = false;
        w.Host.RunFrame();
        var hands = new KeyHands();
        int pointer = w.Engine.Input.PointerPresses;
        Assert.False(Work(w, () => hands.Hold(w.Engine, button), frames: 10));
        Assert.Contains(button, hands.Unreachable);
        Assert.False(lifter.CheckForkDown);
        Assert.Equal(pointer, w.Engine.Input.PointerPresses);
    }

    [Fact]
    public void The_start_engine_key_starts_the_engine_with_the_focus_ring_on_the_level_s_buttons()
    {
        // The keyboard driver brings the level to its START ENGINE (door by key), then the player takes over.
        var w = GameWorld.InLevel(1, 1);
        var e = w.Engine;
        var driver = KeyboardPlaythrough.Attach(e);
        w.Host.RunFrame();
        Assert.True(w.Host.RunUntil(() => driver.Navigator.Step?.Text == "Tap START ENGINE", 100));
        e.FrameServices.Remove(driver);
        w.Host.RunForReal(1.5);
        var plan = driver.Navigator.Plan!;
        int step = plan.CurrentIndex;
        // Tab puts the ring on the level's buttons, away from START ENGINE.
        w.Host.PressKey(Key.Tab);
        w.Host.PressKey(Key.Tab);
        var ringed = Assert.IsType<UiButton>(e.Focus.CurrentWidget(e));
        Assert.NotEqual("StartEngine", ringed.Object.Name);
        int ringedClicks = ringed.ClickCount;
        // The bound key starts the engine, and presses nothing else.
        w.Host.PressKey(e.Player.Bindings.KeyOf(GameAction.StartEngine, 0));
        w.Host.RunForReal(3);
        Assert.True(plan.CurrentIndex > step, $"still at \"{plan.Current?.Text}\"");
        Assert.Equal(ringedClicks, ringed.ClickCount);
        Assert.False(GameManager.Instance!.pausePanel!.ActiveInScene);
    }

    /// <summary>The engine's two seconds of starting show on its button, which starts it once however often it is pressed.</summary>
    [Fact]
    public void Start_engine_says_it_is_starting_while_the_engine_starts()
    {
        var w = GameWorld.InLevel(1, 1);
        var e = w.Engine;
        var driver = KeyboardPlaythrough.Attach(e);
        w.Host.RunFrame();
        Assert.True(w.Host.RunUntil(() => driver.Navigator.Step?.Text == "Tap START ENGINE", 100));
        e.FrameServices.Remove(driver);
        w.Host.RunForReal(1.5);
        var gm = GameManager.Instance!;
        var button = gm.LevelPanels!.Find("StartEngine")!.GetComponent<UiButton>()!;
        var engineOn = gm.Jeep1!.GetChild(12)!;
        Assert.Equal("START ENGINE", button.Label);
        var g = e.Player.Bindings.KeyOf(GameAction.StartEngine, 0);
        w.Host.PressKey(g);
        w.Host.RunFor(1);
        Assert.Equal(Furrow.Game.Scenes.GameplayScene.StartingLabel, button.Label);
        Assert.False(button.Interactable);
        Assert.False(engineOn.ActiveSelf);
        w.Host.PressKey(g);
        w.Host.RunFor(1.1);
        Assert.True(engineOn.ActiveSelf);
        w.Host.RunFor(0.5);
        Assert.False(gm.LevelPanels.ActiveInScene);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void No_default_key_of_a_level_action_is_one_the_focus_takes_while_driving()
    {
        // Tab and Enter belong to the focus ring even while the tractor is driven: an action bound to them would
        // be lost (or press another button) whenever the ring is up.
        var b = ControlBindings.Defaults();
        foreach (var a in ControlBindings.Actions)
            for (int slot = 0; slot < ControlBindings.KeysPerAction; slot++)
                Assert.True(b.KeyOf(a, slot) is not (Key.Tab or Key.Enter), $"{a} is on {b.KeyOf(a, slot)}");
    }
}
