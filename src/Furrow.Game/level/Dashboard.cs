using System.Globalization;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The dashboard's readouts: the driven vehicle's speed in whole km/h and its gear letter (D forward, R reversing,
/// N standing still with nothing pressed), each written only when it changes; and, while a lowered implement holds
/// the tractor to its work speed, the note that says so (so a capped speed never reads as a fault).
/// </summary>
public sealed class Dashboard : LevelComponent
{
    [Required] public TextLabel? Speed;
    [Required] public TextLabel? Gear;
    /// <summary>"WORK SPEED" by the speedometer: shown while a working implement holds the speed down.</summary>
    [Required] public TextLabel? WorkNote;
    private int _shown = -1;
    private string? _gearShown;
    private int _workShown = -1;

    /// <summary>Slower than this (m/s) the tractor counts as standing: the gear follows the pedal, not the roll.</summary>
    public const float StandingSpeed = 0.3f;

    public override void OnFrame()
    {
        if (Speed == null) return;
        var v = Scene.FindFirst<VehicleController>();
        int kmh = v == null ? 0 : (int)MathF.Round(v.SpeedKmh);
        if (kmh != _shown)
        {
            _shown = kmh;
            Speed.Text = CachedTexts.Number(kmh);
        }
        int work = v != null && v.WorkSpeedKmh > 0f ? 1 : 0;
        if (WorkNote != null && work != _workShown)
        {
            _workShown = work;
            WorkNote.Object.SetActive(work == 1);
        }
        if (Gear == null) return;
        var letter = v == null ? "N" : GearLetter(v.ForwardSpeed, v.Input.Throttle);
        if (letter == _gearShown) return;
        _gearShown = letter;
        Gear.Text = letter;
    }

    /// <summary>R while rolling backwards (or pressing reverse at a standstill), D forwards, N standing with no pedal.</summary>
    public static string GearLetter(float forwardSpeed, float throttle)
    {
        if (forwardSpeed < -StandingSpeed) return "R";
        if (forwardSpeed > StandingSpeed) return "D";
        return throttle < -0.05f ? "R" : throttle > 0.05f ? "D" : "N";
    }
}
