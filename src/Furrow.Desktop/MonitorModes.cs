using System.Runtime.InteropServices;

namespace Furrow.Desktop;

/// <summary>
/// The full-screen resolutions a monitor offers. raylib tells only the monitor's own size; on an X11 desktop the
/// modes come from XRandR, on a connection of our own. Elsewhere (or when XRandR does not answer) the common
/// resolutions up to the monitor's size stand in for them.
/// </summary>
public static unsafe class MonitorModes
{
    private const string LibX11 = "libX11.so.6", LibXrandr = "libXrandr.so.2";

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibXrandr)] private static extern XRRScreenResources* XRRGetScreenResourcesCurrent(nint display, nint window);
    [DllImport(LibXrandr)] private static extern void XRRFreeScreenResources(XRRScreenResources* resources);

    [StructLayout(LayoutKind.Sequential)]
    private struct XRRScreenResources
    {
        public nuint Timestamp, ConfigTimestamp;
        public int CrtcCount; public nint Crtcs;
        public int OutputCount; public nint Outputs;
        public int ModeCount; public XRRModeInfo* Modes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XRRModeInfo
    {
        public nuint Id;
        public uint Width, Height;
        public nuint DotClock;
        public uint HSyncStart, HSyncEnd, HTotal, HSkew, VSyncStart, VSyncEnd, VTotal;
        public nint Name;
        public uint NameLength;
        public nuint ModeFlags;
    }

    /// <summary>The modes, largest first, none larger than the monitor; never empty.</summary>
    public static List<(int Width, int Height)> Of((int Width, int Height) monitor, out string source)
    {
        var modes = FromXRandR(out source);
        return Tidy(modes, monitor);
    }

    /// <summary>Distinct, within the monitor, the monitor's own size always among them, largest first.</summary>
    public static List<(int Width, int Height)> Tidy(IEnumerable<(int Width, int Height)>? modes, (int Width, int Height) monitor)
    {
        var list = new List<(int Width, int Height)>();
        foreach (var m in modes ?? Furrow.Platform.Services.DisplaySettings.CommonWindowSizes)
            if (m.Width >= Furrow.Platform.Services.DisplaySettings.MinSize && m.Height >= 180
                && m.Width <= monitor.Width && m.Height <= monitor.Height && !list.Contains(m)) list.Add(m);
        if (monitor.Width > 0 && monitor.Height > 0 && !list.Contains(monitor)) list.Add(monitor);
        list.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return list;
    }

    private static List<(int Width, int Height)>? FromXRandR(out string source)
    {
        source = "the common resolutions";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var res = XRRGetScreenResourcesCurrent(display, XDefaultRootWindow(display));
                if (res == null) return null;
                try
                {
                    var list = new List<(int Width, int Height)>();
                    for (int i = 0; i < res->ModeCount; i++) list.Add(((int)res->Modes[i].Width, (int)res->Modes[i].Height));
                    source = "XRandR";
                    return list.Count > 0 ? list : null;
                }
                finally { XRRFreeScreenResources(res); }
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
