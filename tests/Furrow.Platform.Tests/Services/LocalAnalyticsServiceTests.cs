/*
 * Checks the analytics service that keeps recent events in memory and appends one JSON line per
 * entry to a file. Make builds it over a temporary folder with a log and a fixed clock, so written
 * lines can be compared exactly; the tests then log events and read the file back with FileLines.
 * Events count from Initialize on, while tracking answers are written without it.
 */
using System.Text.Json;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

public sealed class LocalAnalyticsServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameLog _log = new();
    private static readonly DateTimeOffset Noon = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public void Dispose() => _folder.Dispose();

    private LocalAnalyticsService Make() => new(LocalAnalyticsService.FileIn(_folder.Path), _log, () => Noon);

    /// <summary>
    /// The file need not exist before the first write, so a missing one reads as no lines.
    /// </summary>
    private string[] FileLines(LocalAnalyticsService a) =>
        File.Exists(a.FilePath) ? File.ReadAllLines(a.FilePath!) : Array.Empty<string>();

    [Fact]
    public void Events_before_initialisation_are_dropped_and_later_ones_kept_under_their_exact_name()
    {
        var analytics = Make();
        analytics.LogEvent("Mainmenu");
        Assert.Empty(analytics.Events);
        Assert.Empty(FileLines(analytics));
        Assert.Equal(1, analytics.DroppedCount);

        analytics.Initialize();
        analytics.Initialize(); // a tracking answer starts it again: harmless
        analytics.LogEvent("Mainmenu");
        analytics.LogEvent("mainmenu");

        Assert.Equal(new[] { "Mainmenu", "mainmenu" }, analytics.Events);
        // Full lines are compared, so field order, UTC time with milliseconds and the letter case
        // of names are all fixed by this test.
        Assert.Equal(new[]
        {
            """{"time":"2026-05-01T12:00:00.000Z","name":"Mainmenu"}""",
            """{"time":"2026-05-01T12:00:00.000Z","name":"mainmenu"}""",
        }, FileLines(analytics));
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("two\nlines\r\n")]
    [InlineData("tab\tand \u0001 control")]
    [InlineData("</script> & 'quotes'")]
    [InlineData("Traktör 🚜")]
    [InlineData("")]
    public void Every_event_is_one_line_of_valid_json_holding_the_name_unchanged(string name)
    {
        var analytics = Make();
        analytics.Initialize();
        analytics.LogEvent(name);
        analytics.LogEvent("after");

        var lines = FileLines(analytics);
        // Two events must give two lines even when the name holds line breaks, so those have to be
        // escaped; the second event shows that the first ended its line properly.
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(Noon, DateTimeOffset.Parse(doc.RootElement.GetProperty("time").GetString()!));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_events_are_still_kept()
    {
        var path = _folder.File("taken");
        Directory.CreateDirectory(path); // a folder where the file should be
        var analytics = new LocalAnalyticsService(path, _log, () => Noon);
        analytics.Initialize();
        analytics.LogEvent("one");
        analytics.LogEvent("two");

        Assert.Equal(new[] { "one", "two" }, analytics.Events);
        // Two events fail to be written but one log line names the path, which keeps a lasting
        // fault from filling the log.
        Assert.Single(_log.Lines, l => l.Contains("Analytics file") && l.Contains(path));
    }

    [Fact]
    public void Memory_holds_only_the_latest_events_while_the_file_keeps_them_all()
    {
        var analytics = Make();
        analytics.Initialize();
        // Well past the capacity, so old entries have to go. With a capacity of 10, n would be 43
        // and memory would hold visit 33 to visit 42.
        int n = LocalAnalyticsService.RecentCapacity * 4 + 3;
        for (int i = 0; i < n; i++) analytics.LogEvent($"visit {i}");

        Assert.Equal(LocalAnalyticsService.RecentCapacity, analytics.Events.Count);
        Assert.Equal($"visit {n - LocalAnalyticsService.RecentCapacity}", analytics.Events.First());
        Assert.Equal($"visit {n - 1}", analytics.Events.Last());
        Assert.Equal(n, analytics.LoggedCount);
        Assert.Equal(n, FileLines(analytics).Length);
    }

    [Fact]
    public void Tracking_answers_are_remembered_and_written_apart_from_events_without_initialising()
    {
        var analytics = Make();
        analytics.OnTrackingDenied();
        analytics.OnTrackingAuthorized();

        Assert.False(analytics.IsInitialized);
        // The later answer replaces the earlier one in memory, while the file keeps both in order.
        Assert.Equal(TrackingAnswer.Authorized, analytics.Tracking);
        Assert.Empty(analytics.Events);
        var lines = FileLines(analytics);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.False(JsonDocument.Parse(l).RootElement.TryGetProperty("name", out _)));
        Assert.Equal("Authorized", JsonDocument.Parse(lines[1]).RootElement.GetProperty("tracking").GetString());
    }
}
