using Furrow.Game.State;
using Furrow.Platform.Audio;
using Furrow.Platform.Hosting;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Menu;

/// <summary>
/// The menu-scene controller: panels, settings, the showroom and coins, flags, weather, mode and level choice,
/// and the load of the gameplay scene. Its static selection fields carry the player's choice into the
/// gameplay scene. The handlers are spread over the MainMenu.*.cs files by area.
/// </summary>
public sealed partial class MainMenu : MenuComponent
{
    // The menu selection: in memory only, 0 when the app starts, kept across scene loads.
    public static int ModeNo;
    public static int levelNo;
    public static int carNumber;
    public static int flagno;
    /// <summary>The newest menu controller, set when it is created.</summary>
    public static MainMenu? Instance;

    // Scene references, assigned by the menu scene.
    [Required] public UiSlider? loadingBar;
    [Required] public TextLabel? Loadingpercent;
    [Required] public ModelPart?[] Flags = new ModelPart?[5];
    [Required] public MaterialRef?[] Jhanda = new MaterialRef?[6];
    [Required] public SceneObject?[] Specs = new SceneObject?[4];
    [Required] public SceneObject? mainMenuPanel;
    [Required] public SceneObject? loadingPanel;
    [Required] public SceneObject? settingPanel;
    [Required] public SceneObject? exitPanel;
    [Required] public SceneObject? ProfilePanel;
    [Required] public SceneObject? FlagPanel;
    [Required] public SceneObject? BusSelectionPanel;
    [Required] public SceneObject? ModeSelectionPanel;
    [Required] public SceneObject? AdsPanel;
    [Required] public SceneObject?[] LevelSelectPanel = new SceneObject?[2];
    [Required] public SceneObject? car1, car2, car3, car4;
    public SceneObject? right;
    [Required] public SceneObject? musicOn;
    [Required] public SceneObject? musicOff;
    [Required] public SceneObject? musicSource;
    [Required] public Sound? BtnTapSound;
    [Required] public Sound? Music;
    private float musicVolume = 1f;
    [Required] public SceneObject? SelectButton;
    [Required] public SceneObject? Mode2AdBtn;
    [Required] public SceneObject? BuyButton;
    [Required] public SceneObject? PopUpEnough;
    [Required] public SceneObject? PopUpSuccess;
    [Required] public TextLabel? CarCoins;
    [Required] public TextLabel? TotalCoins;
    [Required] public TextLabel? AgeText;
    [Required] public UiButton? Mode2Btn;
    public bool CheckAdMode2;
    public bool CheckAdPlayerSelection;
    private int age = 10;
    [Required] public SceneObject? RewardFailPanel;
    [Required] public SceneObject? WeatherPanel;
    /// <summary>The volume slider of the settings panel: put at the saved volume when the menu opens.</summary>
    [Required] public UiSlider? volumeSlider;

    private bool _modePanelWasShown;

    /// <summary>The volume the menu music is given every frame.</summary>
    public float MusicVolume => musicVolume;
    /// <summary>The age on the profile panel.</summary>
    public int Age => age;

    private int _labelCoins = int.MinValue;
    private string _labelText = "";

    /// <summary>Two spaces and the balance; made again only when the balance changed, so a frame allocates nothing.</summary>
    private string CoinText
    {
        get
        {
            int coins = Engine.Save.GetInt(SaveKeys.Coin);
            if (coins != _labelCoins)
            {
                _labelCoins = coins;
                _labelText = "  " + coins;
            }
            return _labelText;
        }
    }

    public override void OnCreated()
    {
        Engine.Ads.HideAllBanners();
        Instance = this;
        if (Ok(TotalCoins, nameof(TotalCoins))) TotalCoins!.Text = CoinText;
        Engine.Analytics.LogEvent("Mainmenu");
        if (Engine.Save.GetInt(SaveKeys.FirstTime) != 0)
        {
            Hide(ProfilePanel, nameof(ProfilePanel));
            Show(FlagPanel, nameof(FlagPanel));
        }
        else
        {
            Show(ProfilePanel, nameof(ProfilePanel));
            Hide(FlagPanel, nameof(FlagPanel));
            Engine.Save.SetInt(SaveKeys.FirstTime, 1);
        }
        Engine.Ads.ShowBanner(0);
        Engine.Ads.ShowBanner(1);

        // A volume the player chose on an earlier run is kept: the music starts at it and the slider shows it.
        if (Engine.Save.HasKey(SaveKeys.Volume))
        {
            float saved = Engine.Save.GetFloat(SaveKeys.Volume);
            musicVolume = float.IsFinite(saved) ? Math.Clamp(saved, 0f, 1f) : 1f;
            if (volumeSlider != null) volumeSlider.Value = musicVolume;
        }
    }

    public override void OnFirstFrame()
    {
        Engine.App.SleepTimeout = -1;
        Engine.App.TargetFrameRate = 60;
        if (Ok(Music, nameof(Music))) Music!.Play();
        Engine.Clock.TimeScale = 1f;
        carNumber = 1;
        levelNo = 1;
    }

    public override void OnFrame()
    {
        if (Ok(Music, nameof(Music))) Music!.Volume = musicVolume;
        if (Ok(TotalCoins, nameof(TotalCoins))) TotalCoins!.Text = CoinText;
        bool back = Engine.Input.BackPressed || Engine.Input.IsHeld(Key.Escape);
        if (back && mainMenuPanel != null && mainMenuPanel.ActiveInScene)
        {
            mainMenuPanel.SetActive(false);
            Show(exitPanel, nameof(exitPanel));
        }

        // The mode-2 buttons follow the saved state each time the mode panel comes up, whoever showed it.
        bool modeShown = ModeSelectionPanel != null && ModeSelectionPanel.ActiveInScene;
        if (modeShown && !_modePanelWasShown) checkMode2Reward();
        _modePanelWasShown = modeShown;
    }

    private void Tap()
    {
        if (Ok(BtnTapSound, nameof(BtnTapSound))) BtnTapSound!.Play();
    }

    /// <summary>The menu's tap sound, for the small components of the menu scene.</summary>
    public void PlayTap() => Tap();

    public void MainMenuSelection(string value)
    {
        switch (value)
        {
            case "play":
                Tap();
                Hide(mainMenuPanel, nameof(mainMenuPanel));
                Show(WeatherPanel, nameof(WeatherPanel));
                RunSequence(CallAd());
                break;
            case "setting":
                Tap();
                Hide(mainMenuPanel, nameof(mainMenuPanel));
                Show(settingPanel, nameof(settingPanel));
                RunSequence(CallAd());
                Engine.Ads.ShowBanner(2);
                break;
            case "backfromsetting":
                Tap();
                Show(mainMenuPanel, nameof(mainMenuPanel));
                Hide(settingPanel, nameof(settingPanel));
                Engine.Ads.HideBanner(2);
                break;
            case "backfrommodeselection":
                Tap();
                RunSequence(CallAd());
                Show(mainMenuPanel, nameof(mainMenuPanel));
                Hide(ModeSelectionPanel, nameof(ModeSelectionPanel));
                break;
            case "backfromlevel":
                Tap();
                RunSequence(CallAd());
                SetEntryActive(LevelSelectPanel, 0, nameof(LevelSelectPanel), false);
                SetEntryActive(LevelSelectPanel, 1, nameof(LevelSelectPanel), false);
                Show(BusSelectionPanel, nameof(BusSelectionPanel));
                break;
            case "exit":
                Tap();
                Hide(mainMenuPanel, nameof(mainMenuPanel));
                Show(exitPanel, nameof(exitPanel));
                Engine.Ads.ShowBanner(2);
                break;
            case "rateus":
                Tap();
                Engine.Application.OpenUrl(Engine.Settings.StorePageUrl);
                break;
            case "more":
                Tap();
                Engine.Application.OpenUrl(Engine.Settings.DeveloperPageUrl);
                break;
            case "policy":
                Tap();
                Engine.Application.OpenUrl(Engine.Settings.PrivacyPolicyUrl);
                break;
            case "Steering":
                Tap();
                Engine.Save.SetInt(SaveKeys.Control, 1);
                Log("Steering");
                ControlScheme.Current = ControlScheme.SteeringWheel;
                break;
            case "Arrows":
                Tap();
                Engine.Save.SetInt(SaveKeys.Control, 0);
                Log("Arrows");
                ControlScheme.Current = ControlScheme.TouchButtons;
                break;
        }
    }

    public void ExitSelection(string value)
    {
        switch (value)
        {
            case "yes":
                Tap();
                // Last chance for a write that failed; the panel already told the player if it still fails.
                if (!Engine.Save.RetryPendingWrite()) Log("Quit with progress that could not be saved");
                Engine.Application.Quit();
                break;
            case "no":
                Engine.Ads.HideBanner(2);
                Tap();
                Hide(exitPanel, nameof(exitPanel));
                Show(mainMenuPanel, nameof(mainMenuPanel));
                break;
        }
    }

    /// <summary>The two music buttons swap places; the music plays while its object is shown.</summary>
    public void JustMusic(string value)
    {
        switch (value)
        {
            case "musicon":
                Hide(musicSource, nameof(musicSource));
                Hide(musicOn, nameof(musicOn));
                Show(musicOff, nameof(musicOff));
                break;
            case "musicoff":
                Show(musicSource, nameof(musicSource));
                Show(musicOn, nameof(musicOn));
                Hide(musicOff, nameof(musicOff));
                break;
        }
    }

    public void updatevolume(float volume)
    {
        musicVolume = volume;
        Engine.Save.SetFloat(SaveKeys.Volume, volume);
    }

    /// <summary>Shows the current age, then steps it up; past 24 it starts again at 4.</summary>
    public void PlusBtn()
    {
        if (Ok(AgeText, nameof(AgeText))) AgeText!.Text = age.ToString();
        if (age <= 24)
        {
            age++;
            if (age > 24) age = 4;
        }
    }

    /// <summary>Shows the current age, then steps it down; below 5 it starts again at 25.</summary>
    public void MinusBtn()
    {
        if (Ok(AgeText, nameof(AgeText))) AgeText!.Text = age.ToString();
        age--;
        if (age < 5) age = 25;
    }

    public void AvatrSelectBtn() => RunSequence(CallAd());

    public void Adsfn() => Engine.Application.OpenUrl(Engine.Settings.OtherGameOneUrl);
    public void AdBtnMenu() => Engine.Application.OpenUrl(Engine.Settings.OtherGameTwoUrl);
    public void OpenPromoOne() => Engine.Application.OpenUrl(Engine.Settings.PromoOneUrl);
    public void OpenPromoTwo() => Engine.Application.OpenUrl(Engine.Settings.PromoTwoUrl);

    /// <summary>The short advertisement pause most menu buttons start: overlay, interstitial, overlay gone.</summary>
    private IEnumerator<Wait> CallAd()
    {
        Show(AdsPanel, nameof(AdsPanel));
        yield return Wait.Seconds(4);
        Engine.Ads.ShowInterstitial();
        yield return Wait.Seconds(0.2);
        Hide(AdsPanel, nameof(AdsPanel));
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(right), right?.GetComponent<UiButton>());
        yield return ("CarCoins.Parent", CarCoins?.Object.Parent);
        foreach (var (name, car) in new[] { (nameof(car1), car1), (nameof(car2), car2), (nameof(car3), car3), (nameof(car4), car4) })
            yield return (name + ".Animator", car?.GetComponent<Animator>());
    }
}
