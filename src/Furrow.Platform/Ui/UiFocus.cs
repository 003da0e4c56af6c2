using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>
/// Keyboard and gamepad use of the UI: a focus that moves between the controls of the topmost panel, a press
/// key, a back key and slider steps. Run by the engine in the input phase, before any component sees the keys,
/// so a key the focus used (and consumed) never also drives the tractor or opens the exit panel.
///
/// What the focus moves between: every active, interactable button, slider or toggle that a tap at its centre
/// would reach (so controls under a pop-up or a shade are out), on the topmost panel that holds such controls
/// (a panel being an object placed directly on a canvas). A full-screen advertisement card comes first: its
/// buttons are all there is while it is up.
/// In a scene with on-screen driving controls the arrow keys drive, so there the focus only takes part while a
/// window (a panel that draws a background: a pop-up, the pause panel, a shade) is up; and while the tractor (or the driver on foot) can
/// be driven under that window (its controls shown, time running) only Tab, Enter and the A button reach it.
/// </summary>
public sealed class UiFocus
{
    /// <summary>One control the focus can rest on: a scene widget, or an overlay's button rectangle.</summary>
    public readonly record struct Target(UiWidget? Widget, IScreenOverlay? Overlay, RectF Rect);

    /// <summary>How far one slider step moves, as a share of the slider's range.</summary>
    public const float SliderStep = 0.1f;

    private readonly List<UiWidget> _draw = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiWidget> _candidates = new();
    private readonly List<Target> _targets = new();
    private readonly List<OverlayItem> _overlayItems = new();
    private readonly Dictionary<SceneObject, UiWidget> _remembered = new();
    private SceneObject? _scope;
    /// <summary>Tab put the focus on the level's own buttons (no window being up), until Escape or the pointer takes it off.</summary>
    private bool _hud;
    /// <summary>The targets now are the level's buttons.</summary>
    private bool _onHud;
    private Target? _current;

    /// <summary>Whether the ring is drawn: keys show it, moving the pointer hides it. Shown at start.</summary>
    public bool RingVisible { get; set; } = true;

    /// <summary>False turns the whole thing off (a host that wants the old pointer-only UI).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// A component that wants every key for a moment (the controls panel waiting for the key to bind): while it is
    /// set and its component active, the focus neither moves nor presses nor goes back.
    /// </summary>
    public Scenes.Component? CapturedBy { get; set; }

    private bool Captured
    {
        get
        {
            if (CapturedBy == null) return false;
            if (CapturedBy.IsDestroyed || !CapturedBy.IsActiveAndEnabled) { CapturedBy = null; return false; }
            return true;
        }
    }

    /// <summary>Where the focus is now in the given engine's scene, worked out afresh; null when nothing can take it.</summary>
    public Target? Current(Engine engine)
    {
        Refresh(engine);
        return _current;
    }

    /// <summary>The widget with the focus, if the focus is on a scene widget.</summary>
    public UiWidget? CurrentWidget(Engine engine) => Current(engine)?.Widget;

    /// <summary>The controls the focus moves between right now, in reading order.</summary>
    public IReadOnlyList<Target> Targets(Engine engine)
    {
        Refresh(engine);
        return _targets;
    }

    /// <summary>
    /// Puts the focus on <paramref name="widget"/>: at once when its panel has the focus, else the next time that panel
    /// takes it (after a card over it closes, say). For a control that takes the place of the one the focus was on
    /// (a level opened where its advertisement button was).
    /// </summary>
    public void Put(UiWidget widget)
    {
        var panel = PanelOf(widget);
        _remembered[panel] = widget;
        if (ReferenceEquals(_scope, panel) && _current is Target { Widget: not null }) _current = new Target(widget, null, widget.ReferenceRect);
    }

    /// <summary>The input phase: pointer movement hides the ring; navigation, press and back keys act and are consumed.</summary>
    internal void Update(Engine engine)
    {
        if (!Enabled || Captured) return;
        // A panel that went away takes the focus with it, even on a frame no key asked where the focus is: when it
        // comes up again it starts where a panel starts, not where it was left.
        if (_current is { Widget: { } was } && (was.IsDestroyed || !was.IsActiveAndEnabled)) _current = null;
        var input = engine.Input;
        if (input.PointerMoved || input.PointerDown) { RingVisible = false; _hud = false; }
        input.PointerMoved = false;

        // While the player can drive (the driving controls are up and time runs), the arrows, the d-pad and Space
        // are the tractor's: a pop-up over a drivable tractor is moved through with Tab and pressed with Enter or A.
        bool next = Pressed(input, Key.Tab);
        bool right = Pressed(input, Key.Right) || Pressed(input, Key.PadRight);
        bool left = Pressed(input, Key.Left) || Pressed(input, Key.PadLeft);
        bool down = Pressed(input, Key.Down) || Pressed(input, Key.PadDown);
        bool up = Pressed(input, Key.Up) || Pressed(input, Key.PadUp);
        bool enter = Pressed(input, Key.Enter) || Pressed(input, Key.PadA);
        bool space = Pressed(input, Key.Space);
        bool back = input.BackPressed;
        if (!(next || right || left || down || up || enter || space || back)) return;
        // Worked out only when a key went down: most frames press nothing.
        bool driving = IsDriving(engine) && !WindowTakesArrows(engine);
        if (driving) right = left = down = up = space = false;
        bool press = enter || space;
        if (!(next || right || left || down || up || press || back)) return;

        Refresh(engine);
        if (_current is not Target cur)
        {
            // In a level with no window up, Tab brings the focus onto the level's own buttons (pause, the options,
            // the tools); otherwise nothing is focused and the keys are the game's.
            if (next && !_hud && _keysDrive)
            {
                _hud = true;
                RingVisible = true;
                input.Consume(Key.Tab);
                Refresh(engine);
            }
            return;
        }

        if (back && _onHud)
        {
            // The back key first takes the focus off the level's buttons; the next one pauses.
            _hud = false;
            input.Consume(Key.Escape);
            return;
        }

        if (back)
        {
            var cancel = FindCancel();
            if (cancel != null)
            {
                input.Consume(Key.Escape);
                Activate(cancel.Value);
            }
            if (!(next || right || left || down || up || press)) return;
        }

        if (driving) { input.Consume(Key.Tab); input.Consume(Key.Enter); input.Consume(Key.PadA); }
        else ConsumeAll(input);
        if (!RingVisible)
        {
            // The first key after the mouse only brings the ring back, where it was: nothing is pressed unseen. A
            // window with a single control (a notice's OK, DRIVE ON) leaves nothing to choose: it is pressed.
            RingVisible = true;
            if (!(press && _targets.Count == 1 && _scope != null && IsWindow(_scope))) return;
        }

        if (press) { Activate(cur); return; }
        if (cur.Widget is UiSlider slider && (left || right))
        {
            float step = (slider.MaxValue - slider.MinValue) * SliderStep;
            slider.Value += right ? step : -step;
            return;
        }
        int i = Math.Max(0, IndexOf(cur));
        if (next) Tab(i, input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? -1 : +1);
        else if (right) Move(i, +1);
        else if (left) Move(i, -1);
        else if (down) MoveRow(i, +1);
        else if (up) MoveRow(i, -1);
    }

    private static bool Pressed(InputState input, Key k) => input.WasPressed(k);

    /// <summary>The window the focus is on asks for the arrows (only worked out when an arrow went down).</summary>
    private bool WindowTakesArrows(Engine engine)
    {
        var input = engine.Input;
        if (!(input.WasPressed(Key.Left) || input.WasPressed(Key.Right) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down))) return false;
        Refresh(engine);
        return _scope?.GetComponent<UiWidget>() is Panel { TakesArrowKeys: true };
    }

    /// <summary>Time runs and the keys move something: the tractor's controls, or the driver's on foot, are up.</summary>
    private static bool IsDriving(Engine engine) =>
        engine.Clock.TimeScale > 0f && engine.ActiveScene is { } scene
        && (scene.FindFirst<Vehicles.DriveControls>() != null || scene.FindFirst<Vehicles.WalkControls>() != null);

    private static void ConsumeAll(InputState input)
    {
        foreach (var k in NavigationKeys) input.Consume(k);
    }

    private static readonly Key[] NavigationKeys =
        [Key.Tab, Key.Right, Key.Left, Key.Up, Key.Down, Key.Enter, Key.Space, Key.PadA, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    private void Activate(Target t)
    {
        if (t.Overlay != null) { t.Overlay.HandleClick(t.Rect.Center); return; }
        switch (t.Widget)
        {
            case UiButton b: b.PointerPress(); b.PointerRelease(true); break;
            case UiToggle tg: tg.PointerRelease(true); break;
        }
    }

    private Target? FindCancel()
    {
        // On an advertisement card the back key is its close button; on a panel, the control marked as its way back.
        foreach (var t in _targets)
            if (t.Overlay != null) return t;
        foreach (var t in _targets)
            if (t.Widget is UiButton { IsCancel: true }) return t;
        return null;
    }

    private int IndexOf(Target t)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (Same(_targets[i], t)) return i;
        return -1;
    }

    private static bool Same(Target a, Target b) =>
        a.Widget != null ? ReferenceEquals(a.Widget, b.Widget) : a.Overlay != null && ReferenceEquals(a.Overlay, b.Overlay) && a.Rect == b.Rect;

    private void Move(int from, int step)
    {
        if (_targets.Count == 0) return;
        int i = ((from + step) % _targets.Count + _targets.Count) % _targets.Count;
        SetCurrent(_targets[i]);
    }

    /// <summary>
    /// Tab (Shift+Tab back) goes through every control, a box at a time: all of one group of the panel (its side bar,
    /// a box of links) before the next, each group in reading order, so a box's last control is never left for later.
    /// </summary>
    private void Tab(int from, int step)
    {
        int n = _tabOrder.Count;
        if (n == 0) return;
        int at = _tabOrder.IndexOf(from);
        SetCurrent(_targets[_tabOrder[((at < 0 ? 0 : at + step) % n + n) % n]]);
    }

    /// <summary>To the nearest control of the row above or below, wrapping from the last row to the first.</summary>
    private void MoveRow(int from, int step)
    {
        if (_targets.Count == 0) return;
        var here = _targets[from].Rect;
        int row = RowOf(from);
        int rows = RowOf(_targets.Count - 1) + 1;
        if (rows <= 1) { Move(from, step); return; }
        int wanted = ((row + step) % rows + rows) % rows;
        int best = -1;
        float bestDx = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (RowOf(i) != wanted) continue;
            float dx = MathF.Abs(_targets[i].Rect.Center.X - here.Center.X);
            if (dx < bestDx) { bestDx = dx; best = i; }
        }
        if (best >= 0) SetCurrent(_targets[best]);
    }

    private readonly List<int> _rowOf = new();
    /// <summary>The targets' indices in Tab's order: grouped by the part of the panel that holds them.</summary>
    private readonly List<int> _tabOrder = new();
    private readonly List<SceneObject?> _groupOf = new();
    private int RowOf(int i) => i < _rowOf.Count ? _rowOf[i] : 0;

    private void SetCurrent(Target t)
    {
        _current = t;
        if (t.Widget != null && _scope != null) _remembered[_scope] = t.Widget;
    }

    // ---- working out the targets ----

    private void Refresh(Engine engine)
    {
        _targets.Clear();
        _rowOf.Clear();
        _tabOrder.Clear();
        var previous = _current;
        _current = null;
        if (!Enabled) return;

        // A full-screen card over everything: its buttons only (or nothing, while it loads).
        for (int i = engine.Overlays.Count - 1; i >= 0; i--)
        {
            var overlay = engine.Overlays[i];
            if (!overlay.BlocksPointer) continue;
            _overlayItems.Clear();
            overlay.Collect(_overlayItems);
            foreach (var item in _overlayItems)
                if (item.IsButton) _targets.Add(new Target(null, overlay, item.Rect));
            _scope = null;
            Order();
            if (_targets.Count > 0) _current = previous is Target p && IndexOf(p) >= 0 ? p : _targets[0];
            return;
        }

        var scene = engine.ActiveScene;
        if (scene == null) { _scope = null; return; }
        _draw.Clear();
        UiLayout.CollectDrawOrder(scene, _draw, _canvases);
        bool windowsOnly = KeysDrive(scene);
        _candidates.Clear();
        for (int i = 0; i < _draw.Count; i++)
        {
            var w = _draw[i];
            if (w is not (UiButton or UiSlider or UiToggle) || !w.TakesPointer) continue;
            // Where only windows count, a HUD control is never a candidate (unless Tab asked for them): no hit test.
            if (windowsOnly && !_hud && !IsWindow(PanelOf(w))) continue;
            if (ReferenceEquals(UiLayout.TopmostIn(_draw, w.ReferenceRect.Center), w)) _candidates.Add(w);
        }
        SceneObject? scope = null;
        for (int i = _candidates.Count - 1; i >= 0 && scope == null; i--)
        {
            var top = PanelOf(_candidates[i]);
            if (!windowsOnly || IsWindow(top)) scope = top;
        }
        // A control that went non-interactable for a moment (an arrow holding itself) keeps the focus meanwhile.
        if (scope != null && previous?.Widget is UiWidget held && !held.IsDestroyed && held.IsActiveAndEnabled
            && ReferenceEquals(PanelOf(held), scope) && !_candidates.Contains(held))
            _candidates.Add(held);
        _scope = scope;
        _onHud = false;
        if (scope != null && windowsOnly) _hud = false; // a window took the focus; after it the keys drive again
        if (scope == null && windowsOnly && _hud)
        {
            foreach (var w in _candidates)
                if (!IsWindow(PanelOf(w)) && !UnderDrivingControls(w)) _targets.Add(new Target(w, null, w.ReferenceRect));
            Order();
            if (_targets.Count == 0) { _hud = false; return; }
            _onHud = true;
            int at = previous?.Widget != null ? IndexOf(previous.Value) : -1;
            _current = _targets[at >= 0 ? at : 0];
            return;
        }
        if (scope == null) return;
        foreach (var w in _candidates)
            if (ReferenceEquals(PanelOf(w), scope)) _targets.Add(new Target(w, null, w.ReferenceRect));
        Order();
        int kept = previous?.Widget != null ? IndexOf(previous.Value) : -1;
        int remembered = kept < 0 && _remembered.TryGetValue(scope, out var r) ? IndexOf(new Target(r, null, default)) : -1;
        // A panel that names where the focus lands (a question's safe answer) gets it there every time it comes up.
        int first = -1;
        for (int i = 0; i < _targets.Count; i++) if (_targets[i].Widget is UiButton { FocusFirst: true }) { first = i; break; }
        _current = _targets[kept >= 0 ? kept : first >= 0 ? first : remembered >= 0 ? remembered : 0];
        if (_current?.Widget is UiWidget cw) _remembered[scope] = cw;
    }

    private Scene? _kindScene;
    private bool _keysDrive;
    private readonly List<Component> _kinds = new();

    /// <summary>Whether the scene has something the keys drive (a vehicle, a driver on foot), found once per scene.</summary>
    private bool KeysDrive(Scene scene)
    {
        if (ReferenceEquals(scene, _kindScene)) return _keysDrive;
        _kindScene = scene;
        // A new scene: nothing remembered of the old one's panels, and Tab has not put the focus on the HUD.
        _remembered.Clear();
        _hud = false;
        _kinds.Clear();
        scene.FindAll(_kinds, includeInactive: true);
        _keysDrive = _kinds.Exists(c => c is Vehicles.VehicleController or Vehicles.WalkingController or Vehicles.DriveControls);
        _kinds.Clear();
        return _keysDrive;
    }

    /// <summary>The on-screen pedals, arrows and wheel are held, not pressed: the keys already do what they do.</summary>
    private static bool UnderDrivingControls(UiWidget w)
    {
        for (var o = w.Object; o != null; o = o.Parent)
            if (o.GetComponent<Vehicles.DriveControls>() != null || o.GetComponent<Vehicles.WalkControls>() != null) return true;
        return false;
    }

    /// <summary>The object directly under the widget's canvas that holds it: the panel it belongs to.</summary>
    private static SceneObject PanelOf(UiWidget w)
    {
        var o = w.Object;
        while (o.Parent != null && o.Parent.GetComponent<Canvas>() == null) o = o.Parent;
        return o;
    }

    /// <summary>A window draws a background of its own (a pop-up, a shade); a clear group only lays out the HUD.</summary>
    private static bool IsWindow(SceneObject panel) =>
        panel.GetComponent<UiWidget>() is Panel p && p.BlocksPointer;

    /// <summary>Reading order: rows top to bottom (a control joins a row its centre lies within), each left to right.</summary>
    private void Order()
    {
        SortRange(0, _targets.Count, byX: false);
        int row = 0, start = 0;
        for (int i = 0; i < _targets.Count; i++)
        {
            var first = _targets[start].Rect;
            float cy = _targets[i].Rect.Center.Y;
            if (i > start && (cy > first.Y + first.Height || cy < first.Y)) { SortRow(start, i); start = i; row++; }
            _rowOf.Add(row);
        }
        SortRow(start, _targets.Count);
        OrderTabs();
    }

    /// <summary>Reading order, kept within each group; groups in the order their first controls are read.</summary>
    private void OrderTabs()
    {
        _groupOf.Clear();
        for (int i = 0; i < _targets.Count; i++) _groupOf.Add(GroupOf(_targets[i]));
        _tabOrder.Clear();
        for (int i = 0; i < _targets.Count; i++)
        {
            if (_tabOrder.Contains(i)) continue;
            _tabOrder.Add(i);
            if (_groupOf[i] == null) continue;
            for (int j = i + 1; j < _targets.Count; j++)
                if (ReferenceEquals(_groupOf[j], _groupOf[i])) _tabOrder.Add(j);
        }
    }

    /// <summary>The part of the panel a control sits in (a child of the panel); null for a card's button.</summary>
    private SceneObject? GroupOf(Target t)
    {
        if (t.Widget == null) return null;
        var o = t.Widget.Object;
        if (_scope == null) return PanelOf(t.Widget);
        while (o.Parent != null && !ReferenceEquals(o.Parent, _scope)) o = o.Parent;
        return o;
    }

    private void SortRow(int from, int to)
    {
        SortRange(from, to, byX: true);
    }

    /// <summary>A stable insertion sort of a few targets by centre; the library's sort with a comparer allocates.</summary>
    private void SortRange(int from, int to, bool byX)
    {
        for (int i = from + 1; i < to; i++)
        {
            var t = _targets[i];
            float key = byX ? t.Rect.Center.X : t.Rect.Center.Y;
            int j = i - 1;
            while (j >= from && (byX ? _targets[j].Rect.Center.X : _targets[j].Rect.Center.Y) > key) { _targets[j + 1] = _targets[j]; j--; }
            _targets[j + 1] = t;
        }
    }
}
