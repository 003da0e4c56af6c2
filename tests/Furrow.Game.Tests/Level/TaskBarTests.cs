using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The task bar as the player sees it, over each level that counts on it, played by the autopilot: it is drawn full
/// exactly when its task completes (never before), and the count beside it reads the bar.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TaskBarTests
{
    [Theory]
    // The cultivated field and the sown field (448 tiles), the drying field (193 swaths on a bar of 200), the wheat rolls (8 × 56).
    [InlineData(1, 2, 448)]
    [InlineData(1, 3, 448)]
    [InlineData(1, 7, 193)]
    [InlineData(2, 2, 448)]
    public void The_bar_is_full_exactly_when_its_task_completes_and_its_count_reads_it(int mode, int level, int target)
    {
        var world = GameWorld.InLevel(mode, level);
        var host = world.Host;
        host.RunFrame();
        AutopilotDriver.Attach(world.Engine);
        var gm = GameManager.Instance!;
        var bar = gm.SliderBar!.GetComponent<UiSlider>()!;
        var value = gm.SliderBar.Find("Count/Value")!.GetComponent<TextLabel>()!;
        var total = gm.SliderBar.Find("Count/Total")!.GetComponent<TextLabel>()!;
        var task = SliderComplete.instance!;
        int seen = 0, fullEarly = 0, notFullDone = 0, miscounted = 0;
        bool ended = host.RunUntil(() =>
        {
            if (gm.SliderBar.ActiveInScene)
            {
                seen++;
                bool full = bar.Shown >= 1f;
                if (full && !task.Completed) fullEarly++;
                if (!full && task.Completed) notFullDone++;
                var (v, t) = SliderCount.CountOf(bar);
                if (value.Text != v.ToString() || total.Text != $"/ {t}") miscounted++;
            }
            return gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 300);
        Assert.True(ended && gm.CompPanel!.ActiveInScene, "the level was not completed");
        Assert.True(task.Completed);
        Assert.True(seen > 100, $"the bar was up for {seen} frames only");
        Assert.Equal(0, fullEarly);
        Assert.Equal(0, notFullDone);
        Assert.Equal(0, miscounted);
        // Done: full, and the count says so.
        Assert.Equal(1f, bar.Shown);
        Assert.Equal((target, target), SliderCount.CountOf(bar));
    }

    [Theory]
    // The cultivator (level 2) and the seeder (level 3): lowered into the soil at the first worked tile.
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    public void The_bar_comes_up_with_the_lowered_implement_and_not_before(int level, int lowered)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        AutopilotDriver.Attach(world.Engine);
        var gm = GameManager.Instance!;
        var tool = gm.Equipment![lowered]!;
        int framesBefore = 0;
        Assert.True(host.RunUntil(() =>
        {
            if (tool.ActiveInScene) return true;
            framesBefore++;
            Assert.False(gm.SliderBar!.ActiveInScene, "the bar is up before the implement went down");
            return false;
        }, 200), "the implement never went down");
        Assert.True(framesBefore > 100);
        // The frame after at the latest, as the level's reactions run.
        host.RunFrame();
        Assert.True(gm.SliderBar!.ActiveInScene, "the bar did not come up with the lowered implement");
    }
}
