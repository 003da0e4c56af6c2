/*
 * Checks the desktop service that opens web addresses, takes quit requests and reports network
 * reachability. Its process starter, interface reader and clock are passed in as delegates, so
 * most tests record or fake those effects and then inspect the recorded start infos and the log.
 * The last test leaves the reader and clock at their defaults and reads the real machine. xUnit
 * creates a new instance of the class for every case, so the log and the list of starts begin
 * empty each time.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

public sealed class DesktopApplicationServiceTests
{
    private readonly GameLog _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// By default a start is only added to _started, so no browser opens during a run. The empty
    /// interface list keeps the machine's own network out of these tests.
    /// </summary>
    private DesktopApplicationService Make(Action<ProcessStartInfo>? start = null) =>
        new(_log, start ?? _started.Add, interfaces: () => Array.Empty<NetworkInterfaceState>());

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("ftp://furrow.example/file")]
    [InlineData("mailto:someone@furrow.example")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("--help")]
    [InlineData("furrow.example/privacy")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_or_https_address_is_refused_with_one_log_line(string? url)
    {
        var app = Make();
        // Null is passed on purpose: it has to be refused like the other strings, with a log line
        // and no exception.
        app.OpenUrl(url!);
        Assert.Empty(_started);
        Assert.Single(_log.Lines);
        Assert.StartsWith("warning: Refused to open", _log.Lines.Single());
    }

    [Theory]
    [InlineData("https://furrow.example/privacy", "https://furrow.example/privacy")]
    [InlineData("HTTP://Furrow.Example/store?id=1&ref=menu", "http://furrow.example/store?id=1&ref=menu")]
    [InlineData("https://furrow.example/a b\"; rm -rf ~", "https://furrow.example/a%20b%22;%20rm%20-rf%20~")]
    public void A_web_address_goes_to_the_default_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var app = Make();
        app.OpenUrl(url);

        // The address is expected in normalised form: scheme and host in lower case, the path's
        // case kept, a space as %20 and a quote as %22. As a single ArgumentList entry with no
        // shell, the text after the semicolon remains part of the address and is not run as a
        // command.
        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { passed }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        // Asks for the opener of the platform the test runs on, so the check holds on any desktop.
        Assert.Equal(DesktopApplicationService.OpenerFor(passed, app.Platform).FileName, start.FileName);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "xdg-open")]
    [InlineData(RuntimePlatform.OSXPlayer, "open")]
    [InlineData(RuntimePlatform.WindowsPlayer, "explorer.exe")]
    public void Each_desktop_has_its_own_opener(RuntimePlatform platform, string program)
    {
        // OpenerFor is static and takes the platform as an argument, so all three openers can be
        // checked on one machine.
        var start = DesktopApplicationService.OpenerFor("https://furrow.example/", platform);
        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
    }

    [Fact]
    public void An_opener_that_fails_to_start_logs_one_line_and_the_game_goes_on()
    {
        // Process.Start throws Win32Exception when a program cannot be started; OpenUrl has to
        // catch it and log the address.
        var app = Make(_ => throw new Win32Exception(2, "No such file or directory"));
        app.OpenUrl("https://furrow.example/privacy");
        var line = Assert.Single(_log.Lines);
        Assert.Contains("Could not open https://furrow.example/privacy", line);
    }

    [Fact]
    public void Quit_is_a_request_and_the_platform_is_the_running_desktop()
    {
        var app = Make();
        Assert.False(app.QuitRequested);
        // Quit only raises the flag; the process goes on, or the next assertion would not run.
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.NotEqual(RuntimePlatform.IPhonePlayer, app.Platform);
        Assert.NotEqual(RuntimePlatform.Android, app.Platform);
    }

    private static NetworkInterfaceState Up(NetworkInterfaceType type, bool address = true) => new(type, OperationalStatus.Up, address);

    /// <summary>
    /// An interface counts if it is up, has an address and is neither loopback nor tunnel. Ethernet
    /// and wireless give the local network; Ppp and the Wwan types give the carrier network. The
    /// last row lists the carrier first and still expects the local network, so the result does not
    /// follow list order.
    /// </summary>
    public static TheoryData<NetworkInterfaceState[], NetworkReachability> Networks() => new()
    {
        { Array.Empty<NetworkInterfaceState>(), NetworkReachability.NotReachable },
        { new[] { Up(NetworkInterfaceType.Loopback) }, NetworkReachability.NotReachable },
        { new[] { new NetworkInterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true) }, NetworkReachability.NotReachable },
        { new[] { Up(NetworkInterfaceType.Wireless80211, address: false) }, NetworkReachability.NotReachable },
        { new[] { Up(NetworkInterfaceType.Tunnel) }, NetworkReachability.NotReachable },
        { new[] { Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Ethernet) }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Up(NetworkInterfaceType.Wireless80211) }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Up(NetworkInterfaceType.Ppp) }, NetworkReachability.ReachableViaCarrierDataNetwork },
        { new[] { Up(NetworkInterfaceType.Wwanpp) }, NetworkReachability.ReachableViaCarrierDataNetwork },
        { new[] { Up(NetworkInterfaceType.Wwanpp2), Up(NetworkInterfaceType.Wireless80211) }, NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Reachability_comes_from_the_interfaces_that_are_up_with_an_address(NetworkInterfaceState[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, DesktopApplicationService.Classify(interfaces));
    }

    [Fact]
    public void Reachability_is_read_at_most_once_a_second_and_a_failed_read_means_not_reachable()
    {
        double now = 100;
        int reads = 0;
        bool broken = false;
        var app = new DesktopApplicationService(_log, _started.Add, () =>
        {
            reads++;
            if (broken) throw new NetworkInformationException(1);
            return new[] { Up(NetworkInterfaceType.Ethernet) };
        }, () => now);

        // The clock stands still at 100, so sixty queries must share one read.
        for (int i = 0; i < 60; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, app.Reachability);
        Assert.Equal(1, reads);

        broken = true;
        // Exactly one second is enough for a new read: at 101 the second read fails, at 102 the
        // third. Both failures together leave a single log line, so a lasting fault does not fill
        // the log.
        now += 1.0;
        Assert.Equal(NetworkReachability.NotReachable, app.Reachability);
        now += 1.0;
        Assert.Equal(NetworkReachability.NotReachable, app.Reachability);
        Assert.Equal(3, reads);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void The_machines_own_interfaces_can_be_read()
    {
        var app = new DesktopApplicationService(_log, _started.Add);
        // The actual value depends on the machine, so the test asks only for a defined one and a
        // silent log.
        Assert.True(Enum.IsDefined(app.Reachability));
        Assert.Empty(_log.Lines);
    }
}
