/*
 * Checks the level options a player gets by watching an advertisement: weather, music, control
 * scheme and camera view. Each test builds its own LevelRig, calls a handler on the rig's
 * GameManager and then runs the host for a frame, because the reward arrives on a frame and not
 * inside the call. Effects are read back from the saved values, the log and the rig's named
 * objects. Game time is then stepped to just before and just after a delay ends, which pins its
 * length. The last two tests take the ways on which no reward comes.
 */
using Furrow.Game.Tests.Support;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. That matters here because the rig
/// writes the mode, level and car into static members of MainMenu.
/// </summary>
[Collection(StaticsCollection.Name)]
public class LevelOptionsTests
{
    private static UiButton Button(LevelRig rig, string name) => rig[name].GetComponent<UiButton>()!;

    /// <summary>
    /// Each row holds the handler's method name, the value expected in the save and a log line. The
    /// log line is compared whole, so it must match the game's text letter for letter.
    /// </summary>
    public static TheoryData<string, string, string> WeatherRewards => new()
    {
        { "ShowRewardForChangeWeatherForDay", "Day", "Set Day" },
        { "ShowRewardForChangeWeatherForNight", "Night", "Set Nighty" },
        { "ShowRewardForChangeWeatherForRainy", "Rainy", "Set Rainy" },
    };

    [Theory]
    [MemberData(nameof(WeatherRewards))]
    public void A_watched_advertisement_saves_and_applies_the_weather(string handler, string weather, string logLine)
    {
        var rig = new LevelRig();
        // The handler is found by name, so renaming it breaks this test when it runs and not when
        // it compiles.
        typeof(Furrow.Game.Level.GameManager).GetMethod(handler)!.Invoke(rig.Gm, null);
        Assert.Equal("", rig.World.Save.GetString("Weather")); // nothing before the reward arrives
        rig.Host.RunFrame();
        Assert.Equal(weather, rig.World.Save.GetString("Weather"));
        // One index serves both the skies and the lights. "Night" gives 1, so skyboxes[1] must be
        // the sky and only Lights[1] may be on.
        int row = weather switch { "Day" => 0, "Night" => 1, _ => 2 };
        Assert.Same(rig.Gm.skyboxes![row], rig.Scene.Render.Sky);
        for (int i = 0; i < 3; i++) Assert.Equal(i == row, rig.Active($"Lights[{i}]"));
        // Rain hangs under the chase camera and belongs to the third row alone.
        Assert.Equal(row == 2, rig.Active("mainCam/0"));
        Assert.Contains(logLine, rig.Engine.Log.Lines);
    }

    [Fact]
    public void Music_alternates_between_the_first_two_tracks_and_the_button_locks_for_five_game_seconds()
    {
        var rig = new LevelRig();
        // Leaves Music1 as the only track playing, so the first change has a known start.
        rig["music2"].SetActive(false); rig["music3"].SetActive(false);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rig.Gm.ShowRewardForChangeMusic();
            rig.Host.RunFrame();
            Assert.False(Button(rig, "Musicbutton").Interactable);
            seen.Add(rig.Active("Music1") ? "Music1" : rig.Active("music2") ? "music2" : "music3");
            Assert.False(rig.Active("music3"));
            // 4.9 s and then 0.1 s more bracket the end of the lock at 5 s.
            rig.Host.RunFor(4.9);
            Assert.False(Button(rig, "Musicbutton").Interactable);
            rig.Host.RunFor(0.1);
            Assert.True(Button(rig, "Musicbutton").Interactable);
        }
        Assert.Equal(new[] { "music2", "Music1", "music2" }, seen);
    }

    [Fact]
    public void The_control_change_toggles_the_saved_scheme_and_logs_only_the_switch_to_the_wheel()
    {
        var rig = new LevelRig();
        rig.Gm.ShowRewardForControlChange();
        rig.Host.RunFrame();
        Assert.Equal(1, rig.World.Save.GetInt("control"));
        Assert.Equal(ControlScheme.SteeringWheel, ControlScheme.Current);
        Assert.Equal(1, rig.Engine.Log.CountOf("Switch Control"));

        rig.Host.RunFor(5);
        rig.Gm.ShowRewardForControlChange();
        rig.Host.RunFrame();
        Assert.Equal(0, rig.World.Save.GetInt("control"));
        Assert.Equal(ControlScheme.TouchButtons, ControlScheme.Current);
        // The count is still 1, so the switch back to the touch buttons wrote no second line.
        Assert.Equal(1, rig.Engine.Log.CountOf("Switch Control"));

        // An unknown stored value changes nothing but still locks the button.
        rig.World.Save.SetInt("control", 7);
        rig.Host.RunFor(5);
        rig.Gm.ChangeControl();
        Assert.Equal(7, rig.World.Save.GetInt("control"));
        Assert.Equal(ControlScheme.TouchButtons, ControlScheme.Current);
        Assert.False(Button(rig, "controlbutton").Interactable);
    }

    [Theory]
    // whether the chase camera is shown when the reward arrives (hidden: a hand-over's cut scene has it)
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_option_moves_the_chase_camera_to_its_next_view(bool shown)
    {
        var rig = new LevelRig();
        rig["CarCamera"].SetActive(shown);
        var before = rig.Gm.CarCamera!.View;
        rig.Gm.ShowRewardForChangeCamera();
        rig.Host.RunFrame();
        rig["CarCamera"].SetActive(true);
        // A change paid for while a cut scene had the camera is the view it comes back in.
        Assert.NotEqual(before, rig.Gm.CarCamera.View);
        Assert.False(Button(rig, "camButton").Interactable);
        rig.Host.RunFor(5);
        Assert.True(Button(rig, "camButton").Interactable);
    }

    [Fact]
    public void Offline_shows_only_the_network_notice_for_two_and_a_half_seconds()
    {
        var rig = new LevelRig();
        rig.World.App.Reachability = NetworkReachability.NotReachable;
        rig.Gm.ShowRewardForChangeMusic();
        // The network is checked before an advertisement is asked for, so the request count stays
        // at zero.
        Assert.Equal(0, rig.World.Ads.RewardedRequests);
        Assert.True(rig.Active("internetpanel"));
        rig.Host.RunFor(2.4);
        Assert.True(rig.Active("internetpanel"));
        rig.Host.RunFor(0.1);
        Assert.False(rig.Active("internetpanel"));
        Assert.True(Button(rig, "Musicbutton").Interactable);
    }

    [Theory]
    [InlineData(RewardedOutcome.FailsAtOnce, true)]
    [InlineData(RewardedOutcome.ClosedEarly, false)]
    public void Without_a_reward_nothing_changes_and_only_a_failure_shows_the_notice(RewardedOutcome outcome, bool notice)
    {
        var rig = new LevelRig();
        // The rig creates this panel visible. Hidden first, it can be seen to appear for a failure
        // and to stay away for an early close.
        rig["AdNotAvailblePanel"].SetActive(false);
        rig.World.Ads.NextOutcome = outcome;
        rig.Gm.ShowRewardForChangeWeatherForNight();
        rig.Host.RunFrame();
        Assert.Equal("", rig.World.Save.GetString("Weather"));
        Assert.Equal(notice, rig.Active("AdNotAvailblePanel"));
        rig.Host.RunFor(2);
        Assert.False(rig.Active("AdNotAvailblePanel"));
    }
}
