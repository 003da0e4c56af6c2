using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Tests.Physics;

public class HitTests
{
    [Fact]
    public void A_solid_contact_raises_one_hit_on_both_objects_per_contact_begin()
    {
        SceneObject crate = null!, stopper = null!;
        var ps = new PhysicsScene(s =>
        {
            stopper = s.CreateObject("Stopper");
            stopper.Tag = "Stoper";
            stopper.Position = new Vector3(0, 1f, 10f);
            stopper.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
            crate = s.CreateObject("Crate");
            crate.Position = new Vector3(0, 1f, 0);
            var b = crate.AddComponent<PhysicsBody>();
            b.Mass = 20f;
            b.UseGravity = false;
            crate.AddComponent<BoxCollider>();
        }, ground: false);
        var crateHeard = crate.AddComponent<EventRecorder>();
        var stopperHeard = stopper.AddComponent<EventRecorder>();
        var body = crate.GetComponent<PhysicsBody>()!;
        ps.Steps(1);
        body.Velocity = new Vector3(0, 0, 8f);
        ps.Run(3.0); // pushed into the stopper and resting against it

        Assert.Equal(new[] { "hit:Stopper" }, crateHeard.Events);
        Assert.Equal(new[] { "hit:Crate" }, stopperHeard.Events);

        // Pulled away and pushed again: a second contact begin.
        body.Velocity = new Vector3(0, 0, -5f);
        ps.Run(1.0);
        body.Velocity = new Vector3(0, 0, 5f);
        ps.Run(2.0);
        Assert.Equal(2, crateHeard.Hits);
        Assert.Equal(2, stopperHeard.Hits);
    }

    [Fact]
    public void Triggers_never_hit_or_push()
    {
        SceneObject crate = null!;
        var ps = new PhysicsScene(s =>
        {
            var v = s.CreateObject("Volume");
            v.Position = new Vector3(0, 0f, 0);
            var box = v.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(10, 1, 10);
            crate = s.CreateObject("Crate");
            crate.Position = new Vector3(0, 3f, 0);
            crate.AddComponent<PhysicsBody>().Mass = 5f;
            crate.AddComponent<BoxCollider>();
        }, ground: false);
        var heard = crate.AddComponent<EventRecorder>();
        ps.Run(2.0);
        Assert.True(crate.Position.Y < -5f, "it falls through the trigger");
        Assert.Equal(0, heard.Hits);
        Assert.Equal(new[] { "enter:Volume", "exit:Volume" }, heard.Events);
    }
}
