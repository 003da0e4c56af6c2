using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The objects several levels share (the tractors, the driver, the fixed camera, the dummy trolley, the
/// implements): their authored pose and shown state, taken when the scene goes live, before any level's opening
/// runs. A level's opening puts them all back first, so no level inherits what another level did to them.
/// </summary>
public sealed class SharedObjects : Component
{
    [Required] public SceneObject?[] Objects = Array.Empty<SceneObject?>();
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Quaternion[] _rot = Array.Empty<Quaternion>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private bool[] _shown = Array.Empty<bool>();
    private bool[] _kinematic = Array.Empty<bool>();
    private bool _taken;

    public override void OnCreated() => Take();

    private void Take()
    {
        if (_taken) return;
        _taken = true;
        int n = Objects.Length;
        _pos = new Vector3[n]; _rot = new Quaternion[n]; _scale = new Vector3[n]; _shown = new bool[n]; _kinematic = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var o = Objects[i];
            if (o == null) continue;
            _pos[i] = o.Position; _rot[i] = o.Rotation; _scale[i] = o.LocalScale; _shown[i] = o.ActiveSelf;
            _kinematic[i] = o.GetComponent<PhysicsBody>()?.IsKinematic ?? false;
        }
    }

    /// <summary>Every shared object back where and as the scene authored it.</summary>
    public void Restore()
    {
        Take();
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (o == null) continue;
            o.Position = _pos[i];
            o.Rotation = _rot[i];
            if (o.LocalScale != _scale[i]) o.LocalScale = _scale[i];
            o.SetActive(_shown[i]);
            var body = o.GetComponent<PhysicsBody>();
            if (body != null) body.IsKinematic = _kinematic[i];
        }
    }

    public bool IsShared(SceneObject o) => Array.IndexOf(Objects, o) >= 0;
}

/// <summary>
/// A level's opening state, on its content root: each time the root is shown (the level chooser shows it before
/// the level's first frame) the shared objects go back to their authored state, then this level's placements,
/// shows and hides are applied in that order, and the held vehicle is frozen until something calls
/// <see cref="ReleaseVehicle"/> (a cut scene's event, a button). The level set-up and scripts of
/// <see cref="GameManager"/> run after it, on its first frame.
/// </summary>
public sealed class LevelOpening : LevelComponent
{
    [Required] public SharedObjects? Shared;
    private readonly List<(SceneObject? Object, bool ByPlacement, SceneObject? At, Vector3 Position, Quaternion Rotation)> _places = new();
    private readonly List<(SceneObject? Object, bool Show)> _shows = new();
    private readonly List<(SceneObject? Object, float Factor)> _sizes = new();
    private SceneObject? _hold;

    /// <summary>How many times the opening has been applied.</summary>
    public int Applied { get; private set; }
    public SceneObject? HeldVehicle => _hold;

    // ---- authoring ----

    public LevelOpening Place(SceneObject? o, Vector3 position, float yawDegrees)
    {
        _places.Add((o, false, null, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f))));
        return this;
    }

    public LevelOpening Place(SceneObject? o, Vector3 position, Quaternion rotation)
    {
        _places.Add((o, false, null, position, rotation));
        return this;
    }

    /// <summary>Place <paramref name="o"/> at a placement object (position, then rotation), as the level scripts do.</summary>
    public LevelOpening PlaceAt(SceneObject? o, SceneObject? placement)
    {
        _places.Add((o, true, placement, Vector3.Zero, Quaternion.Identity));
        return this;
    }

    /// <summary>
    /// Draw <paramref name="o"/> (and its colliders) <paramref name="factor"/> times its authored size in this level: a
    /// bigger tractor of the same build. A vehicle's wheels keep their places in its body, so it rides as before.
    /// </summary>
    public LevelOpening Scale(SceneObject? o, float factor) { _sizes.Add((o, factor)); return this; }

    public LevelOpening Show(params SceneObject?[] objects) { foreach (var o in objects) _shows.Add((o, true)); return this; }
    public LevelOpening Hide(params SceneObject?[] objects) { foreach (var o in objects) _shows.Add((o, false)); return this; }

    /// <summary>Freeze this vehicle when the level opens, until <see cref="ReleaseVehicle"/>.</summary>
    public LevelOpening Hold(SceneObject? vehicle) { _hold = vehicle; _holdSet = true; return this; }
    private bool _holdSet;

    /// <summary>
    /// A reaction of the level's content to its own progress: when <paramref name="watched"/> becomes shown (or hidden),
    /// show and hide objects and let the held vehicle go (for example: when the opening cut scene has gone, the walking
    /// controls come up; when a fitting cut scene has gone, the tractor is handed back). Each fires once per opening.
    /// </summary>
    public Reaction When(SceneObject? watched, bool shown)
    {
        var r = new Reaction(watched, shown);
        _reactions.Add(r);
        return r;
    }

    private readonly List<Reaction> _reactions = new();

    /// <summary>
    /// What a shared button does in this level (an implement button, the drill button): while this level is shown,
    /// each tap shows and hides the reaction's objects. Another level gives the same button its own meaning.
    /// </summary>
    public Reaction OnClick(UiButton? button)
    {
        var r = new Reaction(button?.Object, shown: true);
        _clicks.Add(r);
        button?.OnClick(() => { if (IsActiveAndEnabled) Fire(r); });
        return r;
    }

    private readonly List<Reaction> _clicks = new();

    public sealed class Reaction
    {
        internal Reaction(SceneObject? watched, bool shown) { Watched = watched; WhenShown = shown; }
        public SceneObject? Watched { get; }
        public bool WhenShown { get; }
        internal readonly List<(SceneObject? Object, bool Show)> Shows = new();
        internal bool Releases;
        internal readonly List<(SceneObject? Vehicle, bool Frozen)> Freezes = new();
        internal DriveCamera? Camera;
        internal float CameraDistance, CameraHeight;
        internal bool Was;
        public bool Fired { get; internal set; }

        public Reaction Show(params SceneObject?[] objects) { foreach (var o in objects) Shows.Add((o, true)); return this; }
        public Reaction Hide(params SceneObject?[] objects) { foreach (var o in objects) Shows.Add((o, false)); return this; }
        /// <summary>Also let the held vehicle go.</summary>
        public Reaction Release() { Releases = true; return this; }
        /// <summary>Also freeze (kinematic) or unfreeze a vehicle's body.</summary>
        public Reaction Freeze(SceneObject? vehicle) { Freezes.Add((vehicle, true)); return this; }
        public Reaction Unfreeze(SceneObject? vehicle) { Freezes.Add((vehicle, false)); return this; }
        /// <summary>Also set the chase camera's third-person distance and height (a view that suits the work).</summary>
        public Reaction SetCamera(DriveCamera? camera, float distance, float height) { Camera = camera; CameraDistance = distance; CameraHeight = height; return this; }
    }

    // ---- applying ----

    public override void OnActivated() => Apply();

    public override void OnFrame()
    {
        for (int i = 0; i < _reactions.Count; i++)
        {
            var r = _reactions[i];
            if (r.Fired || r.Watched == null) continue;
            bool now = r.Watched.ActiveInScene;
            // On the change only: a state the level opened with is not a reaction to anything.
            if (now == r.WhenShown && r.Was != now) Fire(r);
            r.Was = now;
        }
    }

    private void Fire(Reaction r)
    {
        r.Fired = true;
        // Reactions fire in play (a task shows what they watch): the lines naming a gap are made only for a gap.
        foreach (var (o, show) in r.Shows)
        {
            if (o != null) o.SetActive(show);
            else Missing($"LevelOpening of {Object.Name}: an object a reaction {(show ? "shows" : "hides")}");
        }
        if (r.Releases) ReleaseVehicle();
        foreach (var (v, frozen) in r.Freezes) Freeze(v, frozen, frozen ? "a vehicle a reaction freezes" : "a vehicle a reaction unfreezes");
        if (r.Camera != null) { r.Camera.Distance = r.CameraDistance; r.Camera.Height = r.CameraHeight; }
    }

    public void Apply()
    {
        Applied++;
        if (Present(Shared, "LevelOpening.Shared")) Shared!.Restore();
        foreach (var (o, byPlacement, at, pos, rot) in _places)
        {
            if (!Present(o, $"LevelOpening of {Object.Name}: an object to place")) continue;
            if (!byPlacement) { o!.Position = pos; o.Rotation = rot; }
            else if (Present(at, $"LevelOpening of {Object.Name}: the placement for {o!.Name}")) o!.PlaceAt(at);
        }
        foreach (var (o, factor) in _sizes)
            if (Present(o, $"LevelOpening of {Object.Name}: an object to scale")) o!.LocalScale *= factor;
        foreach (var (o, show) in _shows)
            if (Present(o, $"LevelOpening of {Object.Name}: an object to {(show ? "show" : "hide")}")) o!.SetActive(show);
        if (_holdSet) SetFrozen(_hold, true, $"LevelOpening of {Object.Name}: the held vehicle");
        foreach (var r in _reactions) { r.Fired = false; r.Was = r.Watched?.ActiveInScene ?? false; }
    }

    /// <summary>Lets the held vehicle go (a handler for cut-scene events and buttons).</summary>
    public void ReleaseVehicle()
    {
        if (_holdSet) Freeze(_hold, false, "the held vehicle");
    }

    private void Freeze(SceneObject? vehicle, bool frozen, string what)
    {
        if (vehicle?.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = frozen;
        else SetFrozen(vehicle, frozen, $"LevelOpening of {Object.Name}: {what}");
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        for (int i = 0; i < _places.Count; i++)
        {
            yield return ($"Place[{i}]", _places[i].Object);
            if (_places[i].ByPlacement) yield return ($"Place[{i}] placement", _places[i].At);
        }
        for (int i = 0; i < _shows.Count; i++) yield return ($"{(_shows[i].Show ? "Show" : "Hide")}[{i}]", _shows[i].Object);
        for (int i = 0; i < _sizes.Count; i++) yield return ($"Scale[{i}]", _sizes[i].Object);
        if (_holdSet) yield return ("Hold", _hold);
        for (int i = 0; i < _clicks.Count; i++)
        {
            yield return ($"OnClick[{i}]", _clicks[i].Watched);
            for (int k = 0; k < _clicks[i].Shows.Count; k++) yield return ($"OnClick[{i}][{k}]", _clicks[i].Shows[k].Object);
        }
        for (int i = 0; i < _reactions.Count; i++)
        {
            yield return ($"When[{i}].Watched", _reactions[i].Watched);
            for (int k = 0; k < _reactions[i].Shows.Count; k++) yield return ($"When[{i}][{k}]", _reactions[i].Shows[k].Object);
        }
    }
}
