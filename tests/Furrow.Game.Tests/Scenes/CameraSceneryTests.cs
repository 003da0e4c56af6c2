using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Tests.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Scenes;

/// <summary>The chase camera stops on the near side of the props a player backs up to, in the levels that have them.</summary>
[Collection(StaticsCollection.Name)]
public sealed class CameraSceneryTests
{
    public static TheoryData<int, int, string, float> Props() => new()
    {
        // mode, level, the part (a path from the scene's top), the bearing (degrees) from the part to the tractor
        { 1, 2, "Environment/Farmstead/Farmhouse/Walls", 90f },
        { 1, 2, "Environment/Farmstead/Farmhouse/Chimney", 90f },
        { 1, 2, "Environment/Farmstead/Barn/Silo/Dome", 90f },
        { 1, 2, "Environment/Farmstead/Barn/Bale", 90f },
        { 1, 2, "Environment/Hay/HayBale", 180f },
        // level 5 opens in the small tractor, the big one parked in the yard
        { 1, 5, "Levels/City Level 5/MachineYard/DieselTank/Tank", 270f },
        { 1, 5, "Levels/City Level 5/MachineYard/MachineShed/Roof", 270f },
        { 1, 5, "Levels/City Level 5/MachineYard/MachineShed/HayBale", 270f },
        { 1, 5, "Levels/City Level 5/MachineYard/BigTractorParked/Cab", 270f },
        { 1, 5, "TaskObjects/DummyTrolly/Bed", 0f },
        { 2, 4, "Levels/Goads Level 4/HayTrailerHitch/HayTrailer/Bale", 0f },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void The_chase_camera_ends_on_the_near_side_of_a_prop_behind_the_tractor(int mode, int level, string path, float bearing)
    {
        var world = GameWorld.InLevel(mode, level);
        var host = world.Host;
        host.RunFor(0.5);
        var scene = world.Engine.ActiveScene!;
        var gm = GameManager.Instance!;
        var part = Find(scene, path)?.GetComponent<ModelPart>();
        Assert.NotNull(part);
        Assert.True(part.Object.ActiveInScene, $"{path} is not shown at the start");
        var centre = Vector3.Transform(part.LocalOffset, part.Object.LocalToWorld);

        // The tractor 7 m from the prop, facing away; the camera asked to stand at the prop's middle.
        var tractor = mode == 1 && level == 5 ? gm.Jeep2! : gm.Jeep1!;
        tractor.SetActive(true);
        var body = tractor.GetComponent<PhysicsBody>()!;
        body.IsKinematic = true;
        float a = bearing * MathF.PI / 180f;
        var away = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var at = new Vector3(centre.X, 0.1f, centre.Z) + away * 7f;
        tractor.Position = at;
        tractor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        // The driver on foot is aboard.
        gm.DriverCntrl?.SetActive(false);
        var cam = gm.CarCamera!;
        // Up as it is once the level's opening words are read.
        for (var o = cam.Object; o != null; o = o.Parent) o.SetActive(true);
        cam.Target = tractor;
        for (int i = 0; i < 120; i++)
        {
            cam.Distance = 7f;
            cam.Height = centre.Y - at.Y;
            host.RunFrame();
        }

        var eye = cam.Object.Position;
        var look = tractor.Position + new Vector3(0f, cam.LookHeight, 0f);
        Assert.False(CollisionTests.Inside(part, eye), $"the camera at {eye} is inside {path}");
        Assert.True(cam.CurrentTarget == tractor && Vector3.Distance(tractor.Position, at) < 0.2f, $"the camera follows {cam.CurrentTarget?.Name} at {cam.CurrentTarget?.Position}, the tractor is at {tractor.Position}");
        Assert.True(cam.PulledIn, $"nothing pulled the camera in front of {path}; it stands at {eye} (distance {cam.Distance}, height {cam.Height}, {cam.View}, shown {cam.Object.ActiveInScene}, time {world.Engine.Clock.TimeScale})");
        Assert.True(Vector3.Distance(eye, look) < Vector3.Distance(centre, look), $"the camera at {eye} is past the middle of {path} at {centre}");
    }

    private static SceneObject? Find(Scene scene, string path)
    {
        var names = path.Split('/');
        return scene.AllObjects().FirstOrDefault(o =>
        {
            var x = o;
            for (int i = names.Length - 1; i >= 0; i--, x = x.Parent)
                if (x == null || x.Name != names[i]) return false;
            return x == null;
        });
    }
}
