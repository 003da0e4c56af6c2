using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 1, level 7, "Drying day": the old tractor (<c>Jeep3</c>) comes east along road B and turns into the machine
/// yard ("Dumper"), where after a black-out the tedder tractor (<c>Jeep2</c>, a rotary tedder at its hitch) stands
/// in its place; in the drying field south-east of the yard ("Field": the tool button) the player lowers the tedder
/// and drives over the rows of cut grass, each swath a counted tile ("Dry"): the rotor spins, the conveyor runs
/// while the tractor moves, the bar (maximum 200) fills, and at 193 the level completes in slow motion under
/// <c>PortCam</c> with 1000 coins.
/// </summary>
public static class CityLevel7
{
    public static readonly Vector3 OldTractorStart = new(24f, 0.1f, 60f);
    /// <summary>The yard beside road B, open to the road along its gravel: the middle and the size of what it covers.</summary>
    public static readonly Vector3 YardGate = new(109.5f, 0f, 49.5f);
    public static readonly Vector2 YardSize = new(25f, 13f);
    /// <summary>In line with the field's first row, facing it, so the work starts straight ahead.</summary>
    public static readonly Vector3 TedderTractorAt = new(117.5f, 0.1f, 49.5f);
    public static readonly Vector3 FieldCentre = new(128f, 0f, 22f);
    public static readonly Vector2 FieldSize = new(28f, 32f);
    /// <summary>km/h the tractor teds at with the tedder lowered.</summary>
    public const float TedderWorkKmh = 12f;

    /// <summary>The tedder's working width: one row of swaths, three side by side, fits under it.</summary>
    public const float TedderWidth = 3.6f;
    /// <summary>Rows lie far enough apart for a tractor to swing from one onto the next on the headland.</summary>
    public const float RowSpacing = 7f;
    public const int SwathsPerRow = 30;
    /// <summary>The pale stubble the grass was cut from, and the green swaths lying on it to dry.</summary>
    private static readonly MaterialRef Stubble = new("stubble", new Rgba(0.74f, 0.70f, 0.42f), "wheat") { Tiling = new Vector2(6, 6) };
    private static readonly MaterialRef CutGrass = new("cut grass", new Rgba(0.36f, 0.56f, 0.20f), "wheat");

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 7");

        // 1. Content. The machine yard by road B: gravel, a lean-to, the tedder waiting on its stands. The lean-to
        // stands behind the gravel's south edge, open to the yard: a tractor turning in early off road B comes onto
        // the yard's west end, where nothing stands.
        var yard = Empty(root, "MachineYard", Vector3.Zero);
        LevelKit.Slab(yard, "Gravel", new Vector3(109.5f, 0f, 49f), new Vector2(25f, 12f), FarmMaterials.Stone, map: MapKind.Yard);
        var leanTo = Shed(yard, "LeanTo", new Vector3(104f, 0f, 40.5f), 0f, new Vector3(7f, 4f, 4f), FarmMaterials.Wood, FarmMaterials.Roof);
        HayBale(leanTo, new Vector3(0f, 0f, -0.5f));
        // The yard lies open to road B along its gravel: turning into it anywhere swaps the tractors.
        var swap = Volume(root, "MachineYard", "Dumper", YardGate + new Vector3(0f, 1.5f, 0f), new Vector3(YardSize.X, 3f, YardSize.Y)).Object;
        // Child 0 of the volume: the tedder on its stands, gone once it is on the tedder tractor.
        var loose = Empty(swap, "TedderOnStands", TedderTractorAt + new Vector3(0f, -0.1f, 4.2f) - (YardGate + new Vector3(0f, 1.5f, 0f)), Yaw(180f));
        TedderLook(loose, 0.5f);
        foreach (float x in new[] { -1.4f, 1.4f })
            Part(loose, "Stand", MeshKind.Box, at: new Vector3(x, 0.25f, 0f), size: new Vector3(0.12f, 0.5f, 0.12f), FarmMaterials.DarkMetal, true);

        // The drying field: stubble, and rows of cut grass, three swaths side by side per row. Each swath is a tile the
        // lowered tedder counts once; the field holds more than the bar needs, so a row can be missed.
        var field = Empty(root, "DryingField", Vector3.Zero);
        LevelKit.Slab(field, "Stubble", FieldCentre, FieldSize, Stubble, map: MapKind.Plot);
        var swaths = Empty(field, "Swaths", Vector3.Zero);
        int rows = (int)MathF.Floor(FieldSize.X / RowSpacing);
        float x0 = FieldCentre.X - FieldSize.X / 2f + RowSpacing / 2f;
        float step = FieldSize.Y / SwathsPerRow;
        for (int r = 0; r < rows; r++)
            foreach (float side in new[] { -1.1f, 0f, 1.1f })
                for (int k = 0; k < SwathsPerRow; k++)
                {
                    var at = new Vector3(x0 + r * RowSpacing + side, 0.06f, FieldCentre.Z - FieldSize.Y / 2f + step * (k + 0.5f));
                    var tile = Part(swaths, "Swath", MeshKind.Box, at: at, size: new Vector3(1.0f, 0.12f, step * 0.8f), CutGrass).Object;
                    tile.Tag = "Dry";
                    tile.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.05f, 0.5f, step); c.Center = new Vector3(0f, 0.11f, 0f); });
                }
        var arrival = Volume(root, "DryingFieldArea", "Field", FieldCentre + new Vector3(0f, 1.5f, 0f), new Vector3(FieldSize.X + 4f, 3f, FieldSize.Y + 4f)).Object;
        // Bales from the last cut by the corners, clear of the headlands where the tractor turns.
        foreach (var at in new[] { new Vector3(146f, 0f, 8f), new Vector3(146f, 0f, 10.5f), new Vector3(147f, 0f, 36f), new Vector3(111f, 0f, 4f) })
            HayBale(field, at);

        // The tedder tractor's rotary tedder, raised for the road and lowered for work (one shown at a time).
        var raised = RotaryTedder(gm, gm.Jeep2!, "TedderRaised", working: false);
        var working = RotaryTedder(gm, gm.Jeep2!, "TedderWorking", working: true);

        // The tool button lowers the tedder (in this level only: other levels give the same button other work).
        var toolButton = gm.OzarBtns?[0]?.GetComponent<UiButton>();
        toolButton?.OnClick(() =>
        {
            if (!root.ActiveInScene) return;
            raised.SetActive(false);
            working.SetActive(true);
            // Lowered for good: entering the field again shows the button as the tedder's state, not as a task.
            toolButton.Object.SetActive(false);
            toolButton.Label = T("btn.lowered");
            toolButton.Interactable = false;
        });
        LevelKit.ButtonLabel(root, toolButton, T("btn.lower"));

        // 2. Opening state: the old tractor on road B facing east; the tedder tractor (hidden until the swap) in the
        // yard facing the field, tedder raised; the end's camera high over the field; the finish sparkle on it.
        opening.Place(gm.Jeep3, OldTractorStart, 90f)
               .Place(gm.Jeep2, TedderTractorAt, 180f)
               .Show(raised).Hide(working)
               .Place(gm.Particles, FieldCentre + new Vector3(0f, 1f, 0f), 0f);
        // The field's gateway waits for the tedder tractor: the old tractor driven there first shows no tool button.
        opening.Hide(arrival);
        opening.When(gm.Jeep2, true).Show(arrival);
        var camPos = FieldCentre + new Vector3(-20f, 17f, -22f);
        opening.Place(gm.PortCam, camPos, DriveCamera.LookRotation(FieldCentre - camPos, Vector3.UnitY));

        // The words. The pop-up's button starts the level's script and gives the level's buttons.
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l7.popup10.title"),
            T("m1l7.popup10.message"));
        ctx.PopUpButton(ctx.OpeningPopUp)?.Shows(gm.ControlBtns!).OnClick(() => gm.RunSequence(gm.SeventhLevel()));

        // 3. Plan.
        root.AddComponent<LevelPlan>()
            .Press(T("m1l7.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels![ctx.OpeningPopUp])
            .DriveTo(T("m1l7.step2"), swap,
                new[] { OldTractorStart, new Vector3(90f, 0, 60f), new Vector3(100f, 0, 58f), new Vector3(104f, 0, 53f), new Vector3(104f, 0, 48f) },
                new[] { 0f, 24f, 12f, 8f, 6f })
            .WaitUntil(T("m1l7.step3"), gm.Jeep2, doneWhenShown: true)
            .DriveTo(T("m1l7.step4"), arrival, gm.OzarBtns?[0], doneWhenShown: true,
                new[] { TedderTractorAt, new Vector3(117.5f, 0, 44f), new Vector3(117.5f, 0, 36f) },
                new[] { 0f, 6f, 5f })
            .Press(T("m1l7.step5"), toolButton)
            .Cover(T("m1l7.step6"), new FieldArea(FieldCentre, FieldSize, 0f, RowSpacing), gm.CompPanel, doneWhenShown: true, speedKmh: 13f, tiles: swaths);
        return root;
    }

    /// <summary>
    /// The rotary tedder at the tractor's hitch. Working, it rides low with its thin tool box ("Tool", the counting
    /// hearer) whose child 0 is the rotor that spins once the drying starts; raised, it is only its look. Its solid
    /// frame joins the tractor's body; the conveyor's chain runs while the tractor moves.
    /// </summary>
    private static SceneObject RotaryTedder(GameManager gm, SceneObject tractor, string name, bool working)
    {
        var o = Empty(tractor, name, VehicleRigs.TractorHitch);
        float lift = working ? 0f : 0.6f;
        var frame = Part(o, "Frame", MeshKind.Box, at: new Vector3(0, 0.2f + lift, -1.0f), size: new Vector3(TedderWidth, 0.2f, 0.3f), FarmMaterials.FuelRed);
        frame.Object.AddComponent<BoxCollider>(c => c.Size = new Vector3(TedderWidth, 0.2f, 0.3f));
        Part(o, "Mast", MeshKind.Box, at: new Vector3(0, 0.45f + lift, -0.5f), size: new Vector3(0.2f, 0.5f, 1.0f), FarmMaterials.FuelRed);
        var conveyor = Empty(o, "Conveyor", new Vector3(TedderWidth / 2f + 0.3f, 0.3f + lift, -1.2f));
        var belt = Part(conveyor, "Belt", MeshKind.Box, at: Vector3.Zero, size: new Vector3(0.5f, 0.1f, 1.8f), FarmMaterials.DarkMetal);
        belt.Object.AddComponent<ChainMoving>(c => c.speed = 0.9f);
        if (working)
        {
            Implements.AtWork(o, TedderWorkKmh);
            // The hitch is 0.8 m above the tractor's origin, which rests 0.16 m below the ground on its suspension.
            var tool = Empty(o, Implements.ToolName, new Vector3(0, -0.32f, -1.6f));
            tool.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(TedderWidth, 0.2f, 0.9f); });
            var rotor = Empty(tool, "Rotor", new Vector3(0, 0.12f, 0));
            Rotor(rotor);
            rotor.AddComponent<ObjectRotation>(r => { r.Enabled = false; r.speed = 300f; r.y = true; });
            var hay = Empty(o, "HaySpray", new Vector3(0, 0.2f, -1.9f));
            hay.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Dust; e.Rate = 40; e.Extent = new Vector3(TedderWidth, 0.6f, 0.8f); });
            hay.SetActive(false);
            tool.AddComponent<CollisionControl>(c => { c.Driver = gm.Driver; c.BombPoint = gm.Bomb; c.CutParticles = hay; });
        }
        else
        {
            Rotor(Empty(o, "Rotor", new Vector3(0, -0.2f + lift, -1.6f)));
        }
        o.SetActive(false);
        return o;
    }

    private static void Rotor(SceneObject rotor)
    {
        Part(rotor, "Hub", MeshKind.Cylinder, at: Vector3.Zero, size: new Vector3(0.4f, 0.2f, 0.4f), FarmMaterials.DarkMetal);
        for (int i = 0; i < 4; i++)
            Part(rotor, $"Tine{i}", MeshKind.Box, at: Vector3.Zero, size: new Vector3(TedderWidth - 0.6f, 0.06f, 0.1f), FarmMaterials.Metal,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4));
    }

    /// <summary>The tedder's look without a tractor: frame, rotor and conveyor, <paramref name="up"/> metres up.</summary>
    private static void TedderLook(SceneObject o, float up)
    {
        Part(o, "Frame", MeshKind.Box, at: new Vector3(0, up, 0), size: new Vector3(TedderWidth, 0.2f, 0.3f), FarmMaterials.FuelRed, true);
        Rotor(Empty(o, "Rotor", new Vector3(0, up - 0.3f, -0.6f)));
        Part(o, "Belt", MeshKind.Box, at: new Vector3(TedderWidth / 2f + 0.3f, up + 0.1f, -0.2f), size: new Vector3(0.5f, 0.1f, 1.8f), FarmMaterials.DarkMetal, true);
    }
}
