using System.Runtime.InteropServices;
using Furrow.Platform.Scenes;
using Raylib_cs;
using GameSound = Furrow.Platform.Audio.Sound;

namespace Furrow.Desktop.Audio;

/// <summary>
/// Plays the scene's <see cref="GameSound"/> objects. Without a sound device (or with --no-audio) it logs one line
/// and does nothing more. One-shot clips are raylib sounds (one alias per scene sound, so two sounds using the
/// same clip do not cut each other off); the engine loop and the music are streams so they loop without a gap.
/// </summary>
public sealed unsafe class AudioHost : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Valid;
        public int LastPlayCount;
        public bool Started;
        public long SeenFrame;
        public float Volume = -1, Pitch = -1;
    }

    private readonly Dictionary<string, Sound> _oneShots = new();
    private readonly Dictionary<string, (nint Data, int Size)> _streams = new();
    private readonly Dictionary<GameSound, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _unknown = new();
    private readonly Action<string> _log;
    private Scene? _scene;
    private long _frame;

    private readonly Task<ClipSet>? _clips;
    private readonly bool _deviceReady;

    /// <summary>
    /// Opens the sound device; the clips come from <paramref name="clips"/> (made off the main thread) and are handed
    /// to the device on the first frame after they are ready. Sounds asked for before then start once they are.
    /// </summary>
    public AudioHost(bool disabled, Action<string> log, Task<ClipSet>? clips = null)
    {
        _log = log;
        if (disabled) { log("audio: off (--no-audio)"); return; }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log("audio: no sound device; the game runs silent");
            return;
        }
        _deviceReady = true;
        _clips = clips ?? Task.FromResult(ClipBank.Load(null));
        TryTakeClips();
    }

    /// <summary>Hands the made clips to the device once they are ready; false while they are still being made.</summary>
    private bool TryTakeClips()
    {
        if (Ready) return true;
        if (!_deviceReady || _clips == null || !_clips.IsCompleted) return false;
        if (!_clips.IsCompletedSuccessfully)
        {
            if (_unknown.Add("(clips)")) _log($"audio: the clips could not be made ({_clips.Exception?.GetBaseException().Message}); the game runs silent");
            return false;
        }
        var set = _clips.Result;
        foreach (var note in set.Notes) _log(note);
        foreach (var (name, pcm) in set.OneShots)
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.Rate, SampleSize = 16, Channels = 1, Data = p };
                _oneShots[name] = Raylib.LoadSoundFromWave(wave);
            }
        }
        foreach (var (name, wav) in set.Streams)
        {
            nint mem = (nint)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, mem, wav.Length);
            _streams[name] = (mem, wav.Length);
        }
        Ready = true;
        _log($"audio: ready, {set.OneShots.Count + set.Streams.Count} clips {(set.Source == "cache" ? "read from the cache" : "made")} in {set.Milliseconds:0} ms off the main thread");
        return true;
    }

    /// <summary>The sound device is open and every clip is loaded.</summary>
    public bool Ready { get; private set; }
    /// <summary>The sound device is open (the clips may still be on their way).</summary>
    public bool DeviceReady => _deviceReady;
    public int Playing { get; private set; }

    /// <summary>Maps this frame's sounds onto voices: new play counts start a clip, sounds no longer active stop.</summary>
    public void Update(Scene? scene, List<GameSound> sounds, float listenerVolume, float vehicleSpeedKmh, float effectsVolume = 1f)
    {
        if (!TryTakeClips()) return;
        _frame++;
        if (!ReferenceEquals(scene, _scene)) { ReleaseVoices(); _scene = scene; }
        int playing = 0;
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            var v = VoiceFor(s);
            v.SeenFrame = _frame;
            if (!v.Valid) continue;
            bool loop = s.Loop || s.PlayWhileActive;
            if (s.PlayCount != v.LastPlayCount)
            {
                v.LastPlayCount = s.PlayCount;
                if (s.IsPlaying) Start(v, loop);
            }
            bool want = s.ShouldSound;
            bool sounding = IsSounding(v);
            if (want && !sounding)
            {
                if (loop || !v.Started) Start(v, loop);
                else { s.MarkFinished(); v.Started = false; }
            }
            else if (!want && sounding) Stop(v);

            float pitch = s.Pitch;
            if (s.Clip == "engine_loop") pitch *= 0.8f + Math.Clamp(vehicleSpeedKmh, 0, 60) / 60f * 0.9f;
            // Music follows its own volume (the game sets it on the music's sounds); everything else the effects slider.
            float volume = s.Volume * listenerVolume * (s.IsMusic ? 1f : effectsVolume);
            if (volume != v.Volume || pitch != v.Pitch)
            {
                v.Volume = volume; v.Pitch = pitch;
                if (v.IsMusic) { Raylib.SetMusicVolume(v.Music, volume); Raylib.SetMusicPitch(v.Music, Math.Clamp(pitch, 0.25f, 4f)); }
                else { Raylib.SetSoundVolume(v.Sound, volume); Raylib.SetSoundPitch(v.Sound, Math.Clamp(pitch, 0.25f, 4f)); }
            }
            if (v.IsMusic && v.Started) Raylib.UpdateMusicStream(v.Music);
            if (IsSounding(v)) playing++;
        }
        // Sounds whose objects went inactive or were destroyed this frame fall silent.
        foreach (var (s, v) in _voices)
            if (v.SeenFrame != _frame && v.Valid && v.Started) { Stop(v); }
        if (_frame % 600 == 0) ForgetDestroyed();
        Playing = playing;
    }

    private static bool IsSounding(Voice v) => v.IsMusic ? v.Started && Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);

    private static void Start(Voice v, bool loop)
    {
        v.Started = true;
        if (v.IsMusic)
        {
            v.Music.Looping = loop;
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
    }

    private static void Stop(Voice v)
    {
        v.Started = false;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Sound);
    }

    private Voice VoiceFor(GameSound s)
    {
        if (_voices.TryGetValue(s, out var v)) return v;
        v = new Voice();
        if (_oneShots.TryGetValue(s.Clip, out var snd)) { v.Sound = Raylib.LoadSoundAlias(snd); v.Valid = true; }
        else if (_streams.TryGetValue(s.Clip, out var mem))
        {
            fixed (byte* ext = ".wav\0"u8) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem.Data, mem.Size);
            v.IsMusic = true;
            v.Valid = Raylib.IsMusicValid(v.Music);
        }
        else if (_unknown.Add(s.Clip)) _log($"audio: no clip named \"{s.Clip}\" (on {s.Object.Name})");
        _voices[s] = v;
        return v;
    }

    private readonly List<GameSound> _gone = new();

    /// <summary>Voices of destroyed sounds are unloaded, so sounds spawned all level long do not pile up.</summary>
    private void ForgetDestroyed()
    {
        _gone.Clear();
        foreach (var (s, _) in _voices) if (s.IsDestroyed) _gone.Add(s);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            _voices.Remove(s);
            Unload(v);
        }
    }

    private static void Unload(Voice v)
    {
        if (!v.Valid) return;
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
    }

    private void ReleaseVoices()
    {
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
    }

    public void Dispose()
    {
        if (!Ready) { if (_deviceReady) Raylib.CloseAudioDevice(); return; }
        ReleaseVoices();
        foreach (var s in _oneShots.Values) Raylib.UnloadSound(s);
        foreach (var (data, _) in _streams.Values) NativeMemory.Free((void*)data);
        Raylib.CloseAudioDevice();
    }
}
