using Furrow.Game.State;
using Furrow.Platform.Services;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

// The four in-level options (weather, music track, camera view, control scheme). Each costs one rewarded
// advertisement: the button first checks the network, then asks for the advertisement, and only its success
// callback applies the change. Weather and control are saved; music and camera last until the scene reloads.
public sealed partial class GameManager
{
    public const float OptionLockSeconds = 5f;
    public const float NoNetworkNoticeSeconds = 2.5f;
    public const float AdNotAvailableNoticeSeconds = 2f;

    public void ShowRewardForChangeWeatherForDay() => RequestOption(OnClickDay);
    public void ShowRewardForChangeWeatherForNight() => RequestOption(OnClickNight);
    public void ShowRewardForChangeWeatherForRainy() => RequestOption(OnClickRainy);
    public void ShowRewardForChangeMusic() => RequestOption(MusicSystem);
    public void ShowRewardForChangeCamera() => RequestOption(Changeam);
    public void ShowRewardForControlChange() => RequestOption(ChangeControl);

    /// <summary>
    /// Takes one of two ways: with a network, the service gets both the change and RewardFail;
    /// without one, no advertisement is requested and onRewarded is dropped, so the player has to
    /// press again.
    /// </summary>
    private void RequestOption(Action onRewarded)
    {
        if (Engine.Application.Reachability != NetworkReachability.NotReachable)
        {
            Engine.Ads.ShowRewarded(onRewarded, RewardFail);
            return;
        }
        Show(internetpanel, "GameManager.internetpanel");
        CallLater(nameof(InterNetPanelOff), NoNetworkNoticeSeconds);
    }

    public void OnClickDay() => SetWeather("Day", "Set Day");
    public void OnClickNight() => SetWeather("Night", "Set Nighty");
    public void OnClickRainy() => SetWeather("Rainy", "Set Rainy");

    private void SetWeather(string weather, string logLine)
    {
        // WeatherSystem is called without the choice, so the new value must be in the save before
        // it runs.
        Engine.Save.SetString(SaveKeys.Weather, weather);
        WeatherSystem();
        Log(logLine);
    }

    /// <summary>Alternates between the first and second track; a scene that starts on the third keeps it.</summary>
    public void MusicSystem()
    {
        if (Present(Musicbutton, "GameManager.Musicbutton")) Musicbutton!.Interactable = false;
        // The first track is tested before the second, so if both are active the second is left
        // playing. With neither active no track changes, yet the button still locks for
        // OptionLockSeconds.
        if (Music1 != null && Music1.ActiveInScene)
        {
            Hide(Music1, "GameManager.Music1");
            Show(music2, "GameManager.music2");
            Hide(music3, "GameManager.music3");
        }
        else if (music2 != null && music2.ActiveInScene)
        {
            Show(Music1, "GameManager.Music1");
            Hide(music2, "GameManager.music2");
            Hide(music3, "GameManager.music3");
        }
        CallLater(nameof(MusicBtnIntractTrue), OptionLockSeconds);
    }

    public void Changeam()
    {
        // The chase camera hidden by a hand-over's cut scene is still the one a paid-for change is for: it comes back
        // in the new view instead of the change being lost.
        var cam = Scene.FindFirst<DriveCamera>() ?? CarCamera;
        if (Present(cam, "an active DriveCamera in the scene")) cam!.NextView();
        if (Present(camButton, "GameManager.camButton")) camButton!.Interactable = false;
        CallLater(nameof(CameraBtnIntractTrue), OptionLockSeconds);
    }

    public void ChangeControl()
    {
        if (Present(controlbutton, "GameManager.controlbutton")) controlbutton!.Interactable = false;
        // The saved number and ControlScheme.Current change together so they agree: a stored 0
        // becomes 1 with SteeringWheel, and the next change turns 1 back into 0 with TouchButtons.
        // Any other stored number leaves both alone.
        switch (Engine.Save.GetInt(SaveKeys.Control))
        {
            case 0:
                Log("Switch Control");
                Engine.Save.SetInt(SaveKeys.Control, 1);
                ControlScheme.Current = ControlScheme.SteeringWheel;
                break;
            case 1:
                Engine.Save.SetInt(SaveKeys.Control, 0);
                ControlScheme.Current = ControlScheme.TouchButtons;
                break;
        }
        CallLater(nameof(ControlBtnIntractTrue), OptionLockSeconds);
    }

    public void RewardFail()
    {
        Show(AdNotAvailblePanel, "GameManager.AdNotAvailblePanel");
        CallLater(nameof(AdpanelNotAvailble), AdNotAvailableNoticeSeconds);
    }

    /// <summary>
    /// Reached through CallLater by method name, as are the four methods below.
    /// </summary>
    public void MusicBtnIntractTrue() { if (Present(Musicbutton, "GameManager.Musicbutton")) Musicbutton!.Interactable = true; }
    public void CameraBtnIntractTrue() { if (Present(camButton, "GameManager.camButton")) camButton!.Interactable = true; }
    public void ControlBtnIntractTrue() { if (Present(controlbutton, "GameManager.controlbutton")) controlbutton!.Interactable = true; }
    public void AdpanelNotAvailble() => Hide(AdNotAvailblePanel, "GameManager.AdNotAvailblePanel");
    public void InterNetPanelOff() => Hide(internetpanel, "GameManager.internetpanel");
}
