using System.Numerics;

namespace Furrow.Platform.Ui;

/// <summary>
/// The window the UI is drawn into, as the host reports it, and how reference pixels map onto it. The UI is laid out
/// in reference pixels over a canvas the shape of the window: one reference pixel is <see cref="Scale"/> window pixels,
/// never more than fits the 1280x720 reference layout into the window, so the canvas is always at least that big and
/// what is anchored to an edge of it sits at that edge of the window, whatever its shape. At 16:9 with the interface
/// scale at <see cref="Fit"/> the canvas is exactly the reference one.
/// </summary>
public sealed class UiScreen
{
    /// <summary>The interface scale that fills the window as the reference layout does (the largest there is).</summary>
    public const float Fit = 0f;
    /// <summary>The interface scales a player can choose: fit to the window, or window pixels per reference pixel.</summary>
    public static readonly float[] Choices = [Fit, 1f, 1.25f, 1.5f, 2f];

    public float WindowWidth { get; private set; } = UiLayout.ReferenceWidth;
    public float WindowHeight { get; private set; } = UiLayout.ReferenceHeight;

    private float _interface = Fit;
    private readonly Func<float>? _source;

    public UiScreen() { }

    /// <summary>A screen whose interface scale is always the one <paramref name="interfaceScale"/> gives (the player's setting).</summary>
    public UiScreen(Func<float> interfaceScale) => _source = interfaceScale;

    /// <summary>Window pixels per reference pixel the player asked for; <see cref="Fit"/> (or anything not above 0) fits the window.</summary>
    public float InterfaceScale
    {
        get => Clean(_source?.Invoke() ?? _interface);
        set => _interface = Clean(value);
    }

    private static float Clean(float v) => float.IsFinite(v) && v > 0 ? v : Fit;

    /// <summary>The host's window, in pixels, this frame.</summary>
    public void SetWindow(float width, float height)
    {
        if (float.IsFinite(width) && float.IsFinite(height) && width >= 1 && height >= 1) (WindowWidth, WindowHeight) = (width, height);
    }

    /// <summary>Window pixels per reference pixel now.</summary>
    public float Scale => ScaleFor(WindowWidth, WindowHeight, InterfaceScale);

    /// <summary>The canvas, in reference pixels: the window's own shape, at least 1280x720 one way.</summary>
    public Vector2 Canvas
    {
        get
        {
            float s = Scale;
            return new Vector2(WindowWidth / s, WindowHeight / s);
        }
    }

    /// <summary>The monitor the window is on, in its pixels, as the host last read it.</summary>
    public (int Width, int Height) Monitor { get; set; } = (1920, 1080);

    /// <summary>The monitor's video modes (full-screen resolutions), largest first.</summary>
    public IReadOnlyList<(int Width, int Height)> Modes { get; set; } = [(1920, 1080), (1600, 900), (1366, 768), (1280, 720)];

    public Vector2 ToReference(Vector2 window) => window / Scale;
    public RectF ToWindow(RectF reference) => reference.Scale(Scale, Vector2.Zero);

    /// <summary>The scale for a window and an interface scale: what was asked for, but never more than fits.</summary>
    public static float ScaleFor(float windowWidth, float windowHeight, float interfaceScale)
    {
        float fit = MathF.Min(windowWidth / UiLayout.ReferenceWidth, windowHeight / UiLayout.ReferenceHeight);
        if (!(fit > 0) || !float.IsFinite(fit)) fit = 1;
        return interfaceScale > 0 && float.IsFinite(interfaceScale) ? MathF.Min(interfaceScale, fit) : fit;
    }
}
