using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Scenes;

/// <summary>The game's colours for its UI.</summary>
public static class UiTheme
{
    public static readonly Rgba Window = new(0.09f, 0.16f, 0.11f, 0.92f);
    public static readonly Rgba WindowLight = new(0.16f, 0.26f, 0.18f, 0.95f);
    public static readonly Rgba Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Rgba Primary = new(0.96f, 0.62f, 0.10f);
    public static readonly Rgba Secondary = new(0.27f, 0.58f, 0.25f);
    public static readonly Rgba Neutral = new(0.32f, 0.36f, 0.40f);
    public static readonly Rgba Danger = new(0.80f, 0.22f, 0.18f);
    public static readonly Rgba Advert = new(0.55f, 0.30f, 0.75f);
    public static readonly Rgba Gold = new(1f, 0.82f, 0.20f);
    public static readonly Rgba Text = new(0.98f, 0.96f, 0.90f);
    public static readonly Rgba TextDim = new(0.80f, 0.84f, 0.78f);
    public static readonly Rgba Dark = new(0.10f, 0.10f, 0.10f);
}

/// <summary>
/// Small prefab functions for UI: each creates one object under a parent, adds its widget, lays it out in the
/// 1280×720 reference canvas and returns the widget (its object is <c>widget.Object</c>). Positions are offsets
/// of the widget's centre from an anchor of the parent (the parent's centre unless given).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A root canvas filling the screen; higher sort orders draw over lower ones.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Any widget under a parent, laid out at an offset from an anchor.</summary>
    public static T Widget<T>(SceneObject parent, string name, Vector2 offset, Vector2 size, Vector2? anchor = null)
        where T : UiWidget, new()
    {
        var o = parent.Scene.CreateObject(name, parent);
        var w = o.AddComponent<T>();
        w.Anchor = anchor ?? Centre;
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    /// <summary>A rounded window or group.</summary>
    public static Panel Panel(SceneObject parent, string name, Vector2 offset, Vector2 size, Rgba? color = null, Vector2? anchor = null, float cornerRadius = 18)
    {
        var p = Widget<Panel>(parent, name, offset, size, anchor);
        p.Color = color ?? UiTheme.Window;
        p.CornerRadius = cornerRadius;
        return p;
    }

    /// <summary>A panel that fills its parent (a full-screen page or shade).</summary>
    public static Panel Screen(SceneObject parent, string name, Rgba color)
    {
        var p = parent.Scene.CreateObject(name, parent).AddComponent<Panel>();
        p.Stretch = true;
        p.Color = color;
        p.CornerRadius = 0;
        return p;
    }

    /// <summary>A group that only lays out its children and draws nothing itself.</summary>
    public static Panel Group(SceneObject parent, string name) => Screen(parent, name, Rgba.Clear);

    public static UiButton Button(SceneObject parent, string name, string label, Vector2 offset, Vector2? size = null,
                                  Rgba? color = null, Vector2? anchor = null, float fontSize = 26)
    {
        var b = Widget<UiButton>(parent, name, offset, size ?? new Vector2(240, 64), anchor);
        b.Label = label;
        b.Color = color ?? UiTheme.Primary;
        b.FontSize = fontSize;
        b.LabelColor = UiTheme.Text;
        b.CornerRadius = 14;
        return b;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 offset, float fontSize = 24,
                                  Vector2? size = null, Rgba? color = null, Vector2? anchor = null,
                                  TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = Widget<TextLabel>(parent, name, offset, size ?? new Vector2(400, fontSize * 1.5f), anchor);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? UiTheme.Text;
        l.Align = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// Breaks a text into lines of at most <paramref name="width"/> reference pixels at <paramref name="fontSize"/>,
    /// at spaces, so a paragraph's height is known when the scene is built and the buttons below it can be placed
    /// clear of it. The width of a letter is taken generously, at half the size.
    /// </summary>
    public static string Wrap(string text, float fontSize, float width)
    {
        int perLine = Math.Max(8, (int)(width / (fontSize * 0.5f)));
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// A wrapped text whose first line starts <paramref name="fromTop"/> below the parent's top edge: a clear group
    /// named <paramref name="name"/> holding one label per line ("Line1", "Line2", ...). It grows downwards with the
    /// lines, so a longer text never climbs into the title above it, and each line keeps its own even spacing.
    /// </summary>
    public static Panel Paragraph(SceneObject parent, string name, string text, float fromTop, float fontSize, float width,
                                  Rgba? color = null)
    {
        var lines = Wrap(text, fontSize, width).Split('\n');
        float step = fontSize * 1.3f;
        float height = lines.Length * step;
        var group = Panel(parent, name, new Vector2(0, fromTop + height / 2), new Vector2(width, height), Rgba.Clear, Top, 0);
        for (int i = 0; i < lines.Length; i++)
            Label(group.Object, $"Line{i + 1}", lines[i], new Vector2(0, step * (i + 0.5f)), fontSize, new Vector2(width, step), color, Top);
        return group;
    }

    /// <summary>A window title along the top edge of a panel.</summary>
    public static TextLabel Heading(SceneObject panel, string text, float fontSize = 40, float fromTop = 44)
    {
        float width = (panel.GetComponent<UiWidget>()?.Size.X ?? 900) - 40;
        return Label(panel, "Heading", text, new Vector2(0, fromTop), fontSize, new Vector2(width, fontSize * 1.4f), UiTheme.Text, Top, bold: true);
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 offset, Vector2 size, Rgba? color = null,
                                string texture = "", Vector2? anchor = null, float cornerRadius = 0)
    {
        var i = Widget<UiImage>(parent, name, offset, size, anchor);
        i.Color = color ?? Rgba.White;
        i.Texture = texture;
        i.CornerRadius = cornerRadius;
        return i;
    }

    public static UiSlider Slider(SceneObject parent, string name, Vector2 offset, Vector2 size, float min = 0, float max = 1,
                                  float value = 0, bool interactable = true, Rgba? fill = null, Vector2? anchor = null)
    {
        var s = Widget<UiSlider>(parent, name, offset, size, anchor);
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = value;
        s.Interactable = interactable;
        s.Color = new Rgba(0.2f, 0.22f, 0.22f, 0.9f);
        s.FillColor = fill ?? UiTheme.Secondary;
        s.CornerRadius = size.Y / 2;
        return s;
    }

    /// <summary>
    /// A small centred notice with a title and a message, built hidden. With <paramref name="okLabel"/> it gets a
    /// button that closes it (the notice's own control); without, whoever shows it hides it again.
    /// </summary>
    public static Panel Popup(SceneObject parent, string name, string title, string message, Rgba accent,
                              string? okLabel = null, Vector2? size = null)
    {
        // As tall as its text needs: the title, the message's lines, then the button, with even margins.
        int lines = Wrap(message, 24, 480).Split('\n').Length;
        float height = 88 + lines * 24 * 1.3f + (okLabel == null ? 28 : 24 + 56 + 22);
        var sz = size ?? new Vector2(520, height);
        var p = Panel(parent, name, Vector2.Zero, sz, UiTheme.WindowLight);
        Image(p.Object, "Accent", new Vector2(0, 8), new Vector2(sz.X - 40, 8), accent, anchor: Top, cornerRadius: 4);
        Label(p.Object, "Title", title, new Vector2(0, 52), 34, new Vector2(sz.X - 40, 48), accent, Top, bold: true);
        Paragraph(p.Object, "Message", message, 88, 24, sz.X - 40, UiTheme.TextDim);
        if (okLabel != null)
            Button(p.Object, "Ok", okLabel, new Vector2(0, -50), new Vector2(180, 56), accent, Bottom).AsCancel().Hides(p.Object);
        p.Object.SetActive(false);
        return p;
    }
}
