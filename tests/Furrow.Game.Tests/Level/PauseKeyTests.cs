/*
 * Runs gameplay levels frame by frame and checks which keys, pad buttons and window events pause,
 * resume, skip a cut scene or do nothing. Most pause tests begin with InPlay, which hands over a
 * level with its opening notices closed, and read the outcome with PauseShown. A pause is asked
 * for in one frame but its panel comes up only after a break, so the tests run
 * GameManager.OverlaySeconds plus a margin of real time before they look. The later classes check
 * held keys on a lone forklift and a notice closed by key as soon as it appears.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>Pausing the real gameplay scene from the keyboard, the window and the gamepad, and resuming it.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PauseKeyTests
{
    /// <summary>
    /// Gives a level in which play is under way. The asserts at its end make a level that is
    /// missing its manager or still held fail here, not in the middle of the caller's own checks.
    /// </summary>
    private static GameWorld InPlay(int mode = 1, int level = 1)
    {
        var w = GameWorld.InLevel(mode, level);
        // Past the level's opening: its notices closed with the keys a player would use.
        w.Host.RunFor(12);
        // A focused widget is taken as the sign that a notice is up: Enter closes it, and the
        // second that follows gives the next one time to appear. The limit of ten ends the loop
        // even if the focus never clears.
        for (int i = 0; i < 10 && w.Engine.Focus.CurrentWidget(w.Engine) != null; i++) { w.Host.PressKey(Key.Enter); w.Host.RunFor(1); }
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        return w;
    }

    /// <summary>
    /// Stays false during the break between the request and the panel, so a false straight after a
    /// key press proves nothing: wait out OverlaySeconds before relying on it.
    /// </summary>
    private static bool PauseShown(GameWorld w) => GameManager.Instance!.pausePanel!.ActiveInScene;

    /// <summary>
    /// Each name picks a case of the switch in the test below. A name without a case there would
    /// trigger nothing and fail at the first check of the buttons.
    /// </summary>
    public static TheoryData<string> Ways => new() { "escape", "focus", "gamepad", "start" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_level_pauses_as_its_pause_button_does_and_the_back_key_resumes_it(string way)
    {
        var w = InPlay();
        var input = w.Engine.Input;
        // This pause comes from losing the pad, a fall from one to zero, so a frame must first see
        // one connected.
        if (way == "gamepad") { input.GamepadsConnected = 1; w.Host.RunFrame(); }
        switch (way)
        {
            case "escape": w.Host.PressKey(Key.Escape); break;
            case "focus": input.WindowFocused = false; w.Host.RunFrame(); break;
            case "gamepad": input.GamepadsConnected = 0; w.Host.RunFrame(); break;
            // Start is let go after its frame, so that the press that resumes later counts as a
            // new one.
            case "start": input.Gamepad.SetButton(PadButton.Start, true); w.Host.RunFrame(); input.Gamepad.SetButton(PadButton.Start, false); break;
        }
        // The pause button's own way: the HUD goes at once, the panel comes after the advertisement break.
        Assert.False(GameManager.Instance!.ControlBtns!.ActiveInScene);
        // Counted in real seconds because the pause sets the clock's scale to 0, and game time
        // then stands still.
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.True(PauseShown(w));
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        if (way == "focus")
        {
            // Losing the window silences the output but leaves ListenerVolume as set, so the
            // sound's return is compared with that setting and not with a fixed number.
            Assert.Equal(0f, w.Engine.Audio.EffectiveVolume);
            input.WindowFocused = true;
            w.Host.RunFrame();
            Assert.Equal(w.Engine.Audio.ListenerVolume, w.Engine.Audio.EffectiveVolume);
            Assert.True(PauseShown(w), "coming back to the window does not resume by itself");
        }
        // Escape again (or Start again, for the gamepad's way) resumes, and only once: it does not pause again.
        Assert.Equal("Resume", w.Engine.Focus.CurrentWidget(w.Engine)?.Object.Name);
        if (way == "start") { input.Gamepad.SetButton(PadButton.Start, true); w.Host.RunFrame(); input.Gamepad.SetButton(PadButton.Start, false); w.Host.RunFrame(); }
        else w.Host.PressKey(Key.Escape);
        // Resuming has no break: the panel is gone, the clock runs and the buttons are back as
        // soon as the key has been handled.
        Assert.False(PauseShown(w));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.True(GameManager.Instance!.ControlBtns!.ActiveInScene);
        // A press that resumed and also asked for a new pause would show its panel only after the
        // break, hence the wait before looking again.
        w.Host.RunForReal(3);
        Assert.False(PauseShown(w));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    /// <summary>
    /// A stacked request would outlive the resume and bring the panel back. So the third Escape
    /// resumes, more than a whole break goes by, and only then must the panel be gone and the clock
    /// at 1.
    /// </summary>
    [Fact]
    public void A_second_escape_during_the_pause_break_does_not_stack_a_second_pause()
    {
        var w = InPlay();
        w.Host.PressKey(Key.Escape);
        w.Host.RunForReal(0.5);
        w.Host.PressKey(Key.Escape);
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.True(PauseShown(w));
        w.Host.PressKey(Key.Escape);
        w.Host.RunForReal(GameManager.OverlaySeconds + 1);
        Assert.False(PauseShown(w));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Tab_puts_the_focus_on_the_level_s_own_buttons_Enter_presses_one_and_Escape_takes_it_off()
    {
        // A parking level: driving from the start, the pause button and the option bar shown.
        var w = InPlay(2, 1);
        var focus = w.Engine.Focus;
        Assert.Null(focus.CurrentWidget(w.Engine));
        w.Host.PressKey(Key.Tab);
        var names = focus.Targets(w.Engine).Select(t => t.Widget!.Object.Name).ToList();
        Assert.Contains("Pause", names);
        Assert.DoesNotContain("Left", names);     // the on-screen arrows are held, not pressed: the keys do that
        Assert.DoesNotContain("Throttle", names);
        // Escape first takes the focus off, without pausing.
        w.Host.PressKey(Key.Escape);
        Assert.Null(focus.CurrentWidget(w.Engine));
        // A pause wrongly asked for by that Escape would show only now, after the break.
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.False(PauseShown(w));
        // Tab to the pause button and press it: the level pauses as its button does.
        w.Host.PressKey(Key.Tab);
        // Each Tab moves the ring one button on. The place of Pause in the order is not assumed,
        // so up to twenty presses look for it.
        for (int i = 0; i < 20 && focus.CurrentWidget(w.Engine)?.Object.Name != "Pause"; i++) w.Host.PressKey(Key.Tab);
        w.Host.PressKey(Key.Enter);
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.True(PauseShown(w));
        Assert.Equal("Resume", focus.CurrentWidget(w.Engine)?.Object.Name);
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void While_driving_the_arrows_drive_and_never_move_the_ring_off_the_level_s_button(Key arrow)
    {
        var w = InPlay(2, 1);
        var focus = w.Engine.Focus;
        w.Host.PressKey(Key.Tab);
        for (int i = 0; i < 20 && focus.CurrentWidget(w.Engine)?.Object.Name != "Pause"; i++) w.Host.PressKey(Key.Tab);
        var on = focus.CurrentWidget(w.Engine);
        Assert.Equal("Pause", on?.Object.Name);
        // Guards the test against passing for nothing: with a single target the ring would stay
        // put whatever the arrows did.
        Assert.True(focus.Targets(w.Engine).Count > 2, "the level's buttons give the ring somewhere to go");
        for (int i = 0; i < 3; i++) w.Host.PressKey(arrow);
        Assert.Same(on, focus.CurrentWidget(w.Engine));
        Assert.False(PauseShown(w));
    }

    [Fact]
    public void While_a_cut_scene_plays_Escape_skips_it_and_does_not_pause()
    {
        // InPlay would not do here, since its twelve seconds and its Enter presses could carry the
        // level past the opening scene.
        var w = GameWorld.InLevel(1, 1);
        var scene = w.Engine.ActiveScene!;
        Assert.True(w.Host.RunUntil(() => Furrow.Platform.Scenes.CutSceneSkip.AnyPlaying(scene), 20), "level 1.1 opens with a cut scene");
        w.Host.PressKey(Key.Escape);
        Assert.False(Furrow.Platform.Scenes.CutSceneSkip.AnyPlaying(scene));
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.False(PauseShown(w));
    }

    /// <summary>The ring opens on RESUME every time, wherever it was left: pause then Enter never leaves the level.</summary>
    [Fact]
    public void The_pause_panel_s_ring_starts_on_RESUME_after_a_visit_to_MENU()
    {
        var w = InPlay();
        var focus = w.Engine.Focus;
        // The first round leaves the ring on Menu, so it is the second round's check for Resume
        // that proves the reset.
        for (int round = 0; round < 2; round++)
        {
            w.Host.PressKey(Key.P);
            w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
            Assert.True(PauseShown(w));
            Assert.Equal("Resume", focus.CurrentWidget(w.Engine)?.Object.Name);
            // The ring taken to MENU and left there; the pause key resumes.
            w.Host.PressKey(Key.Right);
            // Two steps, as the panel's order is Resume, Restart, Menu.
            w.Host.PressKey(Key.Right);
            Assert.Equal("Menu", focus.CurrentWidget(w.Engine)?.Object.Name);
            w.Host.PressKey(Key.P);
            Assert.False(PauseShown(w));
            w.Host.RunFor(1);
        }
        w.Host.PressKey(Key.P);
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        // Pressed without checking the ring first, as a player would. Had it stayed on Menu, the
        // active scene would no longer be the gameplay one.
        w.Host.PressKey(Key.Enter);
        w.Host.RunForReal(GameManager.OverlaySeconds + 1);
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        Assert.False(PauseShown(w));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// A rewarded card over the level (the camera option's, asked for with its key) is modal: the level's clock stands
    /// still under it, its key pressed again asks for nothing more, the pause key does nothing, and Escape closes the
    /// card alone (no reward, no pause).
    /// </summary>
    [Theory]
    [InlineData(Key.C)]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void Under_a_rewarded_card_the_level_hears_no_key_and_its_clock_stands_still(Key key)
    {
        var w = InPlay();
        // Ready at once, so the first C brings the card up. Its three seconds outlast the 1 s and
        // 0.5 s waits below, so the checks of the clock fall while it is still showing, except
        // after Escape.
        var ads = new Furrow.Platform.Services.LocalAdService(new Furrow.Platform.Services.AdOptions { RewardedReadySeconds = 0, RewardedSeconds = 3 }, w.Engine.Log);
        w.Engine.Ads = ads;
        var gm = GameManager.Instance!;
        var timer = TimerTest.Instance!;
        w.Host.PressKey(Key.C);
        Assert.True(ads.IsShowingRewarded, "the camera option's key asked for no advertisement");
        float clock = timer.timer;
        double gameTime = w.Engine.Clock.Time;
        w.Host.RunForReal(1);
        w.Host.PressKey(key);
        Assert.Equal(key != Key.Escape, ads.IsShowingRewarded);
        // Gives a wrongly accepted C or P time to show its effect. Escape skips this wait because
        // the level is already running again and would leave the narrow ranges below.
        if (key != Key.Escape) w.Host.RunForReal(0.5);

        // Escape's own frame runs on once the card has gone.
        Assert.InRange(timer.timer, clock - 0.02f, clock + 1e-4f);
        // The level's timer counts down and the engine's clock counts up, so the 0.02 allowance
        // lies below the first and above the second. One frame at 60 a second, about 0.017 s, fits
        // in it.
        Assert.InRange(w.Engine.Clock.Time, gameTime - 1e-6, gameTime + 0.02);
        Assert.False(gm.AdNotAvailblePanel!.ActiveInScene, "the option's key, pressed again, asked again and was refused");
        // Covers the 1.5 s or so left of a watched card and then a whole break, so that a pause
        // asked for under the card would have come up by now.
        w.Host.RunForReal(GameManager.OverlaySeconds + 2);
        Assert.False(PauseShown(w));
        Assert.False(gm.AdsPanell!.ActiveInScene);
        // Watched to its end, the card changed the camera once and locked its button; closed early, nothing.
        Assert.Equal(key != Key.Escape, !gm.camButton!.Interactable);
        Assert.True(timer.timer < clock - 1, "the clock did not go on once the card had gone");
    }

    [Fact]
    public void An_unskippable_cut_scene_shows_no_skip_button_and_Escape_pauses_the_level_as_ever()
    {
        // Level 2.1 opens with a shot down the yard that cannot be skipped.
        var w = GameWorld.InLevel(2, 1);
        var scene = w.Engine.ActiveScene!;
        Furrow.Platform.Scenes.CutScene? shot = null;
        // The condition also stores the shot it finds, so the checks below follow that same shot
        // and not whichever is playing later.
        Assert.True(w.Host.RunUntil(() => (shot = scene.FindFirst<Furrow.Platform.Scenes.CutScene>(c => c.IsPlaying && !c.Skippable)) != null, 5),
                    "level 2.1 opens with its unskippable shot");
        // Time for a skip button to come up, if one were going to.
        w.Host.RunFor(0.5);
        var skip = scene.FindFirst<Furrow.Platform.Scenes.CutSceneSkip>()!.Button!;
        Assert.False(skip.ActiveInScene);

        w.Host.PressKey(Key.Escape);
        Assert.True(shot!.IsPlaying);
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        Assert.True(PauseShown(w));
        Assert.True(shot.IsPlaying, "a pause holds the shot, it does not end it");
    }

    [Fact]
    public void While_paused_the_arrows_move_the_focus_and_do_not_reach_the_tractor()
    {
        var w = InPlay();
        w.Host.PressKey(Key.Escape);
        w.Host.RunForReal(GameManager.OverlaySeconds + 0.5);
        // The exact list shows that the level's own buttons are out of reach while paused, and it
        // fixes the order that the arrow steps depend on.
        var names = w.Engine.Focus.Targets(w.Engine).Select(t => t.Widget!.Object.Name).ToArray();
        Assert.Equal(new[] { "Resume", "Restart", "Menu" }, names);
        w.Host.PressKey(Key.Right);
        Assert.Equal("Restart", w.Engine.Focus.CurrentWidget(w.Engine)!.Object.Name);
        // The focus uses the key up, so code that asks the input for it, as driving would, does
        // not see the press.
        Assert.False(w.Engine.Input.WasPressed(Key.Right));
        // Back from Restart to Resume, so that Enter resumes instead of starting the level over.
        w.Host.PressKey(Key.Left);
        w.Host.PressKey(Key.Enter);
        Assert.False(PauseShown(w));
    }
}

/// <summary>
/// Checks KeyActions on a scene holding only a forklift, with no level or manager around it.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class KeyActionTests
{
    [Fact]
    public void The_forklift_keys_hold_its_buttons_while_down_and_let_go_with_the_key()
    {
        var w = new GameWorld();
        w.Engine.Scenes.Register(5, "Fork", s =>
        {
            var o = s.CreateObject("Forklift");
            o.AddComponent<Furrow.Game.Props.FolkLifter>();
            o.AddComponent<KeyActions>();
        });
        w.Engine.Scenes.LoadNow(5);
        var fork = w.Engine.ActiveScene!.FindFirst<Furrow.Game.Props.FolkLifter>()!;
        w.Host.HoldKey(Key.I);
        w.Host.HoldKey(Key.L);
        w.Host.RunFrames(2);
        // Two keys are down together, and each must set its own flag without touching the opposite
        // direction.
        Assert.True(fork.CheckForkUp && fork.CheckForkRight);
        Assert.False(fork.CheckForkDown || fork.CheckForkLeft);
        w.Host.ReleaseKey(Key.I);
        w.Host.RunFrame();
        Assert.False(fork.CheckForkUp);
        Assert.True(fork.CheckForkRight);
    }
}

/// <summary>
/// Covers the tightest timing for a plan step that waits on a notice: the notice is up for a single
/// frame before a key closes it.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class QuickKeyPlanTests
{
    [Fact]
    public void A_notice_s_OK_pressed_by_key_the_frame_after_it_comes_up_does_not_stall_the_level_plan()
    {
        var w = GameWorld.InLevel(1, 1);
        var plan = w.Engine.ActiveScene!.FindFirst<LevelPlan>()!;
        // No frame has run yet, so the static instance may still be unset; the manager is then
        // looked up in the scene.
        var notice = GameManager.Instance?.PopUpLevels?[0] ?? w.Engine.ActiveScene!.FindFirst<GameManager>()!.PopUpLevels![0]!;
        bool shown = false;
        // At most 1800 frames, 30 s at 60 a second. Checking after every frame stops the loop on
        // the first one that shows the notice.
        for (int i = 0; i < 60 * 30 && !shown; i++)
        {
            w.Host.RunFrame();
            shown = notice!.ActiveInScene;
        }
        Assert.True(shown, "the level's first notice never came up");
        Assert.NotNull(w.Engine.Focus.CurrentWidget(w.Engine));
        w.Host.PressKey(Key.Enter); // the very next frame
        Assert.False(notice!.ActiveInScene);
        // A few frames for the plan to notice the closing and leave its "Tap OK" step. A plan that
        // had missed the brief showing would still be waiting there.
        w.Host.RunFrames(3);
        Assert.NotEqual("Tap OK", plan.Current?.Text);
    }
}

