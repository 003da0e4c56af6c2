using System.Globalization;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>The dashboard's speed readout: the driven vehicle's speed in whole km/h, written only when it changes.</summary>
public sealed class Dashboard : LevelComponent
{
    public TextLabel? Speed;
    private int _shown = -1;

    public override void OnFrame()
    {
        if (Speed == null) return;
        var v = Scene.FindFirst<VehicleController>();
        int kmh = v == null ? 0 : (int)MathF.Round(v.SpeedKmh);
        if (kmh == _shown) return;
        _shown = kmh;
        Speed.Text = CachedTexts.Number(kmh);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Speed), Speed);
    }
}
