using System.Text.Json;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Services;

/// <summary>Where a banner slot sits on the screen.</summary>
public enum BannerPlace { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>How the local advertising service behaves. Durations are in real seconds.</summary>
public sealed class AdOptions
{
    /// <summary>Off: banners and interstitials show nothing and rewarded requests grant at once.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// A desktop has no advertising network, so an interstitial or a banner would only be a placeholder in the
    /// player's way: off, none is ever ready or drawn (the game's calls are still made, and logged). Rewarded
    /// advertisements are not affected: they are how locked things are opened.
    /// </summary>
    public bool ShowInterstitialsAndBanners { get; set; }
    /// <summary>For trying the "no advertisement available" paths: nothing is ever ready.</summary>
    public bool ForceNoneReady { get; set; }
    // Short on a desktop: with these, the way from the main menu into a level holds at most 8 seconds of
    // advertisement (the game's own notices included), and an in-level option costs 3.
    public double InterstitialSeconds { get; set; } = 2;
    public double RewardedSeconds { get; set; } = 2;
    /// <summary>The loading panel's countdown before a rewarded advertisement; whole seconds read best.</summary>
    public double LoadingSeconds { get; set; } = 1;
    /// <summary>A rewarded advertisement is ready this long after the last one left the screen (and after start).</summary>
    public double RewardedReadySeconds { get; set; } = 2;
    /// <summary>Long on purpose: the game asks for an interstitial on almost every panel move.</summary>
    public double InterstitialReadySeconds { get; set; } = 60;
    /// <summary>The place of banner slots 0, 1 and 2.</summary>
    /// <summary>Slot 2 sits top left: bottom left it covered the driving controls behind the level's panels.</summary>
    public BannerPlace[] BannerPlaces { get; set; } = { BannerPlace.Bottom, BannerPlace.Top, BannerPlace.TopLeft };

    public const int SlotCount = 3;
    /// <summary>The longest duration a settings file may ask for; anything longer is a typo.</summary>
    public const double MaxSeconds = 600;

    public AdOptions Clone() => new()
    {
        Enabled = Enabled,
        ShowInterstitialsAndBanners = ShowInterstitialsAndBanners,
        ForceNoneReady = ForceNoneReady,
        InterstitialSeconds = InterstitialSeconds,
        RewardedSeconds = RewardedSeconds,
        LoadingSeconds = LoadingSeconds,
        RewardedReadySeconds = RewardedReadySeconds,
        InterstitialReadySeconds = InterstitialReadySeconds,
        BannerPlaces = (BannerPlace[])BannerPlaces.Clone(),
    };
}

/// <summary>
/// The game's settings that are not progress: the web pages the menu opens and the advertising options.
/// Read once at start from <c>settings.json</c> in the configuration folder; every value has a default,
/// so a missing file, a missing key or a bad value never stops the game.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>This game's store page ("rate us").</summary>
    public string StorePageUrl { get; set; } = "https://furrow.example/store/furrow";
    /// <summary>The maker's developer page in the store ("more").</summary>
    public string DeveloperPageUrl { get; set; } = "https://furrow.example/store/developer";
    public string PrivacyPolicyUrl { get; set; } = "https://furrow.example/privacy";
    /// <summary>The store pages of two other games of the same maker.</summary>
    public string OtherGameOneUrl { get; set; } = "https://furrow.example/store/harvest-hauler";
    public string OtherGameTwoUrl { get; set; } = "https://furrow.example/store/orchard-run";
    /// <summary>The store pages of two promoted apps of other makers.</summary>
    public string PromoOneUrl { get; set; } = "https://promo.example/apps/field-notes";
    public string PromoTwoUrl { get; set; } = "https://promo.example/apps/weather-almanac";

    public AdOptions Ads { get; set; } = new();

    /// <summary>What the player is told about the file at start: unreadable, or holding values that could not be used.</summary>
    public NoticeBoard Notices { get; } = new();

    /// <summary>The settings file in the platform's configuration folder.</summary>
    public static string DefaultPath(Func<string, string?>? env = null) => Path.Combine(DataPaths.ConfigFolder(env), FileName);

    /// <summary>Reads the settings file in the configuration folder; see <see cref="Load(string, GameLog)"/>.</summary>
    public static GameSettings LoadDefault(GameLog log, Func<string, string?>? env = null) => Load(DefaultPath(env), log);

    /// <summary>
    /// Reads settings from a JSON file. A missing file gives the defaults silently; a file that cannot be read or
    /// parsed (see <see cref="SettingsFile"/>) gives the defaults, one log line and a notice, and is left untouched
    /// until a setting is changed in the game, when it is kept aside. A single bad value (wrong type, out of range, a
    /// web address that is not http or https) is logged and keeps its default; one notice says some were.
    /// </summary>
    public static GameSettings Load(string path, GameLog log)
    {
        var settings = new GameSettings();
        var bytes = SettingsFile.Read(path, out var problem);
        if (bytes == null)
        {
            if (problem == null) return settings;
            log.Warn($"Settings file {path} could not be read ({problem}); using the default settings and leaving the file as it is until a setting is changed");
            settings.Notices.Raise(SettingsFile.UnreadableNotice);
            return settings;
        }
        using var doc = JsonDocument.Parse(bytes, SettingsFile.Options);
        var reader = new Reader(path, log);
        reader.ApplyUrls(doc.RootElement, settings);
        reader.ApplyAds(doc.RootElement, settings.Ads);
        if (reader.BadValues > 0) settings.Notices.Raise(SettingsFile.BadValuesNotice);
        return settings;
    }

    /// <summary>True for an absolute http or https address: the only kind the game may open.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private sealed class Reader(string path, GameLog log)
    {
        public void ApplyUrls(JsonElement root, GameSettings s)
        {
            if (!Section(root, "urls", out var urls)) return;
            s.StorePageUrl = Url(urls, "storePage", s.StorePageUrl);
            s.DeveloperPageUrl = Url(urls, "developerPage", s.DeveloperPageUrl);
            s.PrivacyPolicyUrl = Url(urls, "privacyPolicy", s.PrivacyPolicyUrl);
            s.OtherGameOneUrl = Url(urls, "otherGameOne", s.OtherGameOneUrl);
            s.OtherGameTwoUrl = Url(urls, "otherGameTwo", s.OtherGameTwoUrl);
            s.PromoOneUrl = Url(urls, "promoOne", s.PromoOneUrl);
            s.PromoTwoUrl = Url(urls, "promoTwo", s.PromoTwoUrl);
        }

        public void ApplyAds(JsonElement root, AdOptions a)
        {
            if (!Section(root, "ads", out var ads)) return;
            a.Enabled = Bool(ads, "enabled", a.Enabled);
            a.ShowInterstitialsAndBanners = Bool(ads, "showInterstitialsAndBanners", a.ShowInterstitialsAndBanners);
            a.ForceNoneReady = Bool(ads, "forceNoneReady", a.ForceNoneReady);
            a.InterstitialSeconds = Seconds(ads, "interstitialSeconds", a.InterstitialSeconds);
            a.RewardedSeconds = Seconds(ads, "rewardedSeconds", a.RewardedSeconds);
            a.LoadingSeconds = Seconds(ads, "loadingSeconds", a.LoadingSeconds);
            a.RewardedReadySeconds = Seconds(ads, "rewardedReadySeconds", a.RewardedReadySeconds);
            a.InterstitialReadySeconds = Seconds(ads, "interstitialReadySeconds", a.InterstitialReadySeconds);
            a.BannerPlaces = Places(ads, "bannerPlaces", a.BannerPlaces);
        }

        private bool Section(JsonElement root, string name, out JsonElement section)
        {
            if (!root.TryGetProperty(name, out section)) return false;
            if (section.ValueKind == JsonValueKind.Object) return true;
            Bad(name, "is not an object");
            return false;
        }

        private string Url(JsonElement section, string name, string fallback)
        {
            if (!section.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String && IsWebAddress(v.GetString(), out var uri)) return uri!.AbsoluteUri;
            Bad("urls." + name, "is not an http or https address");
            return fallback;
        }

        private bool Bool(JsonElement section, string name, bool fallback)
        {
            if (!section.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            Bad("ads." + name, "is not true or false");
            return fallback;
        }

        private double Seconds(JsonElement section, string name, double fallback)
        {
            if (!section.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= AdOptions.MaxSeconds) return d;
            Bad("ads." + name, $"is not a number of seconds from 0 to {AdOptions.MaxSeconds}");
            return fallback;
        }

        private BannerPlace[] Places(JsonElement section, string name, BannerPlace[] fallback)
        {
            if (!section.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == AdOptions.SlotCount)
            {
                var places = new BannerPlace[AdOptions.SlotCount];
                int i = 0;
                bool ok = true;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || !Enum.TryParse(e.GetString(), ignoreCase: true, out places[i])
                        || !Enum.IsDefined(places[i]))
                    { ok = false; break; }
                    i++;
                }
                if (ok) return places;
            }
            Bad("ads." + name, $"is not a list of {AdOptions.SlotCount} places ({string.Join(", ", Enum.GetNames<BannerPlace>())})");
            return fallback;
        }

        public int BadValues { get; private set; }

        private void Bad(string key, string why)
        {
            BadValues++;
            log.Warn($"Settings file {path}: {key} {why}; keeping the default");
        }
    }
}
