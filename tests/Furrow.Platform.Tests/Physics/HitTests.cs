/*
 * Checks which contact events reach the components of touching objects, and that disabled
 * components are left out. EventRecorder components log each event as text naming the other
 * object, such as "hit:Stopper" for a solid contact or "enter:Gate" for a trigger volume. Most
 * tests build a scene, attach recorders, set a body moving and compare the whole recorded list, so
 * an extra, missing or misordered event fails them. The last test uses the recorders only as
 * components for FindFirst to look up.
 */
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
            // Without gravity or ground the crate keeps its height and slides straight along Z.
            b.UseGravity = false;
            crate.AddComponent<BoxCollider>();
        }, ground: false);
        var crateHeard = crate.AddComponent<EventRecorder>();
        var stopperHeard = stopper.AddComponent<EventRecorder>();
        var body = crate.GetComponent<PhysicsBody>()!;
        ps.Steps(1);
        // The stopper's near face is at z = 9.5, under 1.2 s away at this speed, so the crate
        // spends much of the 3 s run in contact.
        body.Velocity = new Vector3(0, 0, 8f);
        ps.Run(3.0); // pushed into the stopper and resting against it

        // The contact lasts many steps but must be reported when it begins and not again while it
        // holds.
        Assert.Equal(new[] { "hit:Stopper" }, crateHeard.Events);
        Assert.Equal(new[] { "hit:Crate" }, stopperHeard.Events);

        // Pulled away and pushed again: a second contact begin.
        body.Velocity = new Vector3(0, 0, -5f);
        ps.Run(1.0);
        // The crate has backed off by about 5 units; two seconds at the same speed is enough to
        // return and touch again.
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
            // The volume spans y from -0.5 to 0.5, below the crate's start at 3, so the fall takes
            // the crate in at the top and out at the bottom.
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

/// <summary>
/// A vehicle may touch a wall with several shapes and for many steps, yet each object must hear of
/// the other just once.
/// </summary>
public class MultiColliderHitTests
{
    [Fact]
    public void A_tractor_pushing_into_a_wall_is_one_hit_on_each_side()
    {
        Furrow.Platform.Vehicles.TractorParts t = null!; SceneObject wall = null!;
        var ps = new PhysicsScene(s =>
        {
            t = Furrow.Platform.Vehicles.VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            wall = s.CreateObject("Wall");
            wall.Tag = "Stoper";
            // The wall's near face is at z = 11.5, straight ahead of a tractor that starts at the
            // origin facing +Z.
            wall.Position = new Vector3(0, 2f, 12f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 1f);
        });
        var onTractor = t.Root.AddComponent<EventRecorder>();
        var onWall = wall.AddComponent<EventRecorder>();
        ps.Run(0.5);
        t.Controller.Input.Throttle = 0.6f;
        ps.Run(5.0); // keeps pushing into the wall
        // The recorders listen from the first step, so the exact list also requires that settling
        // on the ground reports no hit.
        Assert.Equal(new[] { "hit:Wall" }, onTractor.Events);
        Assert.Equal(new[] { "hit:Tractor" }, onWall.Events);
    }
}

/// <summary>A disabled component is out of the game: it hears no volume or hit, and finding the first of a kind passes it by.</summary>
public class DisabledComponentTests
{
    [Fact]
    public void A_disabled_listener_hears_no_volume_and_no_hit_while_an_enabled_one_beside_it_hears_both()
    {
        SceneObject crate = null!, volume = null!, stopper = null!;
        var ps = new PhysicsScene(s =>
        {
            volume = s.CreateObject("Gate");
            // The gate spans z from 5 to 7 and the stopper's face is at 11.5, so the crate leaves
            // the volume before it hits anything, which fixes the event order expected below.
            volume.Position = new Vector3(0, 1f, 6f);
            volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6, 3, 2); });
            stopper = s.CreateObject("Stopper");
            stopper.Position = new Vector3(0, 1f, 12f);
            stopper.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
            crate = s.CreateObject("Crate");
            crate.Position = new Vector3(0, 1f, 0);
            crate.AddComponent<PhysicsBody>(b => { b.Mass = 20f; b.UseGravity = false; });
            crate.AddComponent<BoxCollider>();
        }, ground: false);
        var heard = crate.AddComponent<EventRecorder>();
        // Sits on the same object as the enabled recorder, so silence here can only come from
        // being disabled.
        var deaf = crate.AddComponent<EventRecorder>(r => r.Enabled = false);
        var volumeDeaf = volume.AddComponent<EventRecorder>(r => r.Enabled = false);
        var stopperDeaf = stopper.AddComponent<EventRecorder>(r => r.Enabled = false);
        ps.Steps(1);
        crate.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 8f);
        ps.Run(3.0);

        Assert.Equal(new[] { "enter:Gate", "exit:Gate", "hit:Stopper" }, heard.Events);
        Assert.Empty(deaf.Events);
        Assert.Empty(volumeDeaf.Events);
        Assert.Empty(stopperDeaf.Events);
    }

    [Fact]
    public void Finding_the_first_of_a_kind_passes_a_disabled_one_by_with_or_without_a_condition()
    {
        var ps = new PhysicsScene(_ => { }, ground: false);
        var scene = ps.Host.Engine.ActiveScene!;
        var first = scene.CreateObject("First").AddComponent<EventRecorder>();
        var second = scene.CreateObject("Second").AddComponent<EventRecorder>();
        ps.Steps(1);
        Assert.Same(first, scene.FindFirst<EventRecorder>());
        first.Enabled = false;
        Assert.Same(second, scene.FindFirst<EventRecorder>());
        // The condition holds for both names, so only the disabled state can rule out the first
        // recorder.
        Assert.Same(second, scene.FindFirst<EventRecorder>(static r => r.Object.Name.Length > 0));
        second.Enabled = false;
        // With no enabled component left the search gives null; it does not fall back to a
        // disabled one.
        Assert.Null(scene.FindFirst<EventRecorder>());
    }
}
