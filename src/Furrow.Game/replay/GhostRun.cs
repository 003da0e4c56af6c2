using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Platform.Rendering;
using Furrow.Platform.Replays;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Replay;

/// <summary>
/// The ghost: when the level has a best run (with the chosen tractor, else with any), a see-through copy of the
/// player's tractor drives that run's path beside the player, on the level's own clock from its first frame. It is only drawn: no body, no
/// collider, so it touches nothing and enters no volume. Shown unless the settings switch it off
/// (<see cref="Furrow.Platform.Services.PlayerSettings.GhostShown"/>); none in a replay, which records no bests.
/// </summary>
public sealed class GhostRun : LevelComponent
{
    /// <summary>A pale, glowing blue at under half opacity: plainly not a tractor one can hit.</summary>
    public static readonly MaterialRef Look = new("Ghost", new Rgba(0.72f, 0.93f, 1f, 0.45f)) { Emissive = true };
    public const string ObjectName = "Ghost";
    /// <summary>Farther than a tractor goes between two samples.</summary>
    public const float JumpMetres = 4f;
    /// <summary>From the chase camera: nearer than this the ghost is faintest, beyond the far distance it is its full (see-through) self.</summary>
    public const float NearMetres = 5f, FarMetres = 14f;

    private Task<RunFile?>? _loading;
    private float[]? _path;
    private float _step;
    private double _start;
    private SceneObject? _ghost;
    private bool _shown;

    /// <summary>The ghost's object once it is made (tests look at it).</summary>
    public SceneObject? Ghost => _ghost;

    public override void OnCreated()
    {
        if (!Engine.Player.GhostShown || Engine.InputTap is not RunRecorder recorder) return;
        // The best with this tractor, else the level's best with any: there is always the best run to race.
        int mode = MainMenu.ModeNo, level = MainMenu.levelNo, tractor = MainMenu.carNumber;
        if (State.BestTimes.Read(Engine.Save, mode, level, tractor) <= 0) tractor = State.BestTimes.BestTractorOf(Engine.Save, mode, level);
        if (tractor == 0) return;
        var run = recorder.BestRun(mode, level, tractor, out _loading);
        if (run != null) Use(run);
    }

    public override void OnFirstFrame() => _start = Time.Time - Time.DeltaTime;

    private void Use(RunFile run)
    {
        if (run.PathStep <= 0 || run.Path.Length < 2 * RunRecorder.Floats) return;
        _path = run.Path;
        _step = run.PathStep;
        Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ghost: driving the best run ({run.TimeLeft:0.0} s left)"));
    }

    public override void OnLateFrame()
    {
        if (_loading != null && _loading.IsCompleted)
        {
            if (_loading.IsCompletedSuccessfully && _loading.Result is { } run) Use(run);
            _loading = null;
        }
        if (_path == null) return;
        _ghost ??= Build();
        if (_ghost == null) { _path = null; return; }
        double t = Time.Time - _start;
        int samples = _path.Length / RunRecorder.Floats;
        double at = t / _step;
        int i = (int)Math.Floor(at);
        bool inRun = i >= 0 && i + 1 < samples && !float.IsNaN(_path[i * RunRecorder.Floats]) && !float.IsNaN(_path[(i + 1) * RunRecorder.Floats]);
        if (inRun)
        {
            float f = (float)(at - i);
            int a = i * RunRecorder.Floats, b = a + RunRecorder.Floats;
            // A tractor placed somewhere else (a level's opening, a hand-over) jumps: no gliding across the map.
            float dx = _path[b] - _path[a], dy = _path[b + 1] - _path[a + 1], dz = _path[b + 2] - _path[a + 2];
            if (dx * dx + dy * dy + dz * dz > JumpMetres * JumpMetres) f = f < 0.5f ? 0f : 1f;
            var p = Vector3.Lerp(new Vector3(_path[a], _path[a + 1], _path[a + 2]), new Vector3(_path[b], _path[b + 1], _path[b + 2]), f);
            var q = Quaternion.Slerp(new Quaternion(_path[a + 3], _path[a + 4], _path[a + 5], _path[a + 6]),
                                     new Quaternion(_path[b + 3], _path[b + 4], _path[b + 5], _path[b + 6]), f);
            _ghost.Position = p;
            _ghost.Rotation = q;
        }
        if (inRun != _shown) { _shown = inRun; _ghost.SetActive(inRun); }
        if (inRun) FadeNearCamera();
    }

    private readonly List<ModelPart> _parts = new();

    /// <summary>Close to the chase camera (driving just behind the player, or through him) it all but vanishes, so it never hides the road.</summary>
    private void FadeNearCamera()
    {
        var cam = GameManager.Instance?.CarCamera;
        if (cam == null || _ghost == null) return;
        float d = Vector3.Distance(cam.Object.Position, _ghost.Position);
        float opacity = Math.Clamp((d - NearMetres) / (FarMetres - NearMetres), 0.1f, 1f);
        if (opacity >= 1f) return;
        for (int i = 0; i < _parts.Count; i++) _parts[i].SeeThrough(opacity, 0.1);
    }

    /// <summary>The player's tractor's visible parts, copied onto one object in the ghost's look: only its shape, nothing that acts.</summary>
    private SceneObject? Build()
    {
        // The tractor this level is driven with (mode 3's is not the first), else the first one.
        var tractor = RunRecorder.PlayerVehicle(Scene) ?? (GameManager.Instance is { } gm && gm.Scene == Scene ? gm.Jeep1 : null);
        if (tractor == null) return null;
        var ghost = Scene.CreateObject(ObjectName);
        ghost.SetActive(false);
        var parts = new List<ModelPart>();
        tractor.GetComponentsInChildren(parts, includeInactive: true);
        var inverse = Quaternion.Inverse(tractor.Rotation);
        foreach (var part in parts)
        {
            if (!part.Visible || !ShownWithin(part.Object, tractor)) continue;
            var o = Scene.CreateObject(part.Object.Name, ghost);
            o.LocalPosition = Vector3.Transform(part.Object.Position - tractor.Position, inverse);
            o.LocalRotation = inverse * part.Object.Rotation;
            o.LocalScale = ScaleWithin(part.Object, tractor);
            _parts.Add(o.AddComponent<ModelPart>(m =>
            {
                m.Mesh = part.Mesh; m.Dimensions = part.Dimensions; m.LocalOffset = part.LocalOffset; m.LocalTurn = part.LocalTurn;
                m.Material = Look;
            }));
        }
        _shown = false;
        return ghost;
    }

    private static bool ShownWithin(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null && x != root; x = x.Parent) if (!x.ActiveSelf) return false;
        return true;
    }

    private static Vector3 ScaleWithin(SceneObject o, SceneObject root)
    {
        var s = Vector3.One;
        for (var x = o; x != null && x != root; x = x.Parent) s *= x.LocalScale;
        return s;
    }
}
