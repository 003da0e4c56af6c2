/*
 * Checks how GameSettings.Load turns a settings file into web addresses and ad options without
 * ever failing on its content. A missing file gives silent defaults, an unreadable one gives
 * defaults and one log line, and a readable one is judged value by value. Each test writes its
 * content to SettingsFile in its own temporary folder, loads it, and compares the result with a
 * freshly constructed GameSettings and the lines in the log. The last test covers only how the
 * default path is chosen.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameLog _log = new();
    private string SettingsFile => _folder.File(GameSettings.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Compares with a new instance, so changing a default address or duration needs no edit here.
    /// ShowInterstitialsAndBanners is the exception: it is held to false outright.
    /// </summary>
    private static void AssertDefaults(GameSettings s)
    {
        var d = new GameSettings();
        Assert.Equal(new[] { d.StorePageUrl, d.DeveloperPageUrl, d.PrivacyPolicyUrl, d.OtherGameOneUrl, d.OtherGameTwoUrl, d.PromoOneUrl, d.PromoTwoUrl },
                     new[] { s.StorePageUrl, s.DeveloperPageUrl, s.PrivacyPolicyUrl, s.OtherGameOneUrl, s.OtherGameTwoUrl, s.PromoOneUrl, s.PromoTwoUrl });
        Assert.Equal(d.Ads.Enabled, s.Ads.Enabled);
        Assert.False(s.Ads.ShowInterstitialsAndBanners);
        Assert.Equal(d.Ads.ForceNoneReady, s.Ads.ForceNoneReady);
        Assert.Equal(d.Ads.RewardedSeconds, s.Ads.RewardedSeconds);
        Assert.Equal(d.Ads.BannerPlaces, s.Ads.BannerPlaces);
    }

    [Fact]
    public void The_defaults_are_distinct_web_addresses()
    {
        var d = new GameSettings();
        var urls = new[] { d.StorePageUrl, d.DeveloperPageUrl, d.PrivacyPolicyUrl, d.OtherGameOneUrl, d.OtherGameTwoUrl, d.PromoOneUrl, d.PromoTwoUrl };
        Assert.All(urls, u => Assert.True(GameSettings.IsWebAddress(u, out _), u));
        // Catches an address pasted into two settings, which the check above would let through.
        Assert.Equal(urls.Length, urls.Distinct().Count());
    }

    [Fact]
    public void No_file_gives_the_defaults_silently()
    {
        // SettingsFile is only a path at this point; nothing has been written to it.
        AssertDefaults(GameSettings.Load(SettingsFile, _log));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The cases are plain text, an object cut off before its closing braces, valid JSON whose root
    /// is not an object, an empty file, and control characters.
    /// </summary>
    [Theory]
    [InlineData("this is { not json")]
    [InlineData("{\"ads\": {\"enabled\": false")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    public void A_garbage_file_gives_the_defaults_one_log_line_and_is_left_as_it_is(string content)
    {
        File.WriteAllText(SettingsFile, content);
        // Kept as raw bytes so that any rewrite by the loader shows, even one that only changes
        // the encoding.
        var before = File.ReadAllBytes(SettingsFile);

        AssertDefaults(GameSettings.Load(SettingsFile, _log));

        var line = Assert.Single(_log.Lines);
        Assert.Contains(SettingsFile, line);
        Assert.Contains("default settings", line);
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
    }

    [Fact]
    public void Good_values_are_taken_and_each_bad_one_keeps_its_default_with_a_log_line()
    {
        // The text also holds a comment and a trailing comma, which strict JSON forbids, so the
        // reader must allow both.
        File.WriteAllText(SettingsFile, """
        {
          // comments are fine
          "urls": {
            "storePage": "https://store.furrow.example/app?id=7",
            "privacyPolicy": "javascript:alert(1)",
            "promoOne": "file:///etc/passwd",
            "promoTwo": 42
          },
          "ads": {
            "enabled": false,
            "showInterstitialsAndBanners": true,
            "forceNoneReady": "yes",
            "rewardedSeconds": 8,
            "loadingSeconds": -1,
            "bannerPlaces": ["top", "bottomRight", "TopLeft"],
            "somethingNew": 1,
          }
        }
        """);

        var s = GameSettings.Load(SettingsFile, _log);
        var d = new GameSettings();

        Assert.Equal("https://store.furrow.example/app?id=7", s.StorePageUrl);
        Assert.Equal(d.PrivacyPolicyUrl, s.PrivacyPolicyUrl);
        Assert.Equal(d.PromoOneUrl, s.PromoOneUrl);
        Assert.Equal(d.PromoTwoUrl, s.PromoTwoUrl);
        Assert.False(s.Ads.Enabled);
        Assert.True(s.Ads.ShowInterstitialsAndBanners);
        Assert.Equal(d.Ads.ForceNoneReady, s.Ads.ForceNoneReady);
        Assert.Equal(8, s.Ads.RewardedSeconds);
        Assert.Equal(d.Ads.LoadingSeconds, s.Ads.LoadingSeconds);
        // The names are matched whatever their case ("top", "TopLeft"), and the order in the file
        // is kept.
        Assert.Equal(new[] { BannerPlace.Top, BannerPlace.BottomRight, BannerPlace.TopLeft }, s.Ads.BannerPlaces);

        // Takes the fifth space-separated word of each line as the setting's path, so rewording
        // the message before it breaks this check. Five entries in file order also mean that the
        // unknown "somethingNew" is passed over without a line.
        Assert.Equal(new[] { "urls.privacyPolicy", "urls.promoOne", "urls.promoTwo", "ads.forceNoneReady", "ads.loadingSeconds" },
                     _log.Lines.Select(l => l.Split(' ')[4]));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        // This encoding puts three marker bytes before the opening brace, which the loader has to
        // skip.
        File.WriteAllText(SettingsFile, """{ "ads": { "forceNoneReady": true } }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.True(GameSettings.Load(SettingsFile, _log).Ads.ForceNoneReady);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// In turn: too few entries, an unknown name, a number, and a digit string, which Enum.TryParse
    /// would accept as an enum value.
    /// </summary>
    [Theory]
    [InlineData("[\"top\", \"bottom\"]")]
    [InlineData("[\"top\", \"bottom\", \"middle\"]")]
    [InlineData("[\"top\", \"bottom\", 7]")]
    [InlineData("[\"top\", \"bottom\", \"9\"]")]
    public void Banner_places_must_name_a_known_place_for_each_of_the_three_slots(string places)
    {
        File.WriteAllText(SettingsFile, $$"""{ "ads": { "bannerPlaces": {{places}} } }""");
        var s = GameSettings.Load(SettingsFile, _log);
        // One bad entry rejects the whole list; the valid "top" and "bottom" are not kept.
        Assert.Equal(new AdOptions().BannerPlaces, s.Ads.BannerPlaces);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void The_settings_file_lives_in_the_configuration_folder()
    {
        // The XDG variables apply to neither system, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The lookup is handed in as a function, so the process environment stays untouched. Both
        // variables are set to show that XDG_CONFIG_HOME wins over HOME.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = "/home/player/.cfg", ["HOME"] = "/home/player" };
        Assert.Equal("/home/player/.cfg/furrow/settings.json", GameSettings.DefaultPath(k => env.GetValueOrDefault(k)));
    }
}
