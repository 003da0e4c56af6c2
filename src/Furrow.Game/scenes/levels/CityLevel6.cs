using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 1, level 6, "The orchard lane": from road A into a dirt lane lined with fruit trees whose low branches hang
/// over it; the saw on the cab's roof trims each one as the tractor passes under ("TreeCut"), two checkpoints and a
/// flock of sheep on the way, and at the packing shed at the lane's end ("FirstPoint") the fruit is unloaded in the
/// closing cut scene and the level completes 15.5 seconds after the arrival (this delivery pays no coins).
/// </summary>
public static class CityLevel6
{
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -104f);
    public const float LaneZ = -81f;
    /// <summary>The checkpoints along the way: the sheet places them here and the plan drives through them.</summary>
    public static readonly Vector3 Checkpoint1At = new(34f, 0f, LaneZ), Checkpoint2At = new(74f, 0f, LaneZ);
    public const float LaneStartX = 6f;
    public const float ShedStopX = 100f;
    /// <summary>The lane's trees stand this far either side of its middle.</summary>
    public const float TreeOffset = 4.5f;
    /// <summary>Height of the low branches' middle: above the cab's roof, in the reach of the roof saw.</summary>
    public const float BranchHeight = 3.35f;

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 6");

        // 1. Content. The lane: a dirt track from road A east to the packing shed, fruit trees either side.
        var lane = Empty(root, "OrchardLane", Vector3.Zero);
        LevelKit.Slab(lane, "Track", new Vector3((LaneStartX + ShedStopX + 8f) / 2f, 0f, LaneZ), new Vector2(ShedStopX + 8f - LaneStartX, 5.5f), FarmMaterials.Dirt, map: MapKind.Track);
        int branches = 0;
        for (int k = 0; k <= 10; k++)
        {
            float x = 14f + k * 8f;
            foreach (float side in new[] { -1f, 1f })
            {
                // The lane is open to the north as far as the sheep pen's far side: a tractor turning in off road A at
                // speed swings wide onto the grass there and comes back onto the track past the first checkpoint.
                if (side > 0 && x + 4f < 62f) continue;
                FruitTree(lane, new Vector3(x + (side > 0 ? 4f : 0f), 0f, LaneZ + side * TreeOffset));
            }
            // Every tree on the south side reaches a low branch over the lane: the saw's work.
            if (k % 2 == 0 && k < 10)
            {
                var branch = Empty(lane, $"LowBranch{branches}", new Vector3(x, BranchHeight, LaneZ - 1.2f));
                Part(branch, "Bough", MeshKind.Box, at: new Vector3(0f, 0.1f, -1.4f), size: new Vector3(0.28f, 0.28f, 4.2f), FarmMaterials.Bark, true,
                     Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
                // Leaves hanging over the middle of the lane, their underside just above the cab's roof.
                Part(branch, "Leaves", MeshKind.Sphere, at: new Vector3(0f, 0.3f, 1.0f), size: new Vector3(3.0f, 1.1f, 3.0f), FarmMaterials.Leaves, true);
                Part(branch, "Leaves2", MeshKind.Sphere, at: new Vector3(0.6f, 0.45f, -0.6f), size: new Vector3(2.0f, 0.9f, 2.0f), FarmMaterials.LeavesDark, true);
                Part(branch, "Fruit", MeshKind.Sphere, at: new Vector3(0.4f, -0.35f, 0.9f), size: new Vector3(0.25f, 0.25f, 0.25f), FarmMaterials.FuelRed, true);
                Volume(root, $"TreeCut{branches}", "TreeCut", new Vector3(x, BranchHeight, LaneZ), new Vector3(2.6f, 1.2f, 5f));
                branches++;
            }
        }
        Checkpoint(root, "Checkpoint1", Checkpoint1At, 90f, 6.6f);
        Checkpoint(root, "Checkpoint2", Checkpoint2At, 90f, 6.6f);

        // Sheep grazing beside the lane, and the volume on the lane that hears them. The pen stands back from the lane:
        // a tractor that came through the first checkpoint on the grass north of the arch still has room to come back
        // onto the track before it.
        var pen = Empty(root, "SheepPen", Vector3.Zero);
        Fence(pen, "PenS", new Vector2(42f, -70f), new Vector2(60f, -70f));
        Fence(pen, "PenW", new Vector2(42f, -70f), new Vector2(42f, -58f));
        Fence(pen, "PenE", new Vector2(60f, -70f), new Vector2(60f, -58f));
        Sheep(pen, new Vector3(46f, 0f, -64f), 30f);
        Sheep(pen, new Vector3(51f, 0f, -61.5f), 150f);
        Sheep(pen, new Vector3(55f, 0f, -66f), 260f);
        Volume(pen, "SheepByTheLane", "Animal", new Vector3(51f, 1.5f, LaneZ), new Vector3(18f, 3f, 5f));

        // The packing shed at the lane's end, crates stacked by it; the stop in front, with its two marker posts.
        var shed = Shed(root, "PackingShed", new Vector3(ShedStopX + 9f, 0f, LaneZ), 270f, new Vector3(12f, 5f, 8f), FarmMaterials.WallWhite, FarmMaterials.Roof);
        for (int i = 0; i < 6; i++)
            Part(shed, "Crate", MeshKind.Box, at: new Vector3(-3.5f + (i % 3) * 1.1f, 0.3f + (i / 3) * 0.6f, -2f), size: new Vector3(0.9f, 0.55f, 0.7f), FarmMaterials.Wood, true);
        // From the lane's end to the shed's opening and as wide as it: no way into the shed goes round the stop.
        var stop = Volume(root, "PackingShedStop", "FirstPoint", new Vector3(ShedStopX + 1f, 1.5f, LaneZ), new Vector3(8f, 3f, 12f)).Object;
        foreach (var (name, z) in new[] { ("MarkerLeft", 2.6f), ("MarkerRight", -2.6f) })
        {
            var post = Empty(stop, name, new Vector3(-1f, -1.5f, z));
            Part(post, "Post", MeshKind.Cylinder, at: new Vector3(0f, 1.4f, 0f), size: new Vector3(0.3f, 2.8f, 0.3f), FarmMaterials.Glow);
            post.AddComponent<Animator>(a => { a.BobHeight = 0.15f; a.BobPeriod = 1.4f; });
        }

        // The closing cut scene: the fruit goes into the shed while the camera swings round it.
        var unload = Empty(root, "CutScene6 Unloading", Vector3.Zero);
        unload.AddComponent<Camera>(c => c.Depth = 3);
        var parked = ParkedTractor(unload, "TractorAtTheShed", new Vector3(ShedStopX - 1f, 0f, LaneZ), 90f, GameplayScene.TractorPaints[0], ParkedHull.None).Root;
        PaintLike.Tractor(parked, gm);
        // The script completes the level 15.5 s after the arrival whatever the scene does: nothing to skip to.
        var cut = unload.AddComponent<CutScene>(c => { c.Duration = 15; c.EndsItself = false; c.Skippable = false; })
            // Down the lane behind the tractor: from beside it, a fruit tree's crown stood in front of the shed.
            .CameraAt(0, new Vector3(ShedStopX - 12f, 4f, LaneZ - 1.5f), new Vector3(ShedStopX + 3f, 1.5f, LaneZ))
            .CameraAt(8, new Vector3(ShedStopX - 4f, 7f, LaneZ - 13f), new Vector3(ShedStopX + 6f, 1.2f, LaneZ))
            // Held under the complete panel: back up the lane, the tractor and the workers at the shed beside the panel.
            .CameraAt(15, new Vector3(ShedStopX - 18f, 8f, LaneZ - 5f), EndShot.LookAtFor(new Vector3(ShedStopX - 18f, 8f, LaneZ - 5f), new Vector3(ShedStopX + 3f, 1f, LaneZ)))
            // The cut scene's own object is its camera: what stands still in it is an actor that keeps its place.
            .Actor(parked, new ActorKey(0, new Vector3(ShedStopX - 1f, 0f, LaneZ), 90f), new ActorKey(15, new Vector3(ShedStopX - 1f, 0f, LaneZ), 90f));
        for (int w = 0; w < 2; w++)
        {
            var worker = Empty(unload, $"Worker{w}", new Vector3(ShedStopX + 2f, 0f, LaneZ + 2f - w * 4f));
            Figure(worker, w == 0 ? FarmMaterials.Leaves : FarmMaterials.FuelYellow);
            Part(worker, "Crate", MeshKind.Box, at: new Vector3(0f, 1.15f, 0.35f), size: new Vector3(0.8f, 0.5f, 0.6f), FarmMaterials.Wood);
            var from = new Vector3(ShedStopX + 1.5f, 0f, LaneZ + 1.8f - w * 3.6f);
            var to = new Vector3(ShedStopX + 7f, 0f, LaneZ + 1.2f - w * 2.4f);
            cut.Actor(worker,
                new ActorKey(0, from, 90f), new ActorKey(3.5 + w, to, 90f), new ActorKey(4 + w, to, 270f),
                new ActorKey(7.5 + w, from, 270f), new ActorKey(8 + w, from, 90f), new ActorKey(11.5 + w, to, 90f), new ActorKey(15, to, 90f));
        }
        unload.SetActive(false);
        gm.CutScenes![6] = unload;

        // The roof saw on the tractor's cab: its blade box meets the branches' volumes (the cab itself never does)
        // and its hearer shows the chips and leaves until half a second after each branch.
        var saw = Empty(gm.Jeep1!, "RoofSaw", new Vector3(0f, 3.05f, 0.35f));
        Part(saw, "Arm", MeshKind.Box, at: new Vector3(0f, 0f, 0f), size: new Vector3(0.2f, 0.2f, 1.2f), FarmMaterials.FuelYellow);
        Part(saw, "Bar", MeshKind.Box, at: new Vector3(0f, 0.15f, 0.5f), size: new Vector3(2.3f, 0.08f, 0.25f), FarmMaterials.Metal);
        var chips = Empty(saw, "Chips", new Vector3(0f, 0.3f, 0.5f));
        chips.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Dust; e.Rate = 90; e.Extent = new Vector3(2.4f, 0.8f, 1.2f); });
        chips.SetActive(false);
        var blade = Empty(saw, "Blade", new Vector3(0f, 0.15f, 0.5f));
        blade.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.3f, 0.5f, 0.9f); });
        var spinner = Empty(blade, "Spinner", Vector3.Zero);
        spinner.AddComponent<Furrow.Game.Triggers.ObjectRotation>(r => { r.Enabled = false; r.speed = 720f; r.y = true; });
        blade.AddComponent<CollisionControl>(c => { c.Driver = gm.Driver; c.BombPoint = gm.Bomb; c.CutParticles = chips; });
        saw.SetActive(false);

        // 2. Opening state: the tractor on road A south of the lane, facing north, with its roof saw.
        opening.Place(gm.Jeep1, TractorStart, 0f).Show(saw);

        // The words.
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l6.popup6.title"),
            T("m1l6.popup6.message"));
        LevelKit.Panel(root, gm.CompPanel,
            T("m1l6.complete"));

        // 3. Plan.
        var cp1 = root.Find("Checkpoint1/Volume");
        var cp2 = root.Find("Checkpoint2/Volume");
        root.AddComponent<LevelPlan>()
            .Press(T("m1l6.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels![ctx.OpeningPopUp])
            .DriveTo(T("m1l6.step2"), cp1,
                new[] { TractorStart, new Vector3(0, 0, -92), new Vector3(4f, 0, -83.5f), new Vector3(12f, 0, LaneZ), Checkpoint1At, new Vector3(44f, 0, LaneZ) },
                new[] { 0f, 14f, 9f, 11f, 14f, 14f })
            .DriveTo(T("m1l6.step3"), cp2,
                new[] { Checkpoint1At, Checkpoint2At, new Vector3(84f, 0, LaneZ) }, new[] { 14f, 14f, 14f })
            .DriveTo(T("m1l6.step4"), stop, stop.GetChild(0), doneWhenShown: false,
                new[] { new Vector3(74f, 0, LaneZ), new Vector3(ShedStopX - 6f, 0, LaneZ), new Vector3(ShedStopX + 1f, 0, LaneZ) }, new[] { 14f, 8f, 4f }, stopAtEnd: true)
            .WaitUntil(T("m1l6.step5"), gm.CompPanel, doneWhenShown: true);
        return root;
    }
}
