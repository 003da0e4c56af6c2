using Furrow.Game.State;
using Furrow.Platform.Audio;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Menu;

/// <summary>
/// The effects slider of the settings: shows the volume kept in the settings file and applies a change at once
/// (to the sounds playing and to the file).
/// </summary>
public sealed class EffectsVolumeSlider : Component
{
    [Required] public UiSlider? Slider;

    public override void OnCreated()
    {
        if (Slider == null) return;
        Slider.Value = Engine.Player.EffectsVolume;
        Slider.OnValueChanged(Set);
    }

    private void Set(float v)
    {
        Engine.Audio.EffectsVolume = v;
        Engine.Player.EffectsVolume = v;
    }
}

/// <summary>
/// The music in a level plays at the music volume the player saved in the menu (the "volume" key), as the
/// menu's own music does; a level without a saved volume plays it at full.
/// </summary>
public sealed class MusicAtSavedVolume : Component
{
    private readonly List<Sound> _music = new();
    private float _volume = 1f;

    public override void OnCreated()
    {
        if (Engine.Save.HasKey(SaveKeys.Volume))
        {
            float saved = Engine.Save.GetFloat(SaveKeys.Volume);
            _volume = float.IsFinite(saved) ? Math.Clamp(saved, 0f, 1f) : 1f;
        }
        var all = new List<Sound>();
        Object.Scene.FindAll(all, includeInactive: true);
        foreach (var s in all) if (s.IsMusic) _music.Add(s);
    }

    public override void OnFrame()
    {
        for (int i = 0; i < _music.Count; i++) if (!_music[i].IsDestroyed) _music[i].Volume = _volume;
    }
}
