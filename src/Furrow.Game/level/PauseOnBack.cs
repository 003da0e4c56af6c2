using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The desktop ways into the pause panel, each doing exactly what its button does (<see cref="GameManager.Pause"/>):
/// the back key (Escape, the gamepad's B or Start) while a level is being played, the window losing the keyboard
/// focus, and the gamepad being unplugged. Out of the pause panel the back key presses its Resume (the panel's
/// way back, done by the UI focus). Nothing happens while the level is not in play: an outcome panel, an
/// advertisement break, the loading cover, or a pause already on its way; and while a cut scene plays the back
/// key skips it instead (a lost focus or an unplugged gamepad still pause).
/// </summary>
public sealed class PauseOnBack : Component
{
    /// <summary>How long a requested pause may take to show its panel (its advertisement break) before another is allowed.</summary>
    public const double PauseGraceSeconds = 4.0;

    private bool _wasFocused = true;
    private int _padsSeen;
    private double _pausedAtReal = double.NegativeInfinity;
    private bool _pending;

    public override void OnFrame()
    {
        var input = Engine.Input;
        var manager = GameManager.Instance;
        if (_pending && (manager == null || Shown(manager.pausePanel) || Time.RealTime - _pausedAtReal >= PauseGraceSeconds)) _pending = false;
        bool focusLost = _wasFocused && !input.WindowFocused;
        _wasFocused = input.WindowFocused;
        bool padUnplugged = input.GamepadsConnected < _padsSeen;
        _padsSeen = input.GamepadsConnected;
        bool pauseKey = Engine.Player.Bindings.WasPressed(input, Platform.Hosting.GameAction.Pause);
        // The pause key (P, the gamepad's Start) also resumes, as the panel's Resume does; Escape there is the
        // panel's own way back, pressed by the UI focus.
        if (pauseKey && !input.BackPressed && manager != null && Shown(manager.pausePanel) && Time.TimeScale <= 0f)
        {
            Log("Resumed: pause key");
            manager.Resume();
            return;
        }
        bool key = input.BackPressed || pauseKey;
        if (!key && !focusLost && !padUnplugged) return;

        var gm = GameManager.Instance;
        if (gm == null || !ReferenceEquals(gm.Object.Scene, Object.Scene) || !InPlay(gm)) return;
        // While a cut scene plays the back key is its skip (the cut scene takes it), not a pause.
        if (key && !focusLost && !padUnplugged && CutSceneSkip.AnyPlaying(Object.Scene)) return;
        _pausedAtReal = Time.RealTime;
        _pending = true;
        if (input.BackPressed) input.Consume(Platform.Hosting.Key.Escape);
        Log(focusLost ? "Paused: the window lost the focus" : padUnplugged ? "Paused: the gamepad was unplugged" : "Paused: pause key");
        gm.Pause();
    }

    private bool InPlay(GameManager gm) => !_pending && LevelInPlay(gm, Time.TimeScale);

    /// <summary>The level is being played: time runs and no pause, outcome, advertisement or loading panel is up.</summary>
    public static bool LevelInPlay(GameManager gm, float timeScale) =>
        timeScale > 0f && !Shown(gm.pausePanel) && !Shown(gm.Failed) && !Shown(gm.levelFailPanel) && !Shown(gm.CompPanel)
        && !Shown(gm.AdsPanell) && !Shown(gm.LoadPanel);

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInScene;
}
