using System.Runtime.InteropServices;

namespace Furrow.Desktop;

/// <summary>
/// Whether there is a display to open the window on, asked before the window library is: on Linux and the BSDs
/// that is $WAYLAND_DISPLAY or an X server that answers at $DISPLAY. Windows and macOS always have one.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise one line that says why not.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryOpenX);

    public static string? Problem(Func<string, string?> env, Func<string, bool?> openX)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : null;
        // Under Wayland the X server (Xwayland) may start on demand; trust the compositor's variable.
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return openX(x) == false ? $"cannot open the display \"{x}\": no X server answers there" : null;
    }

    /// <summary>True when the X server answers, false when it does not, null when the X library is not there to ask.</summary>
    private static bool? TryOpenX(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
