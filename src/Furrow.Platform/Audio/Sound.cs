using Furrow.Platform.Scenes;

namespace Furrow.Platform.Audio;

/// <summary>
/// An audio source of the scene: a clip by name ("tap", "engine_start", "engine_loop", "checkpoint",
/// "applause", "hit", "animal", "music1".."music3"), a volume 0..1, looping, and play-while-active for
/// music objects. The window host plays it; headless it only records what was asked.
/// </summary>
public sealed class Sound : Component
{
    private float _volume = 1f;

    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    /// <summary>Plays whenever its object is active in the scene (music, ambience), stops when it is not.</summary>
    public bool PlayWhileActive { get; set; }
    public float Pitch { get; set; } = 1f;
    /// <summary>Music ("music1".."music3") follows the music volume; every other clip the effects volume.</summary>
    public bool IsMusic => Clip.StartsWith("music", StringComparison.Ordinal);

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Counts Play calls; the host starts the clip once per new count.</summary>
    public int PlayCount { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool StopRequested { get; private set; }

    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        StopRequested = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        StopRequested = true;
    }

    /// <summary>The host reports that a one-shot clip ended.</summary>
    public void MarkFinished() { if (!Loop) IsPlaying = false; }

    /// <summary>Whether the host should be sounding it now.</summary>
    public bool ShouldSound => IsActiveAndEnabled && (PlayWhileActive || IsPlaying);
}
