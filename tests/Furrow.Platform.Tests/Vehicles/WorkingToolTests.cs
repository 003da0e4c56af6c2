using System.Numerics;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

/// <summary>A working implement holds its vehicle to a work speed, the slowest of several, both ways.</summary>
public class WorkingToolTests
{
    [Fact]
    public void The_slowest_working_tool_holds_the_speed_forwards_and_back_and_a_raised_or_hidden_one_lets_go()
    {
        TractorParts t = null!; WorkingTool plough = null!, drill = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            plough = s.CreateObject("Plough", t.Root).AddComponent<WorkingTool>(w => w.WorkSpeedKmh = 9f);
            drill = s.CreateObject("Drill", t.Root).AddComponent<WorkingTool>(w => w.WorkSpeedKmh = 6f);
            drill.Object.SetActive(false);
        });
        float Hold(float throttle)
        {
            t.Controller.Input.Throttle = throttle;
            ps.Run(8);
            return t.Controller.SpeedKmh;
        }
        Assert.InRange(Hold(1f), 8f, 9.2f);
        Assert.Equal(9f, t.Controller.WorkSpeedKmh);
        drill.Object.SetActive(true);
        Assert.InRange(Hold(1f), 5f, 6.2f);
        // Backing up with the tool in the ground goes no faster either (the road's reverse is 12 km/h).
        Assert.InRange(Hold(-1f), 5f, 6.2f);
        drill.Engaged = false;
        Assert.InRange(Hold(-1f), 8f, 9.2f);
        plough.Object.SetActive(false);
        Assert.Equal(0f, t.Controller.WorkSpeedKmh);
        Assert.True(Hold(1f) > 30f, $"the road speed is back: {t.Controller.SpeedKmh:0.0} km/h");
    }
}
