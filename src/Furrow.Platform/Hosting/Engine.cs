using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Hosting;

/// <summary>Something the frame loop ticks once per frame, after sequences: the services deliver their callbacks here.</summary>
public interface IFrameService
{
    void Tick(Engine engine);
}

/// <summary>
/// The engine: one clock, one log, one save store, the input, the services and the loaded scene.
/// <see cref="RunFrame"/> is the frame loop, in this order:
/// input → clock → pending (removals, OnCreated already ran at activation, OnFirstFrame) →
/// fixed steps (OnPhysicsStep, physics world, volume and hit events) → OnFrame →
/// sequences and scheduled calls whose time has come → services tick → a failed save retried (every few
/// real seconds) → OnLateFrame (cameras follow) →
/// draw → end-of-frame waits → pending scene load.
/// </summary>
public sealed class Engine
{
    public Engine(SaveStore? save = null, GameLog? log = null)
    {
        Log = log ?? new GameLog();
        Save = save ?? new MemorySaveStore();
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Ads = new NoAdService();
        Player = new PlayerSettings();
        // The player's interface scale, in force the moment it is chosen.
        Screen = new Ui.UiScreen(() => _player.InterfaceScale);
        _savingOff = new Ui.SavingOffBanner(this);
        Overlays.Add(_savingOff);
    }

    private readonly Ui.SavingOffBanner _savingOff;

    public GameClock Clock { get; } = new();
    public GameLog Log { get; }
    public SaveStore Save { get; set; }
    public InputState Input { get; } = new();
    /// <summary>The window the UI is drawn into and the interface scale: where reference pixels land on the screen.</summary>
    public Ui.UiScreen Screen { get; }
    /// <summary>Keyboard and gamepad use of the UI: the focus ring and its keys.</summary>
    public Ui.UiFocus Focus { get; } = new();
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public AppSettings App { get; } = new();
    public AudioSettings Audio { get; } = new();

    private AdService _ads = null!; // set in the constructor, through the property, so it is ticked

    /// <summary>The advertising service; one that needs the frame loop (to deliver callbacks, count real seconds) is ticked by it.</summary>
    public AdService Ads
    {
        get => _ads;
        set
        {
            if (_ads is IFrameService oldTick) FrameServices.Remove(oldTick);
            if (_ads is Ui.IScreenOverlay oldOverlay) Overlays.Remove(oldOverlay);
            _ads = value;
            if (value is IFrameService tick) FrameServices.Add(tick);
            if (value is Ui.IScreenOverlay overlay) Overlays.Add(overlay);
            // The band that says nothing is saved stays on top of everything, advertisements included.
            if (Overlays.Remove(_savingOff)) Overlays.Add(_savingOff);
        }
    }

    public AnalyticsService Analytics { get; set; } = new NoAnalyticsService();
    public ApplicationService Application { get; set; } = new HeadlessApplicationService();
    /// <summary>The web addresses the menu opens and the advertising options; defaults unless the host read a file.</summary>
    public GameSettings Settings { get; set; } = new();
    /// <summary>What the player sets inside the game (effects volume, minimap, controls); in memory unless the host loaded a file.</summary>
    public PlayerSettings Player
    {
        get => _player;
        set
        {
            // Ticked by the frame loop, so a deferred write happens once the settings are still.
            FrameServices.Remove(_player);
            _player = value;
            FrameServices.Add(value);
        }
    }

    private PlayerSettings _player = null!; // set in the constructor, through the property

    /// <summary>Drawn over every scene by the window host, topmost last.</summary>
    public List<Ui.IScreenOverlay> Overlays { get; } = new();

    /// <summary>Ticked every frame after sequences (ad callbacks, analytics flushing, ...).</summary>
    public List<IFrameService> FrameServices { get; } = new();

    /// <summary>The draw phase, filled by the window host; nothing when headless.</summary>
    public Action<Scene>? Draw { get; set; }

    public Scene? ActiveScene => Scenes.Active;

    /// <summary>Number of exceptions caught out of hooks so far; the frame always goes on.</summary>
    public int HookFailures { get; private set; }

    /// <summary>Reads each frame's input before the input phase (a run's recorder); none by default.</summary>
    public Replays.IInputTap? InputTap { get; set; }

    public void RunFrame(double realDelta)
    {
        if (InputTap != null)
        {
            try { InputTap.BeforeInput(this, realDelta); }
            catch (Exception ex) { HookFailures++; Log.Error($"{InputTap.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        Clock.NewFrame();
        Input.BeginFrame();
        Audio.Muted = !Input.WindowFocused;
        try { Focus.Update(this); }
        catch (Exception ex) { HookFailures++; Log.Error($"UI focus failed: {ex.GetType().Name}: {ex.Message}"); }
        // A full-screen card is modal: what the focus did not use on it (its back key, an option's key pressed
        // again) never reaches the scene beneath, and the game's time stands still under it.
        bool held = false;
        for (int i = 0; i < Overlays.Count; i++) if (Overlays[i].BlocksPointer) held = true;
        if (held) Input.ConsumeAll();
        Clock.Held = held;
        Clock.Advance(realDelta);
        var scene = Scenes.Active;
        if (scene != null)
        {
            scene.RunPending();
            Clock.InFixedStep = true;
            try
            {
                while (Clock.TakeFixedStep()) scene.RunPhysicsStep(GameClock.FixedStep);
            }
            finally { Clock.InFixedStep = false; }
            scene.RunFrame();
        }
        Sequences.RunDue();
        for (int i = 0; i < FrameServices.Count; i++)
        {
            try { FrameServices[i].Tick(this); }
            catch (Exception ex) { HookFailures++; Log.Error($"{FrameServices[i].GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        RetryFailedSave();
        scene = Scenes.Active;
        if (scene != null)
        {
            scene.RunLateFrame();
            if (Draw != null)
            {
                try { Draw(scene); }
                catch (Exception ex) { HookFailures++; Log.Error($"draw failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        Sequences.RunEndOfFrame();
        Scenes.PerformPendingLoad();
    }

    /// <summary>How often, in real seconds, a save write that failed is tried again while nothing else changes.</summary>
    public const double SaveRetrySeconds = 5;
    private double _nextSaveRetry = double.NegativeInfinity;

    /// <summary>A failed write is not left waiting for the player's next change: it is retried on a timer.</summary>
    private void RetryFailedSave()
    {
        if (!Save.WritePending)
        {
            _nextSaveRetry = Clock.RealTime + SaveRetrySeconds;
            return;
        }
        if (Clock.RealTime < _nextSaveRetry) return;
        _nextSaveRetry = Clock.RealTime + SaveRetrySeconds;
        try { Save.RequestRetry(); }
        catch (Exception ex) { HookFailures++; Log.Error($"save retry failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Calls a hook; an exception is logged with the component and hook and never leaves the frame.</summary>
    internal void SafeCall(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception ex)
        {
            HookFailures++;
            Log.Error($"{c.GetType().Name}.{hookName} on {c.Object.Name} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Delivers a hook to every enabled component of an object (used for volume and hit events).</summary>
    public void SendToObject(SceneObject target, Action<Component> hook, string hookName)
    {
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed || !c.IsCreated) continue;
            SafeCall(c, hook, hookName);
        }
    }
}

/// <summary>Application settings the game sets; the window host honours them.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the host aims for; 0 or less means unlimited.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    public int SleepTimeout { get; set; } = -2;
    public bool VSync { get; set; } = true;
}

/// <summary>The global listener volume (0..1) that every sound is scaled by.</summary>
public sealed class AudioSettings
{
    private float _listenerVolume = 1f;
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float _effects = 1f;
    /// <summary>The effects slider (0..1): every sound but the music is scaled by it.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silence while the window is in the background; the chosen volumes are kept.</summary>
    public bool Muted { get; set; }

    /// <summary>What the speakers get: the listener volume, or nothing while muted.</summary>
    public float EffectiveVolume => Muted ? 0f : _listenerVolume;
}
