using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>An RGBA colour, 0..1 per channel.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle of the UI, laid out in the reference canvas of 1280×720 (y grows downwards):
/// the widget's pivot sits at <see cref="Anchor"/> (a point of the parent rectangle, 0..1) moved by
/// <see cref="Offset"/> pixels; with <see cref="Stretch"/> it fills the parent less <see cref="Margin"/>.
/// </summary>
public abstract class UiWidget : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    public bool Stretch { get; set; }
    public float Margin { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Name of a texture the host knows (a procedural texture, a flag, an icon); empty for a plain colour.</summary>
    public string Texture { get; set; } = "";
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether a pointer can hit it: only buttons, sliders and toggles take the pointer.</summary>
    public virtual bool TakesPointer => false;

    private bool? _blocksPointer;

    /// <summary>
    /// Whether it stops the pointer from reaching widgets beneath it, so a tap on a pop-up never presses a button
    /// hidden behind it. Visible panels do by default; a control that is not interactable lets the pointer through.
    /// </summary>
    public bool BlocksPointer
    {
        get => _blocksPointer ?? BlocksPointerByDefault;
        set => _blocksPointer = value;
    }

    protected virtual bool BlocksPointerByDefault => false;

    /// <summary>This widget's rectangle in reference pixels (x, y, width, height).</summary>
    public RectF ReferenceRect => UiLayout.ReferenceRectOf(this);

    public virtual void PointerPress() { }
    public virtual void PointerRelease(bool inside) { }
    /// <summary>Pointer held and moved over the widget (sliders and the steering wheel drag).</summary>
    public virtual void PointerDrag(Vector2 referencePoint) { }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public RectF Scale(float s, Vector2 origin) => new(origin.X + X * s, origin.Y + Y * s, Width * s, Height * s);
}

/// <summary>The root of a UI tree; canvases draw in order of <see cref="SortOrder"/>, then scene order.</summary>
public sealed class Canvas : UiWidget
{
    public int SortOrder { get; set; }
    public Canvas() { Stretch = true; Color = Rgba.Clear; }
}

/// <summary>A coloured or textured rectangle that groups widgets.</summary>
public class Panel : UiWidget
{
    /// <summary>
    /// A window whose buttons the arrow keys move between even while a tractor could be driven beneath it (an
    /// outcome panel over a level that is over); elsewhere in a level the arrows stay the tractor's.
    /// </summary>
    public bool TakesArrowKeys { get; set; }

    public Panel() { Color = new Rgba(0.1f, 0.12f, 0.16f, 0.85f); CornerRadius = 12; }
    protected override bool BlocksPointerByDefault => Color.A > 0.02f;
}

public sealed class UiImage : UiWidget { }

public sealed class TextLabel : UiWidget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public TextLabel() { Color = Rgba.White; }
}

/// <summary>A button: click, press and release events; not interactable buttons ignore the pointer but still show.</summary>
public sealed class UiButton : UiWidget
{
    private readonly List<Action> _click = new();
    private readonly List<Action> _press = new();
    private readonly List<Action> _release = new();

    public bool Interactable { get; set; } = true;
    /// <summary>The panel's way back: the back key (Escape, the gamepad's B) presses it.</summary>
    public bool IsCancel { get; set; }
    /// <summary>Where the keyboard focus lands when the panel comes up (a question's safe answer), instead of its first control.</summary>
    public bool FocusFirst { get; set; }
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Rgba LabelColor { get; set; } = Rgba.White;
    public bool IsPressed { get; private set; }
    /// <summary>Drawn pressed although the pointer is not on it: a key or the gamepad is doing what this button does.</summary>
    public bool Lit { get; set; }
    public int ClickCount { get; private set; }
    public override bool TakesPointer => Interactable;

    public UiButton() { Color = new Rgba(0.95f, 0.62f, 0.1f); CornerRadius = 10; Size = new(220, 64); }

    public UiButton OnClick(Action a) { _click.Add(a); return this; }
    public UiButton OnPress(Action a) { _press.Add(a); return this; }
    public UiButton OnRelease(Action a) { _release.Add(a); return this; }

    public override void PointerPress()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsPressed = true;
        Fire(_press, "press");
    }

    public override void PointerRelease(bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Fire(_release, "release");
        if (inside && Interactable && IsActiveAndEnabled)
        {
            ClickCount++;
            Fire(_click, "click");
        }
    }

    private void Fire(List<Action> handlers, string what)
    {
        // Handlers may switch panels and add handlers; only the ones there at the tap run. Handlers are only ever
        // added, at the end, so the first ones are that snapshot, without copying the list on every tap.
        int count = handlers.Count;
        for (int i = 0; i < count; i++)
        {
            var h = handlers[i];
            try { h(); }
            catch (Exception ex) { Engine.Log.Error($"{Object.Name} {what} handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>A slider whose value the slider itself keeps within its minimum and maximum.</summary>
public sealed class UiSlider : UiWidget
{
    private float _min, _max = 1, _value;
    private readonly List<Action<float>> _changed = new();

    public bool Interactable { get; set; } = true;
    public override bool TakesPointer => Interactable;
    public Rgba FillColor { get; set; } = new(0.3f, 0.8f, 0.3f);
    /// <summary>Drawn as a solid bar: a backing of the widget's colour the full height, the fill inset in it.</summary>
    public bool Solid { get; set; }
    /// <summary>The value the drawn fill is full at (a task's target short of the bar's maximum); null: the maximum.</summary>
    public float? FullAt { get; set; }

    public float MinValue { get => _min; set { _min = value; if (_max < _min) _max = _min; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; if (_min > _max) _min = _max; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, _min, _max) : _min;
            if (v == _value) return;
            _value = v;
            foreach (var h in _changed.ToArray())
            {
                try { h(v); }
                catch (Exception ex) { Engine.Log.Error($"{Object.Name} value handler failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
    }

    /// <summary>0..1 position of the value between minimum and maximum.</summary>
    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    /// <summary>0..1 share of the bar the fill covers as drawn: the value between the minimum and <see cref="FullAt"/> (else the maximum).</summary>
    public float Shown
    {
        get
        {
            float full = FullAt ?? _max;
            return full > _min ? Math.Clamp((_value - _min) / (full - _min), 0f, 1f) : 0f;
        }
    }

    public UiSlider OnValueChanged(Action<float> a) { _changed.Add(a); return this; }

    public override void PointerDrag(Vector2 referencePoint)
    {
        if (!Interactable) return;
        var r = ReferenceRect;
        float t = r.Width > 0 ? Math.Clamp((referencePoint.X - r.X) / r.Width, 0f, 1f) : 0f;
        Value = _min + t * (_max - _min);
    }
}

public sealed class UiToggle : UiWidget
{
    private bool _isOn;
    private readonly List<Action<bool>> _changed = new();
    public bool Interactable { get; set; } = true;
    public string Label { get; set; } = "";
    public override bool TakesPointer => Interactable;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            foreach (var h in _changed.ToArray()) h(value);
        }
    }

    public UiToggle OnChanged(Action<bool> a) { _changed.Add(a); return this; }
    public override void PointerRelease(bool inside) { if (inside && Interactable && IsActiveAndEnabled) IsOn = !IsOn; }
}

/// <summary>Binds a widget's click to activating or deactivating an object: the scene's own panel switching.</summary>
public static class UiBindings
{
    public static UiButton Shows(this UiButton b, SceneObject target) => b.OnClick(() => target.SetActive(true));
    public static UiButton Hides(this UiButton b, SceneObject target) => b.OnClick(() => target.SetActive(false));
    /// <summary>Marks the button as its panel's way back, pressed by the back key.</summary>
    public static UiButton AsCancel(this UiButton b) { b.IsCancel = true; return b; }
    /// <summary>Marks the button as where the keyboard focus lands when its panel comes up.</summary>
    public static UiButton FocusedFirst(this UiButton b) { b.FocusFirst = true; return b; }
}
