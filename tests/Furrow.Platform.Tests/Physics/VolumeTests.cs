/*
 * Checks the enter and exit events between trigger volumes and the bodies that meet them: passing
 * through, parking, freezing, hiding, disabling, destroying, and changes made through a parent.
 * Volume and Mover build common objects inside the PhysicsScene callback; the tests then run the
 * clock and compare what the recorders heard. One rule shapes the expectations: an overlap ended
 * by movement gives an exit, while one ended by disabling, hiding or destroying gives none.
 * Positions, sizes, speeds and run times depend on each other, so a change to one means working
 * out the others again.
 */
using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Physics;

public class VolumeTests
{
    /// <summary>A tagged trigger box across the road at z = 30, hearing its own events.</summary>
    private static (SceneObject Volume, EventRecorder Heard) Volume(Scene s, float z = 30f, float length = 6f)
    {
        // With the defaults the box covers z = 27 to 33, x = -6 to 6 and y = 0 to 3, so a crate at
        // y = 1 slides through it. With z = 0 it surrounds a tractor built at the origin from the
        // start.
        var v = s.CreateObject("CheckPoint");
        v.Tag = "CheckPoint";
        v.Position = new Vector3(0, 1.5f, z);
        var box = v.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 3f, length);
        return (v, v.AddComponent<EventRecorder>());
    }

    /// <summary>Something that moves through the volume: a sliding box pushed along +Z, or the tractor driving.</summary>
    private static (SceneObject Mover, Action<bool> Go) Mover(Scene s, string kind)
    {
        // The returned action hides how the mover is driven: the tractor gets a throttle that
        // stays set, the crate a velocity written once per call.
        if (kind == "tractor")
        {
            var t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            return (t.Root, on => t.Controller.Input.Throttle = on ? 1f : 0f);
        }
        var o = s.CreateObject("Crate");
        o.Position = new Vector3(0, 1f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 50f;
        body.UseGravity = false;
        o.AddComponent<BoxCollider>();
        return (o, on => body.Velocity = on ? new Vector3(0, 0, 10f) : Vector3.Zero);
    }

    [Theory]
    [InlineData("crate")]
    [InlineData("tractor")]
    public void Passing_through_a_volume_gives_one_enter_and_one_exit_on_each_side(string kind)
    {
        SceneObject mover = null!; Action<bool> go = null!; EventRecorder vol = null!;
        var ps = new PhysicsScene(s => { (mover, go) = Mover(s, kind); (_, vol) = Volume(s); });
        var heard = mover.AddComponent<EventRecorder>();
        ps.Run(0.5);
        go(true);
        ps.Run(12.0);

        Assert.Equal(new[] { "enter:CheckPoint", "exit:CheckPoint" }, heard.Events);
        Assert.Equal(1, vol.Enters);
        Assert.Equal(1, vol.Exits);
        // The volume ends at z = 33, so a mover beyond 40 has left it and the single exit is not
        // just still to come.
        Assert.True(mover.Position.Z > 40f);
    }

    [Fact]
    public void A_collider_on_a_child_of_the_body_is_heard_by_the_body_object_and_the_child()
    {
        TractorParts t = null!; EventRecorder vol = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            SceneObject v;
            (v, vol) = Volume(s, z: 0f, length: 2f);
            // Replaces the position Volume gave it: the box now covers y = 2 to 5 and z = -1.75 to
            // 0.25.
            v.Position = new Vector3(0, 3.5f, -0.75f); // high: only the cab reaches it
        });
        var onRoot = t.Root.AddComponent<EventRecorder>();
        var onCab = t.Cab.AddComponent<EventRecorder>();
        ps.Run(1.0);
        Assert.Equal(new[] { "enter:CheckPoint" }, onRoot.Events);
        Assert.Equal(new[] { "enter:CheckPoint" }, onCab.Events);
        // The volume sees the tractor itself (its tag), not the cab that touched.
        Assert.Equal(new[] { "enter:Tractor" }, vol.Events);
    }

    /// <summary>
    /// Each string selects a case in the test's switch. A new entry needs its own case, since an
    /// unmatched string changes nothing and the no-exit checks would still hold.
    /// </summary>
    public static TheoryData<string> SilentLeaves => new() { "disable volume collider", "hide volume", "hide tractor", "destroy volume" };

    [Theory]
    [MemberData(nameof(SilentLeaves))]
    public void Leaving_by_being_disabled_or_hidden_gives_no_exit(string how)
    {
        TractorParts t = null!; SceneObject volume = null!; EventRecorder vol = null!;
        var ps = new PhysicsScene(s => { t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)); (volume, vol) = Volume(s, z: 0f); });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(1.0);
        // Proves the overlap existed; without it, zero exits would show nothing.
        Assert.Equal(1, heard.Enters);

        switch (how)
        {
            case "disable volume collider": volume.GetComponent<Collider>()!.Enabled = false; break;
            case "hide volume": volume.SetActive(false); break;
            case "hide tractor": t.Root.SetActive(false); break;
            case "destroy volume": volume.Destroy(); break;
        }
        ps.Run(1.0);
        Assert.Equal(0, heard.Exits);
        Assert.Equal(0, vol.Exits);
    }

    [Fact]
    public void A_volume_enabled_again_around_a_tractor_is_entered_again()
    {
        TractorParts t = null!; SceneObject volume = null!;
        var ps = new PhysicsScene(s => { t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)); (volume, _) = Volume(s, z: 0f); });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(0.5);
        var box = volume.GetComponent<Collider>()!;
        box.Enabled = false;
        ps.Run(0.5);
        box.Enabled = true;
        ps.Run(0.5);
        // Two enters with no exit between them: disabling ends the pair silently, and enabling
        // starts a new one although the tractor stayed where it was.
        Assert.Equal(new[] { "enter:CheckPoint", "enter:CheckPoint" }, heard.Events);
    }

    [Fact]
    public void A_tractor_parked_inside_asleep_or_frozen_never_gets_a_false_exit()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => { t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)); Volume(s, z: 0f); });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(6.0);
        // The rest of the test relies on this: the body must really be asleep before it is frozen
        // and released, or the sleeping case goes unchecked.
        Assert.True(t.Body.IsSleeping, "the parked tractor should fall asleep");
        t.Body.IsKinematic = true;
        ps.Run(3.0);
        t.Body.IsKinematic = false;
        ps.Run(3.0);
        Assert.Equal(new[] { "enter:CheckPoint" }, heard.Events);
    }

    [Fact]
    public void A_frozen_tractor_placed_inside_a_volume_enters_it()
    {
        TractorParts t = null!; SceneObject volume = null!;
        var ps = new PhysicsScene(s => { t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)); (volume, _) = Volume(s, z: 60f); });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(1.0);
        t.Body.IsKinematic = true;
        // The volume covers z = 57 to 63, far from the tractor at the origin. The body is frozen
        // before it is moved, so the enter has to come from the placement itself, within one
        // frame, and not from simulated motion.
        t.Root.PlaceAt(volume);
        ps.Steps(1);
        Assert.Equal(new[] { "enter:CheckPoint" }, heard.Events);
    }

    [Fact]
    public void Two_tractors_in_one_volume_are_two_pairs()
    {
        EventRecorder vol = null!;
        var ps = new PhysicsScene(s =>
        {
            VehicleRigs.BuildTractor(s, "A", new Vector3(-3, 0.2f, 0));
            VehicleRigs.BuildTractor(s, "B", new Vector3(3, 0.2f, 0));
            (_, vol) = Volume(s, z: 0f);
        });
        ps.Run(1.0);
        // One enter per tractor, however many of its colliders overlap; x = -3 and x = 3 both lie
        // inside the 12 m width.
        Assert.Equal(2, vol.Enters);
    }

    public static TheoryData<string> AncestorChanges => new() { "move parent", "show parent", "new parent", "show tractor's parent" };

    /// <summary>
    /// The world hears of changes from the objects themselves, so a change made to an ancestor (not to the
    /// collider's or body's own object) must still reach it: the tractor ends up inside the volume and both hear one enter.
    /// </summary>
    [Theory]
    [MemberData(nameof(AncestorChanges))]
    public void A_change_made_through_an_ancestor_reaches_the_physics_world(string how)
    {
        TractorParts t = null!; SceneObject group = null!, other = null!, vehicles = null!; EventRecorder vol = null!;
        var ps = new PhysicsScene(s =>
        {
            vehicles = s.CreateObject("Vehicles");
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            t.Root.SetParent(vehicles);
            group = s.CreateObject("Checkpoints");
            other = s.CreateObject("Elsewhere");
            SceneObject v;
            (v, vol) = Volume(s, z: 0f);
            v.SetParent(group);
            // Every case starts without an overlap: either the group carries the volume off to z =
            // 80, or one side is hidden through its parent. The volume must already be a child of
            // the group for this to reach it.
            switch (how)
            {
                case "move parent": group.Position = new Vector3(0, 0, 80f); break;
                case "show parent": group.SetActive(false); break;
                case "new parent": group.Position = new Vector3(0, 0, 80f); break;
                case "show tractor's parent": vehicles.SetActive(false); break;
            }
        });
        var heard = t.Root.AddComponent<EventRecorder>();
        ps.Run(1.0);
        Assert.Empty(heard.Events);

        switch (how)
        {
            case "move parent": group.Position = Vector3.Zero; break;
            case "show parent": group.SetActive(true); break;
            // Expects SetParent to keep the local position: the volume has local z = 0 and stands
            // at z = 80 through its group, so under the unmoved Elsewhere it lands at z = 0,
            // around the tractor.
            case "new parent": vol.Object.SetParent(other); break;
            case "show tractor's parent": vehicles.SetActive(true); break;
        }
        ps.Run(0.5);
        Assert.Equal(new[] { "enter:CheckPoint" }, heard.Events);
        Assert.Equal(new[] { "enter:Tractor" }, vol.Events);

        if (how == "move parent")
        {
            // Moved away again by its parent: a real exit, not a silent leave.
            group.Position = new Vector3(0, 0, 80f);
            ps.Run(0.5);
            Assert.Equal(new[] { "enter:CheckPoint", "exit:CheckPoint" }, heard.Events);
        }
    }

    public static TheoryData<string, string> PutAway => new()
    {
        { "volume", "hide" }, { "volume", "disable" }, { "sight-only", "hide" }, { "sight-only", "disable" },
    };

    /// <summary>
    /// A static volume or sight-only shape put away (hidden, or its collider disabled) is met by nothing: a crate
    /// slides through where it stood unheard and a scenery ray passes. Moved and made longer while away, then
    /// brought back, it is read again: met where it now stands, at its new size.
    /// </summary>
    [Theory]
    [MemberData(nameof(PutAway))]
    public void A_static_shape_put_away_is_met_by_nothing_and_read_again_when_it_comes_back(string kind, string how)
    {
        SceneObject crate = null!, thing = null!; BoxCollider box = null!;
        var ps = new PhysicsScene(s =>
        {
            crate = s.CreateObject("Crate");
            crate.Position = new Vector3(0, 1f, 0);
            var b = crate.AddComponent<PhysicsBody>();
            b.Mass = 50f;
            b.UseGravity = false;
            crate.AddComponent<BoxCollider>();
            thing = s.CreateObject("CheckPoint");
            thing.Position = new Vector3(0, 1.5f, 30f);
            box = thing.AddComponent<BoxCollider>();
            box.Size = new Vector3(12f, 3f, 2f);
            // The crate passes through both kinds. A trigger is noticed by its events, a
            // sight-only shape by the scenery ray, so the checks below differ by kind.
            if (kind == "volume") box.IsTrigger = true; else box.IsSightOnly = true;
        });
        var heard = crate.AddComponent<EventRecorder>();
        var body = crate.GetComponent<PhysicsBody>()!;
        void Put(bool away) { if (how == "hide") thing.SetActive(!away); else box.Enabled = !away; }
        // Gives null on a miss. The ray starts at z = -10 and runs along +Z, so a hit distance is
        // the z of the near face plus 10.
        float? Ray() => ps.World.RaycastScenery(new Vector3(0, 1.5f, -10f), Vector3.UnitZ, 200f, out var hit) ? hit.Distance : null;
        // Sets the velocity again before each half second, so Slide(4.5) makes nine runs at 10 m/s
        // and covers about 45 m.
        void Slide(double seconds) { for (double t = 0; t < seconds; t += 0.5) { body.Velocity = new Vector3(0, 0, 10f); ps.Run(0.5); } }

        ps.Run(0.2);
        // The near face is at z = 30 - 1 = 29, which is 39 m from the ray's start.
        if (kind == "sight-only") Assert.Equal(39f, Ray()!.Value, 0.05f);
        Put(away: true);
        ps.Steps(1);
        Slide(4.5);
        // This range lies past the old far face at z = 31 and short of the coming near face at z =
        // 75, so the crate has crossed the old place and has yet to meet the new one.
        Assert.InRange(crate.Position.Z, 36f, 60f);
        Assert.Empty(heard.Events);
        Assert.Null(Ray());

        thing.Position = new Vector3(0, 1.5f, 80f);
        box.Size = new Vector3(12f, 3f, 10f);
        Put(away: false);
        ps.Steps(1);
        // The near face is now at z = 80 - 5 = 75, giving 85. With the old length of 2 it would be
        // 89, so this catches a stale size as well as a stale position.
        if (kind == "sight-only") Assert.Equal(85f, Ray()!.Value, 0.05f);
        Slide(5);
        Assert.True(crate.Position.Z > 86f, $"the crate stopped at z = {crate.Position.Z}");
        // A sight-only shape must leave the list empty: the crate crosses it without a hit, an
        // enter or an exit.
        Assert.Equal(kind == "volume" ? new[] { "enter:CheckPoint", "exit:CheckPoint" } : Array.Empty<string>(), heard.Events);
    }

    public static TheoryData<string> PutAwayHow => new() { "hide", "disable" };

    /// <summary>
    /// A body's own trigger (an implement's working part) put away is met by nothing; moved across the body while
    /// away and brought back, it works where it now sits on the body: the tile straight ahead is passed unheard,
    /// the one off to the side where it now reaches is entered.
    /// </summary>
    [Theory]
    [MemberData(nameof(PutAwayHow))]
    public void A_bodys_trigger_put_away_is_met_by_nothing_and_works_where_it_sits_when_it_comes_back(string how)
    {
        SceneObject crate = null!, tool = null!; BoxCollider box = null!; EventRecorder first = null!, second = null!;
        var ps = new PhysicsScene(s =>
        {
            crate = s.CreateObject("Crate");
            crate.Position = new Vector3(0, 1f, 0);
            var b = crate.AddComponent<PhysicsBody>();
            b.Mass = 50f;
            b.UseGravity = false;
            tool = s.CreateObject("Tool");
            tool.SetParent(crate);
            // This trigger is the one collider on the whole body, as the crate has none of its
            // own, so whatever a tile hears comes from the tool.
            box = tool.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 0.5f, 1f); });
            // Ahead covers z = 28 to 32 on the crate's own line. Aside covers x = 18 to 22 and z =
            // 78 to 82, out of reach until the tool is shifted sideways.
            foreach (var (name, x, z) in new[] { ("Ahead", 0f, 30f), ("Aside", 20f, 80f) })
            {
                var tile = s.CreateObject(name);
                tile.Position = new Vector3(x, 1f, z);
                tile.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4f, 2f, 4f); });
                var heard = tile.AddComponent<EventRecorder>();
                if (name == "Ahead") first = heard; else second = heard;
            }
        });
        var body = crate.GetComponent<PhysicsBody>()!;
        void Put(bool away) { if (how == "hide") tool.SetActive(!away); else box.Enabled = !away; }
        void Slide(double seconds) { for (double t = 0; t < seconds; t += 0.5) { body.Velocity = new Vector3(0, 0, 10f); ps.Run(0.5); } }

        ps.Run(0.2);
        Put(away: true);
        ps.Steps(1);
        Slide(4.5);
        Assert.InRange(crate.Position.Z, 36f, 60f);
        Assert.Empty(first.Events);

        // The crate keeps to x = 0, so a local x of 20 carries the tool through the middle of
        // Aside. At about z = 45 it is already beyond Ahead, which must stay unheard.
        tool.LocalPosition = new Vector3(20f, 0f, 0f);
        Put(away: false);
        Slide(5);
        Assert.True(crate.Position.Z > 86f, $"the crate stopped at z = {crate.Position.Z}");
        Assert.Empty(first.Events);
        // The tool's trigger is reported under its own object's name, not as Crate, unlike the
        // solid cab above, which a volume hears as Tractor.
        Assert.Equal(new[] { "enter:Tool", "exit:Tool" }, second.Events);
    }
}
