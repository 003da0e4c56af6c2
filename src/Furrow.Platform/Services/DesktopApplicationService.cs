using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Furrow.Platform.Hosting;

namespace Furrow.Platform.Services;

/// <summary>What reachability is judged from: one network interface as the machine reports it.</summary>
public readonly record struct NetworkInterfaceState(NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress);

/// <summary>
/// The application on a desktop: web addresses open in the default browser, quitting is a request the window host
/// carries out at the end of its frame, the platform is the running operating system, and reachability comes from
/// the machine's network interfaces.
/// </summary>
public sealed class DesktopApplicationService : ApplicationService
{
    private readonly GameLog _log;
    private readonly Func<IEnumerable<NetworkInterfaceState>> _interfaces;
    private readonly Func<double> _seconds;
    private NetworkReachability _reachability;
    private double _reachabilityAt = double.NegativeInfinity;
    private bool _interfacesFailedLogged;

    /// <summary>How long a reachability answer is kept: the game may ask every frame, the machine changes slowly.</summary>
    public const double ReachabilityCacheSeconds = 1.0;

    /// <param name="startProcess">Starts the opener; tests give a recorder so no browser opens. Null starts it for real.</param>
    /// <param name="interfaces">The machine's interfaces; null reads them from the operating system.</param>
    /// <param name="seconds">A monotonic clock in seconds for the reachability cache; null uses a stopwatch.</param>
    public DesktopApplicationService(GameLog log, Action<ProcessStartInfo>? startProcess = null,
                                     Func<IEnumerable<NetworkInterfaceState>>? interfaces = null,
                                     Func<double>? seconds = null)
    {
        _log = log;
        StartProcess = startProcess ?? StartForReal;
        _interfaces = interfaces ?? ReadInterfaces;
        _seconds = seconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    public Action<ProcessStartInfo> StartProcess { get; }

    // ---- web addresses ----

    /// <summary>
    /// Opens an absolute http or https address with the desktop's default opener. Anything else (file:, javascript:,
    /// relative paths, garbage) is refused with one log line. The address goes to the opener as one argument of an
    /// argument list, never through a shell, so nothing in it can become a command.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!GameSettings.IsWebAddress(url, out var uri))
        {
            _log.Warn($"Refused to open \"{Printable(url)}\": only http and https addresses are opened");
            return;
        }
        var start = OpenerFor(uri!.AbsoluteUri, CurrentPlatform());
        try { StartProcess(start); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                      or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _log.Warn($"Could not open {uri.AbsoluteUri} with {start.FileName}: {ex.Message}");
        }
    }

    /// <summary>The default opener of a platform, with the address as its only argument.</summary>
    public static ProcessStartInfo OpenerFor(string absoluteUrl, RuntimePlatform platform)
    {
        string program = platform switch
        {
            RuntimePlatform.WindowsPlayer => "explorer.exe",
            RuntimePlatform.OSXPlayer => "open",
            _ => "xdg-open",
        };
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(absoluteUrl);
        return start;
    }

    private static void StartForReal(ProcessStartInfo start)
    {
        // The opener hands the address to the browser and exits; nothing waits for it.
        using var process = Process.Start(start);
    }

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "..." : clean;
    }

    // ---- quitting and the platform ----

    public void Quit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }

    public RuntimePlatform Platform => CurrentPlatform();

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    // ---- reachability ----

    public NetworkReachability Reachability
    {
        get
        {
            double now = _seconds();
            if (now - _reachabilityAt < ReachabilityCacheSeconds) return _reachability;
            _reachabilityAt = now;
            try { _reachability = Classify(_interfaces()); }
            catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException
                                          or UnauthorizedAccessException)
            {
                if (!_interfacesFailedLogged)
                    _log.Warn($"Network interfaces could not be read ({ex.Message}); treating the network as not reachable");
                _interfacesFailedLogged = true;
                _reachability = NetworkReachability.NotReachable;
            }
            return _reachability;
        }
    }

    /// <summary>
    /// An interface that is up, is not the loopback and has an address counts. A mobile-data link (point to point,
    /// wireless wide area) means carrier data; any other (wired, wireless, ...) means a local-area network, which wins
    /// when both are there, as a phone prefers its wireless network.
    /// </summary>
    public static NetworkReachability Classify(IEnumerable<NetworkInterfaceState> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var i in interfaces)
        {
            if (i.Status != OperationalStatus.Up || !i.HasAddress) continue;
            switch (i.Type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel: // rides on another interface, which is judged by itself
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return result;
    }

    private static IEnumerable<NetworkInterfaceState> ReadInterfaces()
    {
        var list = new List<NetworkInterfaceState>();
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool hasAddress = false;
            if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            {
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.IsIPv6LinkLocal) continue;
                    hasAddress = true;
                    break;
                }
            }
            list.Add(new NetworkInterfaceState(ni.NetworkInterfaceType, ni.OperationalStatus, hasAddress));
        }
        return list;
    }
}
