using System.Globalization;
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Autopilot;

/// <summary>A text drawn on the screen, with where it is (reference pixels, 1280x720).</summary>
public readonly record struct SeenText(string Text, RectF Rect, float FontSize);

/// <summary>A button drawn on the screen: its label, where it is, whether it answers, whether it sits on a window and has the focus ring.</summary>
public readonly record struct SeenButton(string Label, RectF Rect, bool Interactable, bool OnWindow, bool Focused);

/// <summary>The minimap as drawn: the player's arrow (where and which way it points) and the route line, in reference pixels.</summary>
public sealed class SeenMap
{
    public RectF Rect;
    public Vector2 Player;
    /// <summary>Degrees clockwise from the map's up.</summary>
    public float Heading;
    public readonly List<Vector2> Route = new();
    /// <summary>The map's scale, pixels to a metre, as a person learns it from the map.</summary>
    public float PixelsPerMetre;
}

/// <summary>
/// One frame of what the screen shows a person: every text and button drawn, the objective line with its arrow and
/// metres, the speed and gear, whether a window is up, and the minimap. Read from the widgets as drawn (their words
/// and places on the screen) and nothing else: no position, rotation, plan, tag or scene object of the world.
/// </summary>
public sealed class ScreenView
{
    public double RealTime;
    public readonly List<SeenText> Texts = new();
    public readonly List<SeenButton> Buttons = new();
    /// <summary>A window (a pop-up, a panel with its shade) is up.</summary>
    public bool WindowShown;
    /// <summary>The biggest text on the topmost window: its title.</summary>
    public string? WindowTitle;
    public string? Objective;
    /// <summary>The arrow beside the objective (0 up, clockwise in eighths), -1 when none is shown.</summary>
    public int Arrow = -1;
    public int Metres = -1;
    /// <summary>km/h on the dashboard; -1 when the dashboard is not shown.</summary>
    public int Speed = -1;
    public char Gear;
    public SeenMap? Map;
    /// <summary>A task bar's fill, 0..1, when one is shown.</summary>
    public float? TaskBar;

    public bool HasButton(string label, bool interactable = true)
    {
        foreach (var b in Buttons) if (Names(b.Label, label) && (b.Interactable || !interactable)) return true;
        return false;
    }

    /// <summary>Whether a button's label is the one named ("DRIVE ON ▶" is DRIVE ON).</summary>
    public static bool Names(string buttonLabel, string named) =>
        buttonLabel == named || (buttonLabel.StartsWith(named, StringComparison.Ordinal) && buttonLabel.Length > named.Length && buttonLabel[named.Length] == ' ');

    public SeenButton? Focused
    {
        get { foreach (var b in Buttons) if (b.Focused) return b; return null; }
    }

    public bool Shows(string text)
    {
        foreach (var t in Texts) if (t.Text == text) return true;
        return false;
    }
}

/// <summary>Reads a <see cref="ScreenView"/> off the UI as it is drawn this frame.</summary>
public static class ScreenReader
{
    /// <summary>The arrows the objective line draws before its metres.</summary>
    public const string ArrowGlyphs = "↑↗→↘↓↙←↖";
    /// <summary>Where the objective line is drawn: the top of the screen's middle, under the level bar.</summary>
    public static readonly RectF ObjectiveBand = new(380, 135, 520, 45);

    /// <summary>The band on a screen of any shape: its middle at the top, as a person looks for it.</summary>
    public static RectF ObjectiveBandOn(Engine engine) =>
        new(engine.Screen.Canvas.X / 2 - ObjectiveBand.Width / 2, ObjectiveBand.Y, ObjectiveBand.Width, ObjectiveBand.Height);

    public static ScreenView Read(Engine engine, Scene scene)
    {
        var view = new ScreenView { RealTime = engine.Clock.RealTime };
        var drawn = new List<UiWidget>();
        UiLayout.CollectDrawOrder(scene, drawn);
        var focus = engine.Focus.RingVisible ? engine.Focus.CurrentWidget(engine) : null;
        SeenText? distance = null;
        RectF? topWindow = null;
        foreach (var w in drawn)
        {
            var rect = w.ReferenceRect;
            switch (w)
            {
                case TextLabel l when l.Text.Length > 0 && l.Color.A > 0.05f:
                    var seen = new SeenText(l.Text, rect, l.FontSize);
                    view.Texts.Add(seen);
                    if (distance == null && IsDistance(l.Text)) distance = seen;
                    break;
                case UiButton b:
                    // Under a window, a button is not there to be pressed: seen greyed at best. Under a black-out it is
                    // not seen at all, so it can neither be greyed nor answer.
                    var cover = Cover(drawn, w, rect.Center);
                    if (cover != null && cover.Color.A >= 0.95f) break;
                    view.Buttons.Add(new SeenButton(b.Label, rect, b.Interactable && cover == null, OnWindow(b), ReferenceEquals(b, focus)));
                    break;
                case UiSlider s when !s.Interactable:
                    view.TaskBar = s.Normalized;
                    break;
                case UiMinimap m:
                    view.Map = MapReading.Read(m, rect);
                    break;
                case Panel p when p.BlocksPointer && IsWindow(p):
                    view.WindowShown = true;
                    topWindow = rect;
                    break;
            }
        }
        if (topWindow is RectF win)
        {
            float biggest = 0;
            foreach (var t in view.Texts)
                if (Inside(t.Rect.Center, win) && t.FontSize > biggest) { biggest = t.FontSize; view.WindowTitle = t.Text; }
        }
        if (distance is SeenText d)
        {
            view.Arrow = ArrowGlyphs.IndexOf(d.Text[0]);
            var digits = d.Text.AsSpan(2, d.Text.Length - 4);
            view.Metres = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : -1;
        }
        // The objective line: the biggest text drawn in its band (not the metres under it).
        float size = 0;
        var band = ObjectiveBandOn(engine);
        foreach (var t in view.Texts)
            if (Inside(t.Rect.Center, band) && !IsDistance(t.Text) && t.FontSize > size) { size = t.FontSize; view.Objective = t.Text; }
        ReadDashboard(view);
        return view;
    }

    /// <summary>"↗ 42 m".</summary>
    public static bool IsDistance(string text) =>
        text.Length >= 5 && ArrowGlyphs.IndexOf(text[0]) >= 0 && text[1] == ' ' && text.EndsWith(" m", StringComparison.Ordinal) && char.IsDigit(text[2]);

    /// <summary>The speed is the number left of "km/h"; the gear, the letter beside it.</summary>
    private static void ReadDashboard(ScreenView view)
    {
        SeenText? unit = null;
        foreach (var t in view.Texts) if (t.Text == "km/h") { unit = t; break; }
        if (unit is not SeenText u) return;
        float best = float.MaxValue;
        foreach (var t in view.Texts)
        {
            if (!int.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int kmh)) continue;
            float dx = u.Rect.Center.X - t.Rect.Center.X, dy = MathF.Abs(u.Rect.Center.Y - t.Rect.Center.Y);
            if (dx <= 0 || dx > 160 || dy > 40 || dx >= best) continue;
            best = dx;
            view.Speed = kmh;
        }
        if (view.Speed < 0) return;
        foreach (var t in view.Texts)
            if (t.Text.Length == 1 && t.Text[0] is 'N' or 'D' or 'R' && Vector2.Distance(t.Rect.Center, u.Rect.Center) < 220)
                view.Gear = t.Text[0];
    }

    private static bool Inside(Vector2 p, RectF r) => r.Contains(p);

    /// <summary>What drawn after the widget, that stops a tap (a window, a shade, a black-out), lies over its centre: the most opaque one.</summary>
    private static UiWidget? Cover(List<UiWidget> drawn, UiWidget w, Vector2 at)
    {
        UiWidget? cover = null;
        for (int i = drawn.IndexOf(w) + 1; i < drawn.Count; i++)
        {
            var over = drawn[i];
            if (over.BlocksPointer && !IsInside(over.Object, w.Object) && over.ReferenceRect.Contains(at) && (cover == null || over.Color.A > cover.Color.A)) cover = over;
        }
        return cover;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>A window: a panel with a background of its own, straight on its canvas (a pop-up, an outcome panel's shade).</summary>
    private static bool IsWindow(Panel p) => p.Object.Parent?.GetComponent<Canvas>() != null && p.Color.A > 0.05f;

    private static bool OnWindow(UiWidget w)
    {
        var o = w.Object;
        while (o.Parent != null && o.Parent.GetComponent<Canvas>() == null) o = o.Parent;
        return o.GetComponent<UiWidget>() is Panel { BlocksPointer: true };
    }
}
