using System.Globalization;
using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>
/// The display panel: window or full screen, the window's size (or the full-screen resolution, from the monitor's
/// modes), vertical sync, the interface scale and a frame-rate cap, each stepped with its ◀ and ▶ buttons (by pointer,
/// keys or gamepad). Every step is saved with the other settings and applied at once by the window.
/// </summary>
public sealed class DisplayEditor : Component
{
    public enum Row { Screen, Size, VSync, Interface, FrameRate }

    /// <summary>One row's value label, by <see cref="Row"/>.</summary>
    public TextLabel?[] Values = new TextLabel?[5];

    /// <summary>Steps a row's value: +1 the next (▶), -1 the one before (◀), wrapping round.</summary>
    public void Step(Row row, int step)
    {
        var d = Engine.Player.Display;
        switch (row)
        {
            case Row.Screen:
                d.Fullscreen = !d.Fullscreen;
                break;
            case Row.Size when d.Fullscreen:
            {
                var list = DisplaySettings.FullscreenResolutions(Engine.Screen.Monitor, Engine.Screen.Modes);
                var next = Next(list, (d.FullscreenWidth, d.FullscreenHeight), step);
                (d.FullscreenWidth, d.FullscreenHeight) = next;
                break;
            }
            case Row.Size:
            {
                var list = DisplaySettings.WindowSizes(Engine.Screen.Monitor, (d.WindowWidth, d.WindowHeight));
                (d.WindowWidth, d.WindowHeight) = Next(list, (d.WindowWidth, d.WindowHeight), step);
                break;
            }
            case Row.VSync:
                d.VSync = !d.VSync;
                break;
            case Row.Interface:
                d.InterfaceScale = Next(UiScreen.Choices, d.InterfaceScale, step);
                break;
            case Row.FrameRate:
                d.FrameRateCap = Next(DisplaySettings.FrameRateCaps, d.FrameRateCap, step);
                break;
        }
        Engine.Player.SetDisplay(d);
        Log($"Display: {Describe(row, d)}");
        Refresh();
    }

    private static T Next<T>(IReadOnlyList<T> list, T current, int step)
    {
        int i = -1;
        for (int k = 0; k < list.Count; k++) if (EqualityComparer<T>.Default.Equals(list[k], current)) { i = k; break; }
        if (i < 0) return list[step > 0 ? 0 : list.Count - 1];
        return list[((i + step) % list.Count + list.Count) % list.Count];
    }

    private int _shownVersion = -1;
    private System.Numerics.Vector2 _shownWindow;

    public override void OnActivated() => _shownVersion = -1;

    public override void OnFrame()
    {
        // Said again when the settings change (F11 too) or the window does (how much of a scale it holds).
        var window = new System.Numerics.Vector2(Engine.Screen.WindowWidth, Engine.Screen.WindowHeight);
        if (_shownVersion == Engine.Player.DisplayVersion && window == _shownWindow) return;
        _shownWindow = window;
        Refresh();
    }

    /// <summary>Every row says what is in force (F11 may have changed the screen, a window fits only so much).</summary>
    public void Refresh()
    {
        _shownVersion = Engine.Player.DisplayVersion;
        var d = Engine.Player.Display;
        for (int i = 0; i < Values.Length; i++)
        {
            var label = Values[i];
            if (label == null) continue;
            var text = Describe((Row)i, d);
            if (label.Text != text) label.Text = text;
        }
    }

    private string Describe(Row row, DisplaySettings d) => row switch
    {
        Row.Screen => d.Fullscreen ? T("display.fullScreen") : T("display.inWindow"),
        Row.Size when d.Fullscreen => d.FullscreenWidth == 0
            ? T("display.monitorSize", ("w", Engine.Screen.Monitor.Width), ("h", Engine.Screen.Monitor.Height))
            : $"{d.FullscreenWidth} × {d.FullscreenHeight}",
        Row.Size => $"{d.WindowWidth} × {d.WindowHeight}",
        Row.VSync => d.VSync ? T("display.on") : T("display.off"),
        Row.Interface => ScaleText(d.InterfaceScale),
        Row.FrameRate => d.FrameRateCap == 0 ? T("display.noLimit") : T("display.perSecond", ("n", d.FrameRateCap)),
        _ => "",
    };

    /// <summary>The scale asked for, and what the window holds when it cannot hold that much.</summary>
    private string ScaleText(float asked)
    {
        if (asked == UiScreen.Fit) return T("display.fit");
        string text = Percent(asked);
        float shown = UiScreen.ScaleFor(Engine.Screen.WindowWidth, Engine.Screen.WindowHeight, asked);
        return shown < asked - 0.005f ? T("display.held", ("asked", text), ("shown", Percent(shown))) : text;
    }

    private static string Percent(float scale) => string.Create(CultureInfo.InvariantCulture, $"{scale * 100:0} %");
}
