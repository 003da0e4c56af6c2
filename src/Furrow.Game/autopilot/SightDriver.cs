using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Autopilot;

/// <summary>The driving camera's view a sight driver switches to before it sets off.</summary>
public enum SightCamera { Chase, Cab, Top }

/// <summary>
/// A driver that plays a level from what the screen shows a person and nothing else (<see cref="ScreenReader"/>):
/// the objective line's words, arrow and metres, the speed and gear, the buttons and windows shown and the
/// minimap's route. It acts only by pressing keys on the default bindings, through the engine's input as the
/// window feeds it, and only on what was drawn at least <see cref="ReactionSeconds"/> before (a person's reaction
/// time): it never reads a position, a rotation, the plan, a route point, a tag or any scene object. What it does:
/// - "Press KEY (LABEL)" on the objective line: once the LABEL button has been on screen a moment, stop and press
///   KEY (Enter goes through the focus ring: Tab until the ring is on LABEL). "Hold KEY (LABEL)": hold it until the
///   objective line says something else.
/// - A window up that the objective line does not speak of (a message): read it, then press its focused button.
/// - A route on the minimap (or, without a map, the objective arrow): drive along it with the arrow keys, steering
///   for a point a few metres ahead on the line and slowing for its bends and for the end; on foot, walk it.
/// - Stuck (the throttle held, not moving): back off a little with the wheels the other way, then go on.
/// </summary>
public sealed partial class SightDriver : IFrameService
{
    public const double ReactionSeconds = 0.25;
    /// <summary>Real seconds a button is on screen before it is pressed (a person reads it first).</summary>
    public double ReadSeconds { get; set; } = 0.6;
    /// <summary>km/h it cruises at on a clear way.</summary>
    public float CruiseKmh { get; set; } = 22f;

    private readonly Queue<ScreenView> _history = new();
    private readonly HashSet<Key> _down = new();
    private readonly Dictionary<Key, double> _tapUntil = new();
    private readonly Dictionary<string, double> _seenSince = new();
    private readonly Dictionary<string, double> _pressedAt = new();
    private readonly List<(double T, float Heading)> _headings = new();
    private readonly SightCamera _camera;
    private int _cameraPresses;
    private bool _cameraTapPending;
    private double _lastCameraPress = double.NegativeInfinity;
    private Key _holding = Key.None;
    private string? _holdText;
    private int _steer;
    private bool _throttle;
    private double _throttleSince = double.NaN;
    private double _reverseUntil = double.NegativeInfinity;
    private int _reverseSteer;
    private double _lastFocusKey = double.NegativeInfinity;
    private double _now;
    private string? _lastObjective;

    private SightDriver(SightCamera camera) => _camera = camera;

    /// <summary>What it saw last and acted on, for a test's report.</summary>
    public ScreenView? LastSeen { get; private set; }
    /// <summary>The title of the outcome panel it stopped at ("Level complete!", "Time's up!", ...), once it has.</summary>
    public string? Outcome { get; private set; }
    public bool Finished => Outcome != null;
    /// <summary>Keys it pressed (each going down counts once).</summary>
    public int KeyPresses { get; private set; }
    /// <summary>Moments it saw the objective arrow and the minimap's route together, steady, with the place well ahead.</summary>
    public int ArrowChecks { get; private set; }
    /// <summary>Of those, the ones where the arrow pointed more than one of its eighths away from where the map's route leads.</summary>
    public int ArrowDisagreements { get; private set; }
    /// <summary>What it did, one line each, for a test's report.</summary>
    public List<string> Notes { get; } = new();

    public static SightDriver Attach(Engine engine, SightCamera camera = SightCamera.Chase)
    {
        var d = new SightDriver(camera);
        engine.FrameServices.Add(d);
        engine.Log.Info("Sight driver on");
        return d;
    }

    public void Tick(Engine engine)
    {
        _now = engine.Clock.RealTime;
        ReleaseTaps(engine);
        var scene = engine.ActiveScene;
        if (scene == null) return;
        _history.Enqueue(ScreenReader.Read(engine, scene));
        // Act on the newest reading drawn at least the reaction time ago.
        while (_history.Count > 1 && _now - ElementAt(1).RealTime >= ReactionSeconds) _history.Dequeue();
        var seen = _history.Peek();
        if (_now - seen.RealTime < ReactionSeconds - 1e-9) return;
        if (ReferenceEquals(seen, LastSeen)) return;
        LastSeen = seen;
        if (Finished) return;
        Decide(engine, seen);
    }

    private ScreenView ElementAt(int i)
    {
        foreach (var v in _history) if (i-- == 0) return v;
        throw new InvalidOperationException();
    }

    // ---- deciding ----

    /// <summary>The title of the panel that says the level is done.</summary>
    public const string Complete = "Level complete!";

    private void Decide(Engine engine, ScreenView seen)
    {
        // The level's end: a panel that offers RESTART and no RESUME (the pause has both); its title says how it went.
        if (seen.WindowShown && seen.HasButton("RESTART") && !seen.HasButton("RESUME"))
        {
            Outcome = seen.Shows(Complete) ? Complete : seen.WindowTitle ?? "ended";
            Note($"outcome: {Outcome}");
            HandsOff(engine);
            return;
        }
        TrackButtons(seen);
        TrackHeading(seen);
        if (seen.Objective != _lastObjective && seen.Objective != null) { _lastObjective = seen.Objective; Note($"objective: {seen.Objective}"); }
        CompareArrowWithMap(seen);

        if (_holding != Key.None)
        {
            if (seen.Objective == _holdText) { Stand(engine, seen); return; }
            Note($"let go of {ControlBindings.KeyName(_holding)}");
            Set(engine, _holding, false);
            _holding = Key.None;
        }

        if (seen.Objective is string objective && Instruction(objective) is var (hold, key, label) && seen.HasButton(label))
        {
            if (!Readable(label)) { Stand(engine, seen); return; }
            // A person stops before reaching for a key.
            if (seen.Speed > 2) { Stand(engine, seen); return; }
            Act(engine, seen, hold, key, label, objective);
            return;
        }
        if (seen.WindowShown && WindowButton(seen) is SeenButton message)
        {
            if (!Readable(message.Label)) { Stand(engine, seen); return; }
            PressByFocus(engine, seen, message.Label);
            return;
        }
        if (_camera != SightCamera.Chase && seen.Speed >= 0) SwitchView(engine, seen);
        if (seen.Map is { Route.Count: >= 2 } || seen.Arrow >= 0) { Follow(engine, seen); return; }
        Stand(engine, seen);
    }

    [GeneratedRegex(@"\b(Press|Hold) (\S+) \((.+?)\)")]
    private static partial Regex InstructionPattern();

    /// <summary>"Press E (DOOR) ...": hold or tap, the key's name, the button's label.</summary>
    public static (bool Hold, string Key, string Label)? Instruction(string objective)
    {
        var m = InstructionPattern().Match(objective);
        if (!m.Success) return null;
        return (m.Groups[1].Value == "Hold", m.Groups[2].Value, m.Groups[3].Value);
    }

    private void Act(Engine engine, ScreenView seen, bool hold, string keyName, string label, string objective)
    {
        if (_pressedAt.TryGetValue(label, out double at) && _now - at < 1.5) { Stand(engine, seen); return; }
        if (keyName == "Enter") { PressByFocus(engine, seen, label); return; }
        if (KeyNamed(keyName) is not Key key) { Note($"no key is called {keyName}"); Stand(engine, seen); return; }
        StopDriving(engine);
        if (hold)
        {
            Set(engine, key, true);
            _holding = key;
            _holdText = objective;
            Note($"hold {keyName} for {label}");
        }
        else
        {
            Tap(engine, key);
            Note($"press {keyName} for {label}");
        }
        _pressedAt[label] = _now;
    }

    /// <summary>Enter on the button once the focus ring is on it; Tab moves the ring there.</summary>
    private void PressByFocus(Engine engine, ScreenView seen, string label)
    {
        StopDriving(engine);
        if (_now - _lastFocusKey < 0.3) return;
        if (_pressedAt.TryGetValue(label, out double at) && _now - at < 1.5) return;
        _lastFocusKey = _now;
        if (seen.Focused is SeenButton f && ScreenView.Names(f.Label, label))
        {
            Tap(engine, Key.Enter);
            _pressedAt[label] = _now;
            Note($"Enter on {label}");
        }
        else Tap(engine, Key.Tab);
    }

    /// <summary>The button of a window the objective line does not name: its focused one, else its first.</summary>
    private static SeenButton? WindowButton(ScreenView seen)
    {
        SeenButton? first = null;
        foreach (var b in seen.Buttons)
        {
            if (!b.OnWindow || !b.Interactable) continue;
            if (b.Focused) return b;
            first ??= b;
        }
        return first;
    }

    /// <summary>
    /// Taps the camera key towards the wanted view, each time the view's option button answers again. A change shows
    /// on the button, which rests (greyed) a while after it: a tap that did not take is tried again.
    /// </summary>
    private void SwitchView(Engine engine, ScreenView seen)
    {
        int want = _camera == SightCamera.Cab ? 1 : 2;
        bool resting = seen.HasButton("CAM", interactable: false) && !seen.HasButton("CAM");
        if (_cameraTapPending && resting) { _cameraTapPending = false; _cameraPresses++; Note($"camera view {_cameraPresses}"); }
        if (_cameraTapPending && _now - _lastCameraPress > 1.5) { _cameraTapPending = false; Note("the camera key did not take"); }
        if (_cameraPresses >= want || _cameraTapPending || _now - _lastCameraPress < 0.5 || !seen.HasButton("CAM")) return;
        Tap(engine, Key.C);
        _cameraTapPending = true;
        _lastCameraPress = _now;
    }

    private void TrackButtons(ScreenView seen)
    {
        foreach (var b in seen.Buttons)
            if (b.Interactable && !_seenSince.ContainsKey(b.Label)) _seenSince[b.Label] = seen.RealTime;
        List<string>? gone = null;
        foreach (var k in _seenSince.Keys)
            if (!seen.HasButton(k)) (gone ??= new()).Add(k);
        if (gone != null) foreach (var k in gone) _seenSince.Remove(k);
    }

    /// <summary>Whether the button named (by its label's first words) has been on screen long enough to be read.</summary>
    private bool Readable(string label)
    {
        foreach (var (shown, since) in _seenSince)
            if (ScreenView.Names(shown, label) && LastSeen!.RealTime - since >= ReadSeconds) return true;
        return false;
    }

    private void TrackHeading(ScreenView seen)
    {
        if (seen.Map == null) { _headings.Clear(); return; }
        _headings.Add((seen.RealTime, seen.Map.Heading));
        while (_headings.Count > 2 && seen.RealTime - _headings[1].T > 0.3) _headings.RemoveAt(0);
    }

    /// <summary>Degrees a second the map's arrow turns (clockwise positive), from the last few readings.</summary>
    private float TurnRate()
    {
        if (_headings.Count < 2) return 0f;
        var (t0, h0) = _headings[0];
        var (t1, h1) = _headings[^1];
        if (t1 - t0 < 1e-3) return 0f;
        return Wrap(h1 - h0) / (float)(t1 - t0);
    }

    /// <summary>
    /// The arrow against the map, as a person glancing from one to the other would: the driving views all look the
    /// way the tractor goes, so an arrow up the screen means ahead of it; the route's next point on the map lies at
    /// some bearing from the tractor's heading. The two should agree to within one of the arrow's eighths.
    /// </summary>
    private void CompareArrowWithMap(ScreenView seen)
    {
        if (seen.Arrow < 0 || seen.Metres < 15 || seen.Speed < 3 || seen.Map is not { Route.Count: >= 2 } map) return;
        if (MathF.Abs(TurnRate()) > 15f) return;
        var d = map.Route[1] - map.Player;
        if (d.Length() < 3f) return;
        float bearing = Wrap(MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI - map.Heading);
        float off = MathF.Abs(Wrap(seen.Arrow * 45f - bearing));
        ArrowChecks++;
        if (off > 67.5f) { ArrowDisagreements++; if (ArrowDisagreements <= 5) Note($"arrow {seen.Arrow} but the route leads at {bearing:0}°"); }
    }

    // ---- driving and walking along the route ----

    private void Follow(Engine engine, ScreenView seen)
    {
        bool onFoot = seen.Speed < 0;
        var (alpha, ahead, bends) = Aim(seen, onFoot ? 1.5f : LookAhead(seen.Speed));
        float rate = TurnRate();
        // Where the heading will be by the time a key now takes effect.
        float predicted = alpha - rate * 0.45f;
        int steer = _steer;
        float deadband = onFoot ? 6f : 2.5f;
        if (predicted > deadband) steer = 1;
        else if (predicted < -deadband) steer = -1;
        else if (MathF.Abs(predicted) < deadband * 0.5f) steer = 0;

        if (onFoot)
        {
            // On foot: turn on the spot when far off, walk while turning when near; stop at the end.
            bool arrived = ahead < 0.4f;
            _steer = arrived ? 0 : steer;
            SetDrive(engine, !arrived && MathF.Abs(alpha) < 35f, false, _steer);
            return;
        }

        float speed = seen.Speed;
        if (_now < _reverseUntil)
        {
            SetDrive(engine, false, true, _reverseSteer);
            return;
        }
        float target = MathF.Min(CruiseKmh, bends);
        // Far off the line (or facing away): slow, full lock, round onto it.
        if (MathF.Abs(alpha) > 60f) target = MathF.Min(target, 8f);
        bool throttle = _throttle;
        if (speed < target - 1.5f) throttle = true;
        else if (speed >= target) throttle = false;
        bool brake = speed > target + 3f && seen.Gear == 'D' && speed > 2;
        if (brake) throttle = false;
        // Stuck: the throttle held for a while without moving: back off with the wheels the other way.
        if (throttle && speed <= 1)
        {
            if (double.IsNaN(_throttleSince)) _throttleSince = _now;
            else if (_now - _throttleSince > 2.5)
            {
                _reverseUntil = _now + 1.5;
                _reverseSteer = steer == 0 ? 1 : -steer;
                _throttleSince = double.NaN;
                Note("stuck: backing off");
                SetDrive(engine, false, true, _reverseSteer);
                return;
            }
        }
        else _throttleSince = double.NaN;
        _throttle = throttle;
        _steer = steer;
        SetDrive(engine, throttle, brake, steer);
    }

    private static float LookAhead(int kmh) => Math.Clamp(4f + kmh * 0.3f, 5f, 11f);

    /// <summary>
    /// From the map: the angle (degrees, right positive) from the player's heading to the point
    /// <paramref name="lookAhead"/> metres along the route, the metres of route left, and the speed the bends and
    /// the end ahead allow now.
    /// </summary>
    private (float Alpha, float Left, float AllowedKmh) Aim(ScreenView seen, float lookAhead)
    {
        var map = seen.Map;
        if (map == null || map.Route.Count < 2 || map.PixelsPerMetre <= 0)
        {
            // No map: steer by the objective arrow alone.
            float a = seen.Arrow switch { 0 => 0f, 1 => 30f, 2 => 80f, 3 => 120f, 4 => 170f, 5 => -120f, 6 => -80f, 7 => -30f, _ => 0f };
            return (a, seen.Metres < 0 ? 100f : seen.Metres, CruiseKmh);
        }
        float h = map.Heading * MathF.PI / 180f;
        var fwd = new Vector2(MathF.Sin(h), -MathF.Cos(h));
        var right = new Vector2(MathF.Cos(h), MathF.Sin(h));
        Span<Vector2> pts = stackalloc Vector2[Math.Min(map.Route.Count, 64)];
        for (int i = 0; i < pts.Length; i++)
        {
            var d = (map.Route[i] - map.Player) / map.PixelsPerMetre;
            pts[i] = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, fwd));
        }
        // The route starts where the player is: walk along it from the nearest point.
        int seg = 0;
        float bestD = float.MaxValue, bestT = 0;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(-a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = (a + ab * t).Length();
            if (d < bestD - 0.3f) { bestD = d; seg = i; bestT = t; }
        }
        var at = pts[seg] + (pts[seg + 1] - pts[seg]) * bestT;
        float left = lookAhead;
        Vector2 aim = pts[^1];
        float total = 0f;
        var p = at;
        bool found = false;
        float allowed = CruiseKmh;
        for (int i = seg + 1; i < pts.Length; i++)
        {
            float len = Vector2.Distance(p, pts[i]);
            if (!found && len >= left) { aim = p + (pts[i] - p) / MathF.Max(len, 1e-4f) * left; found = true; }
            else if (!found) left -= len;
            total += len;
            // A bend ahead: slow enough to take it by the time it is reached, braking gently.
            if (i + 1 < pts.Length)
            {
                var inDir = pts[i] - p; var outDir = pts[i + 1] - pts[i];
                if (inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f)
                {
                    float turn = MathF.Abs(Wrap(MathF.Atan2(outDir.X, outDir.Y) * 180f / MathF.PI - MathF.Atan2(inDir.X, inDir.Y) * 180f / MathF.PI));
                    float bendKmh = MathF.Max(6f, CruiseKmh - turn / 90f * 10f);
                    allowed = MathF.Min(allowed, Arrive(bendKmh, total));
                }
            }
            p = pts[i];
        }
        // The end of the route: come to it slowly (the objective's place; its words may ask to stop).
        bool stop = seen.Objective != null && seen.Objective.Contains("Stop", StringComparison.OrdinalIgnoreCase);
        allowed = MathF.Min(allowed, Arrive(stop ? 3f : 9f, total));
        if (!found) aim = pts[^1];
        float alpha = MathF.Atan2(aim.X, aim.Y) * 180f / MathF.PI;
        return (alpha, total, allowed);
    }

    /// <summary>km/h that, braking gently, arrives <paramref name="metres"/> on at <paramref name="kmh"/>.</summary>
    private static float Arrive(float kmh, float metres)
    {
        float v = kmh / 3.6f;
        return MathF.Sqrt(v * v + 2f * 1.2f * MathF.Max(0f, metres - 3f)) * 3.6f;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    // ---- keys ----

    private void Stand(Engine engine, ScreenView seen)
    {
        bool rolling = seen.Speed > 1 && seen.Gear == 'D';
        _steer = 0; _throttle = false; _throttleSince = double.NaN;
        SetDrive(engine, false, rolling, 0);
    }

    private void StopDriving(Engine engine)
    {
        _steer = 0; _throttle = false; _throttleSince = double.NaN;
        SetDrive(engine, false, false, 0);
    }

    private void HandsOff(Engine engine)
    {
        StopDriving(engine);
        if (_holding != Key.None) { Set(engine, _holding, false); _holding = Key.None; }
    }

    private void SetDrive(Engine engine, bool throttle, bool brake, int steer)
    {
        Set(engine, Key.Up, throttle);
        Set(engine, Key.Down, brake);
        Set(engine, Key.Left, steer < 0);
        Set(engine, Key.Right, steer > 0);
    }

    private void Set(Engine engine, Key key, bool down)
    {
        if (down == _down.Contains(key)) return;
        if (down) { _down.Add(key); engine.Input.KeyDown(key); KeyPresses++; }
        else { _down.Remove(key); engine.Input.KeyUp(key); }
    }

    /// <summary>A tap is a finger's: down now, up a tenth of a second later.</summary>
    private void Tap(Engine engine, Key key)
    {
        if (_down.Contains(key)) return;
        Set(engine, key, true);
        _tapUntil[key] = _now + 0.1;
    }

    private void ReleaseTaps(Engine engine)
    {
        if (_tapUntil.Count == 0) return;
        List<Key>? up = null;
        foreach (var (k, until) in _tapUntil) if (_now >= until) (up ??= new()).Add(k);
        if (up == null) return;
        foreach (var k in up) { _tapUntil.Remove(k); Set(engine, k, false); }
    }

    private static Key? KeyNamed(string name)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && string.Equals(ControlBindings.KeyName(k), name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    private void Note(string what)
    {
        Notes.Add(string.Create(CultureInfo.InvariantCulture, $"{_now:0.00} {what}"));
    }
}
