using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>
/// On a weather's light set-up: while the set-up is the one shown, the scene's ambient light, fog and rain are
/// its own, so a night is dark and a rainy day grey whichever way the weather was chosen.
/// </summary>
public sealed class WeatherLook : LevelComponent
{
    public Rgba Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Rgba FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogDensity { get; set; } = 0.004f;
    public bool Rain { get; set; }

    public override void OnFrame()
    {
        var r = Scene.Render;
        if (r.Ambient != Ambient) r.Ambient = Ambient;
        if (r.FogColor != FogColor) r.FogColor = FogColor;
        if (r.FogDensity != FogDensity) r.FogDensity = FogDensity;
        if (r.Rain != Rain) r.Rain = Rain;
    }
}
