using System.Globalization;
using Furrow.Game.Triggers;
using Furrow.Platform.Ui;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The level timer: 240 seconds counted down in game time on a "mm:ss" label; when they run out the level fails, once.
/// It stops, with its label as it last was, as soon as the level is completed or failed some other way, so a
/// finished level can never turn into a failed one when the clock would have run out.
/// </summary>
public sealed class TimerTest : LevelComponent
{
    public const string LevelTimeText = "240";

    [Required] public TextLabel? levelTime;
    public string str = "";
    public float timer;
    public float timerMinuts;
    public float timerSeconds;
    public static TimerTest? Instance;
    /// <summary>Frames since the time ran out.</summary>
    public static int count;

    private bool _stopped;
    private float _shownMinutes = -1, _shownSeconds = -1;

    /// <summary>True once the level ended before the time ran out: the timer neither counts nor fails the level any more.</summary>
    public bool IsStopped => _stopped;

    public override void OnCreated()
    {
        Instance = this;
        count = 0;
    }

    public override void OnFirstFrame()
    {
        LevelsTimer();
        str = levelTime?.Text ?? LevelTimeText;
        if (!int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds))
        {
            Log($"TimerTest: level time \"{str}\" is not a whole number; using {LevelTimeText}");
            seconds = int.Parse(LevelTimeText, CultureInfo.InvariantCulture);
        }
        timer = seconds;
        // Every text the clock can show is made now, so counting down never allocates.
        CachedTexts.PrepareMinutesSeconds(seconds);
        Instance = this;
    }

    public void LevelsTimer()
    {
        if (Present(levelTime, "TimerTest.levelTime")) levelTime!.Text = LevelTimeText;
    }

    /// <summary>The level is over (completed, or failed by something else): stop counting and keep the label.</summary>
    public void StopTimer() => _stopped = true;

    public override void OnFrame()
    {
        // Once the time has run out the expired branch keeps running as before; a level that ended first is left alone.
        if (_stopped && count == 0) return;
        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            timerMinuts = MathF.Floor(timer / 60f);
            timerSeconds = MathF.Floor(timer % 60f);
            // The text only changes once a second, and comes from the cache made at the first frame.
            if (levelTime != null && (timerMinuts != _shownMinutes || timerSeconds != _shownSeconds || levelTime.Text.Length != 5))
            {
                _shownMinutes = timerMinuts;
                _shownSeconds = timerSeconds;
                levelTime.Text = CachedTexts.MinutesSeconds((int)timerMinuts * 60 + (int)timerSeconds);
            }
            return;
        }
        count++;
        TimeScale = 1f;
        if (count != 1) return;
        var gm = GameManager.Instance;
        if (Present(gm, "GameManager.Instance")) gm!.LevelFail();
        var pcc = PlayerCollisionControl.Find(this);
        if (pcc != null) Hide(pcc!.Player, "PlayerCollisionControl.Player");
    }
}
