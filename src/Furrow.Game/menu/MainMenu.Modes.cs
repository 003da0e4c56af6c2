/*
 * Turns the weather, mode and level buttons into the choice that gameplay starts from. Weather
 * goes to the save, while mode and level go to static fields that outlive the scene load.
 * ChooseMode leads on to the tractor showroom, whose select step reads ModeNo to pick a level
 * panel, and LevelsSelection then starts load_Scene. Mode 2 is opened separately: a rewarded
 * advertisement ends in GiveRewardOnMode2, which records the grant and refreshes the buttons.
 */
using Furrow.Game.State;
using Furrow.Platform.Timing;

namespace Furrow.Game.Menu;

// Weather, mode and level choice, and the rewarded advertisement that opens mode 2.
public sealed partial class MainMenu
{
    private static readonly Dictionary<string, int> LevelButtons = new(StringComparer.Ordinal)
    {
        ["Level1"] = 1, ["Level2"] = 2, ["Level3"] = 3, ["Level4"] = 4, ["Level5"] = 5,
        ["Level6"] = 6, ["Level7"] = 7, ["Level8"] = 8, ["Level9"] = 9, ["Level10"] = 10,
    };

    public void CityMode() => ChooseMode(1);
    public void ParkingMode() => ChooseMode(2);
    public void TochanMode() => ChooseMode(3);

    private void ChooseMode(int mode)
    {
        ModeNo = mode;
        RunSequence(CallAd());
        Hide(ModeSelectionPanel, nameof(ModeSelectionPanel));
        Show(BusSelectionPanel, nameof(BusSelectionPanel));
    }

    public void Day() => ChooseWeather("Day");
    public void Night() => ChooseWeather("Night");
    public void Rainy() => ChooseWeather("Rainy");

    private void ChooseWeather(string weather)
    {
        Engine.Save.SetString(SaveKeys.Weather, weather);
        RunSequence(CallAd());
    }

    public void LevelsSelection(string value)
    {
        Tap();
        // A name missing from the table, or one in different case, stops here: levelNo keeps its
        // old value and no load starts.
        if (!LevelButtons.TryGetValue(value, out int level)) return;
        levelNo = level;
        Tap();
        if (level == 1)
        {
            SetEntryActive(LevelSelectPanel, 0, nameof(LevelSelectPanel), false);
            SetEntryActive(LevelSelectPanel, 1, nameof(LevelSelectPanel), false);
        }
        RunSequence(load_Scene());
    }

    public void RewardAdForMode2()
    {
        CheckAdMode2 = true;
        // The outcome arrives through the callbacks: RewardOkay grants the mode after 4.4 seconds
        // of overlay, while RewardNotOkay only logs and leaves the save as it was.
        Engine.Ads.ShowRewarded(RewardOkay, RewardNotOkay);
    }

    public void RewardOkay() => RunSequence(WaitForAd());
    public void RewardNotOkay() => RunSequence(CallNot());

    /// <summary>After the advertisement: a short overlay, then mode 2 is granted (the reward the player watched for).</summary>
    private IEnumerator<Wait> WaitForAd()
    {
        Log("123 ");
        Show(AdsPanel, nameof(AdsPanel));
        yield return Wait.Seconds(4);
        yield return Wait.Seconds(0.4);
        Hide(AdsPanel, nameof(AdsPanel));
        GiveRewardOnMode2();
    }

    private IEnumerator<Wait> CallNot()
    {
        yield return Wait.Seconds(0.1);
        Log("Working ");
    }

    public void GiveRewardOnMode2()
    {
        // The flag is saved first because checkMode2Reward works from the save; called earlier, it
        // would set the buttons from the state before the grant.
        Engine.Save.SetInt(SaveKeys.Mode2, 1);
        checkMode2Reward();
        CheckAdMode2 = false;
    }

    /// <summary>Sets the mode-2 button and its advertisement button from the saved state.</summary>
    private void checkMode2Reward()
    {
        bool open = Progress.Mode2Available(Engine.Save);
        if (open) Hide(Mode2AdBtn, nameof(Mode2AdBtn));
        else Show(Mode2AdBtn, nameof(Mode2AdBtn));
        if (Ok(Mode2Btn, nameof(Mode2Btn))) Mode2Btn!.Interactable = open;
    }
}
