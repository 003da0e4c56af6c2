using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The best time left of each level with each tractor: kept in the save through its checksum, shown on the complete
/// panel beside the run's own time (or as a new best), and under each level's number in the level grid.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class BestTimeTests
{
    [Theory]
    // time left, the best before (0: none), whether it is a new best, the best after
    [InlineData(124.5f, 0f, true, 124.5f)]
    [InlineData(130f, 124.5f, true, 130f)]
    [InlineData(100f, 124.5f, false, 124.5f)]
    [InlineData(124.5f, 124.5f, false, 124.5f)]
    public void A_completion_keeps_the_most_time_left_of_its_level_and_tractor(float left, float before, bool isNew, float after)
    {
        var save = new MemorySaveStore();
        if (before > 0) save.SetFloat(BestTimes.KeyFor(1, 3, 2), before);
        var result = BestTimes.Store(save, 1, 3, 2, left);
        Assert.Equal((isNew, after, before), (result.IsNewBest, result.Best, result.PreviousBest));
        Assert.Equal(after, BestTimes.Read(save, 1, 3, 2));
        // Another tractor, and another level, keep their own.
        Assert.Equal(0f, BestTimes.Read(save, 1, 3, 1));
        Assert.Equal(0f, BestTimes.Read(save, 1, 4, 2));
        Assert.Equal(after, BestTimes.BestOfLevel(save, 1, 3));
        Assert.Equal(2, BestTimes.BestTractorOf(save, 1, 3));
        Assert.Equal(0, BestTimes.BestTractorOf(save, 1, 4));
    }

    [Fact]
    public void Best_times_are_written_under_the_save_checksum_and_a_save_from_before_them_still_loads()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-best-");
        try
        {
            // A save as a build before best times wrote it: no best keys at all.
            File.WriteAllText(Path.Combine(dir.FullName, "save.json"), "{\"format\":\"furrow-save\",\"version\":1,\"values\":{\"Coin\":{\"int\":700},\"levels\":{\"int\":3}}}");
            var log = new GameLog();
            var store = new FileSaveStore(dir.FullName, log);
            Assert.Equal(700, store.GetInt("Coin"));
            Assert.Equal(0f, BestTimes.BestOfLevel(store, 1, 2));
            BestTimes.Store(store, 1, 2, 1, 187.25f);
            store.WaitForWrites();

            string text = File.ReadAllText(Path.Combine(dir.FullName, "save.json"));
            Assert.Contains("\"checksum\": \"sha256:", text);
            Assert.Contains("best.1.2.t1", text);
            Assert.Contains("187.25", text);

            var again = new FileSaveStore(dir.FullName, new GameLog());
            Assert.Equal(187.25f, BestTimes.Read(again, 1, 2, 1));
            again.WaitForWrites();
            // A best time changed by hand fails the checksum like any other value: the file is set aside.
            File.WriteAllText(Path.Combine(dir.FullName, "save.json"), text.Replace("187.25", "239"));
            File.Delete(Path.Combine(dir.FullName, "save.json.bak"));
            var tampered = new FileSaveStore(dir.FullName, new GameLog());
            Assert.Equal(0f, BestTimes.Read(tampered, 1, 2, 1));

        }
        finally { dir.Delete(true); }
    }

    private static string TimesLine(GameWorld world) =>
        world.Engine.ActiveScene!.Find("Panels/CompPanel/Window/Times")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_complete_panel_shows_the_time_left_and_the_best_or_that_it_is_a_new_best()
    {
        var world = GameWorld.InLevel(1, 2, car: 1);
        world.Host.RunFrame();
        TimerTest.Instance!.timer = 150.6f;
        GameManager.Instance!.LevelComplete();
        world.Host.RunFor(3);
        Assert.True(GameManager.Instance.CompPanel!.ActiveInScene);
        Assert.Equal("Time left 02:30   New best!", TimesLine(world));

        // Played again, slower: the panel names the best to beat.
        world.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Gameplay);
        world.Host.RunFrame();
        TimerTest.Instance!.timer = 120.2f;
        GameManager.Instance!.LevelComplete();
        world.Host.RunFor(3);
        Assert.Equal("Time left 02:00   Best 02:30", TimesLine(world));
        Assert.Equal(150.6f, BestTimes.Read(world.Save, 1, 2, 1));
    }

    [Fact]
    public void The_free_drive_s_tractor_pull_keeps_its_best_time_too()
    {
        // Mode 3 ends on its own panel, without the levels' completion: its time left is kept and shown all the same.
        var world = GameWorld.InLevel(3, 1, car: 1);
        world.Host.RunFrame();
        Furrow.Game.Autopilot.AutopilotDriver.Attach(world.Engine);
        Assert.True(world.Host.RunUntil(() => GameManager.Instance!.CompPanel!.ActiveInScene, 240), "the tractor pull never ended");
        world.Host.RunFor(1);
        float best = BestTimes.Read(world.Save, 3, 1, 1);
        Assert.True(best > 0, "no best time kept for the tractor pull");
        Assert.Equal($"Time left {BestTimes.Clock(best)}   New best!", TimesLine(world));
    }

    [Fact]
    public void The_level_grid_shows_each_level_s_best_and_nothing_for_a_level_never_completed()
    {
        var world = new GameWorld();
        Furrow.Game.Scenes.GameScenes.Register(world.Engine);
        world.Save.SetInt("FirstTime", 1);
        world.Save.SetInt("levels", 4);
        world.Save.SetFloat(BestTimes.KeyFor(1, 1, 1), 201.9f);
        world.Save.SetFloat(BestTimes.KeyFor(1, 3, 1), 90f);
        world.Save.SetFloat(BestTimes.KeyFor(1, 3, 2), 95.5f);
        world.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Menu);
        world.Host.RunFrame();
        var panel = MainMenu.Instance!.LevelSelectPanel[0]!;
        panel.SetActive(true);
        world.Host.RunFrame();
        string Best(int level) => panel.Find($"Level{level}/Best")!.GetComponent<TextLabel>()!.Text;
        Assert.Equal("Best 03:21", Best(1));
        Assert.Equal("", Best(2));
        Assert.Equal("Best 01:35", Best(3));
    }
}
