using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Scenes;

/// <summary>A camera keyframe: where the camera stands and the point it looks at, at a time of the cut scene.</summary>
public readonly record struct CameraKey(double At, Vector3 Position, Vector3 LookAt);

/// <summary>An actor keyframe: where the actor stands and which way it faces (degrees about +Y, 0 = +Z).</summary>
public readonly record struct ActorKey(double At, Vector3 Position, float YawDegrees);

/// <summary>
/// Content that plays by itself while its object is active: a camera path (keyframed position and look-at,
/// eased into and out of each key) for the camera on this object, actor tracks (objects moved along their keys at
/// steady speed), and named events raised at their times. Everything runs on game time, so a pause holds it.
/// Actors are kinematic bodies: an actor with a collider enters trigger volumes exactly as a driven vehicle does.
/// Each activation plays it from the start. With <see cref="EndsItself"/> it hides its object once
/// <see cref="Duration"/> has passed and raises its end event. A player can skip it (Escape, the gamepad's Start,
/// or a button bound to <see cref="Skip"/>): it jumps to the end and still raises every remaining event in order.
/// A handler named by an event is looked up when the event is authored; a name the target does not have is listed
/// by <see cref="RequiredReferences"/> (the scene validation) and skipped with one log line when its time comes.
/// </summary>
public sealed class CutScene : Component
{
    private readonly List<CameraKey> _camera = new();
    private readonly List<Track> _tracks = new();
    private readonly List<Event> _events = new();
    private Event? _end;
    private int _nextEvent;
    private bool _playing;

    private sealed class Track
    {
        public SceneObject? Actor;
        public readonly List<ActorKey> Keys = new();
    }

    private sealed class Event
    {
        public double At;
        public Component? Target;
        public string Handler = "";
        public Action<Component>? Call;
    }

    /// <summary>Length of the cut scene in game seconds.</summary>
    public double Duration { get; set; }
    /// <summary>Hide the object and raise the end event when <see cref="Duration"/> has passed.</summary>
    public bool EndsItself { get; set; } = true;
    /// <summary>Whether Escape / Start / <see cref="Skip"/> may cut it short.</summary>
    public bool Skippable { get; set; } = true;

    /// <summary>Game seconds since the current play began.</summary>
    public double Elapsed { get; private set; }
    /// <summary>Active and not yet at its end.</summary>
    public bool IsPlaying => _playing && IsActiveAndEnabled;
    /// <summary>Events raised in the current play (the end event included).</summary>
    public int EventsRaised { get; private set; }

    // ---- authoring ----

    /// <summary>Adds a camera keyframe; keys are kept in time order.</summary>
    public CutScene CameraAt(double at, Vector3 position, Vector3 lookAt)
    {
        int i = _camera.Count;
        while (i > 0 && _camera[i - 1].At > at) i--;
        _camera.Insert(i, new CameraKey(at, position, lookAt));
        return this;
    }

    /// <summary>Moves <paramref name="actor"/> along <paramref name="keys"/> (time order). An actor with a body (needed to meet
    /// trigger volumes: colliders without one are static) is made kinematic.</summary>
    public CutScene Actor(SceneObject? actor, params ActorKey[] keys)
    {
        var t = new Track { Actor = actor };
        t.Keys.AddRange(keys);
        t.Keys.Sort((a, b) => a.At.CompareTo(b.At));
        _tracks.Add(t);
        return this;
    }

    /// <summary>At <paramref name="at"/> seconds, calls <paramref name="handler"/> on <paramref name="target"/> (a method
    /// without arguments; one that returns a timed sequence is started on the target). Events at one time keep their order.</summary>
    public CutScene At(double at, Component? target, string handler)
    {
        var e = MakeEvent(at, target, handler);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].At > at) i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>The handler called when the cut scene ends (by itself or skipped), after every timed event.</summary>
    public CutScene OnEnd(Component? target, string handler)
    {
        _end = MakeEvent(double.PositiveInfinity, target, handler);
        return this;
    }

    private static Event MakeEvent(double at, Component? target, string handler) => new()
    {
        At = at,
        Target = target,
        Handler = handler ?? "",
        Call = target == null ? null : HandlerLookup.Find(target.GetType(), handler ?? "", sequences: true),
    };

    public IReadOnlyList<CameraKey> CameraKeys => _camera;

    /// <summary>The objects it moves, in the order their tracks were authored.</summary>
    public IEnumerable<SceneObject> Actors
    {
        get { foreach (var t in _tracks) if (t.Actor != null) yield return t.Actor; }
    }
    public int EventCount => _events.Count;

    // ---- playing ----

    public override void OnCreated()
    {
        foreach (var t in _tracks)
        {
            if (t.Actor == null) continue;
            // An actor that should meet volumes is authored with a body; the cut scene moves it, so it is kinematic.
            var body = t.Actor.GetComponent<PhysicsBody>();
            if (body != null) body.IsKinematic = true;
        }
    }

    public override void OnActivated() => Restart();

    /// <summary>Back to the first frame: time 0, every event still to come, camera and actors at their first keys.</summary>
    public void Restart()
    {
        Elapsed = 0;
        _nextEvent = 0;
        EventsRaised = 0;
        _playing = true;
        Pose(0);
    }

    public override void OnFrame()
    {
        if (!_playing) return;
        var input = Engine.Input;
        if (Skippable && (input.WasPressed(Key.Escape) || input.WasPressed(Key.Start)))
        {
            Skip();
            return;
        }
        Elapsed += Time.DeltaTime;
        Pose(Math.Min(Elapsed, Duration > 0 ? Duration : Elapsed));
        RaiseDue(Elapsed);
        // At its end it stops playing (nothing left to skip); one that does not end itself holds its last shot
        // until a script hides it.
        if (Elapsed >= Duration) Finish();
    }

    /// <summary>Jumps to the end: every event not yet raised, in order, then the end as if it had played out.</summary>
    public void Skip()
    {
        if (!_playing || !IsActiveAndEnabled) return;
        Elapsed = Math.Max(Elapsed, Duration);
        Pose(Duration);
        RaiseDue(double.PositiveInfinity);
        Finish();
    }

    /// <summary>Skips every cut scene that is playing in the scene (the Skip button's handler).</summary>
    public static void SkipAll(Scene scene)
    {
        var all = new List<CutScene>();
        scene.FindAll(all);
        foreach (var c in all) if (c.IsPlaying && c.Skippable) c.Skip();
    }

    private void RaiseDue(double upTo)
    {
        // An event may hide this object (the level takes over): the rest of the due events are still raised.
        while (_nextEvent < _events.Count && _events[_nextEvent].At <= upTo + GameClock.Epsilon)
            Raise(_events[_nextEvent++]);
    }

    private void Finish()
    {
        _playing = false;
        if (_end != null) Raise(_end);
        if (EndsItself) Object.SetActive(false);
    }

    private void Raise(Event e)
    {
        EventsRaised++;
        if (e.Target == null) { ReportMissing($"CutScene {Object.Name}: the target of \"{e.Handler}\""); return; }
        if (e.Call == null) { ReportMissing($"CutScene {Object.Name}: {e.Target.GetType().Name} has no handler \"{e.Handler}\""); return; }
        if (e.Target.IsDestroyed) return;
        try { e.Call(e.Target); }
        catch (Exception ex) { Engine.Log.Error($"{e.Target.GetType().Name}.{e.Handler} failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void Pose(double t)
    {
        if (_camera.Count > 0)
        {
            var (pos, look) = CameraPose(t);
            Object.Position = pos;
            Object.Rotation = Vehicles.DriveCamera.LookRotation(look - pos, Vector3.UnitY);
        }
        for (int i = 0; i < _tracks.Count; i++)
        {
            var tr = _tracks[i];
            if (tr.Actor == null || tr.Keys.Count == 0) continue;
            var (p, yaw) = ActorPose(tr.Keys, t);
            tr.Actor.Position = p;
            tr.Actor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        }
    }

    /// <summary>The camera's position and look-at at time <paramref name="t"/>: eased between the keys around it.</summary>
    public (Vector3 Position, Vector3 LookAt) CameraPose(double t)
    {
        if (_camera.Count == 0) return (Object.Position, Object.Position + Object.Forward);
        int i = 0;
        while (i + 1 < _camera.Count && _camera[i + 1].At <= t) i++;
        var a = _camera[i];
        if (i == _camera.Count - 1 || t <= a.At) return (a.Position, a.LookAt);
        var b = _camera[i + 1];
        float u = Ease((float)((t - a.At) / Math.Max(1e-6, b.At - a.At)));
        return (Vector3.Lerp(a.Position, b.Position, u), Vector3.Lerp(a.LookAt, b.LookAt, u));
    }

    private static (Vector3, float) ActorPose(List<ActorKey> keys, double t)
    {
        int i = 0;
        while (i + 1 < keys.Count && keys[i + 1].At <= t) i++;
        var a = keys[i];
        if (i == keys.Count - 1 || t <= a.At) return (a.Position, a.YawDegrees);
        var b = keys[i + 1];
        float u = (float)Math.Clamp((t - a.At) / Math.Max(1e-6, b.At - a.At), 0, 1);
        float dy = ((b.YawDegrees - a.YawDegrees) % 360f + 540f) % 360f - 180f; // the short way round
        return (Vector3.Lerp(a.Position, b.Position, u), a.YawDegrees + dy * u);
    }

    private static float Ease(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        for (int i = 0; i < _tracks.Count; i++) yield return ($"Actor[{i}]", _tracks[i].Actor);
        foreach (var e in _events.Append(_end))
        {
            if (e == null) continue;
            if (e.Target == null) yield return ($"event \"{e.Handler}\" target", null);
            else if (e.Call == null) yield return ($"event handler {e.Target.GetType().Name}.{e.Handler}", null);
        }
    }
}

/// <summary>
/// The Skip button's keeper: shows <see cref="Button"/> (an object under this one) while a cut scene that may be
/// skipped is playing, and hides it otherwise. Bind the button's click to <see cref="Skip"/>.
/// </summary>
public sealed class CutSceneSkip : Component
{
    [Required] public SceneObject? Button { get; set; }

    /// <summary>A cut scene that can be skipped is playing now.</summary>
    public static bool AnyPlaying(Scene scene) => scene.FindFirst<CutScene>(static c => c.IsPlaying && c.Skippable) != null;

    public override void OnFrame()
    {
        if (Button == null) return;
        bool show = AnyPlaying(Scene);
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }

    public void Skip() => CutScene.SkipAll(Scene);
}
