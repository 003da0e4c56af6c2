using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Triggers;
using Furrow.Platform.Hosting;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 2, level 2, "The wheat rolls": the tractor carries the front fork. It hitches the wheat trolley at the end of
/// road A, lowers the fork and scoops up the eight rolls lying in a row up the stubble field beyond the road's end (each
/// lands on the trolley), then, with the trolley full, takes them to the barn at the field's far end.
/// </summary>
public static class GoadsLevel2
{
    /// <summary>The set-up's start (its start placement): road A past the fuel station, facing north.</summary>
    public static readonly Vector3 TractorStart = new(0f, 0.1f, 32f);
    public static readonly Vector3 TrolleyAt = new(0f, 0f, 50f);
    /// <summary>Where hitching leaves the tractor (its hitched placement), the trolley behind it.</summary>
    public static readonly Vector3 HitchedAt = new(0f, 0.1f, 54f);
    /// <summary>
    /// The rolls lie in one row up the field, 5 m apart, as the baler dropped them along its winding way: from the line
    /// of road A out to the west and back, so picking them up asks for some steering.
    /// </summary>
    public static readonly float[] RollZ = { 74f, 79f, 84f, 89f, 94f, 99f, 104f, 109f };
    public static readonly float[] RollX = { 0f, -1.5f, -3.5f, -5f, -5.5f, -4f, -1.5f, 0.5f };
    public static readonly Vector3 FinishAt = new(0f, 0f, 120f);

    private static SceneObject? trolleyOnHitch(GameManager gm) => gm.Equipment is { Length: > 10 } e ? e[10] : null;

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Goads Level 2");

        // 1. Content.

        // The wheat trolley waits at the end of road A, drawbar towards the tractor; it goes with its hitch point.
        var hitch = Volume(root, "WheatTrolleyHitch", "Trolly2nd", TrolleyAt + new Vector3(0f, 1.2f, -4.5f), new Vector3(5f, 2.4f, 2.5f)).Object;
        Part(hitch, "Mark", MeshKind.Cylinder, at: new Vector3(0, -1.18f, 0), size: new Vector3(3f, 0.03f, 3f), FarmMaterials.Glow);
        TrolleyModel(hitch, "WaitingTrolley", new Vector3(0f, -1.2f, 4.5f), 180f);

        // The harvested field: stubble, a few bales at its edges, and the eight rolls in a row. A roll's volume is
        // low (to 0.3 m): only the lowered fork's reach meets it; the tractor itself rides over it.
        var field = Empty(root, "StubbleField", new Vector3(-2f, 0f, 95f));
        field.AddComponent<MapFeature>(f => { f.Kind = MapKind.Plot; f.Size = new Vector2(20f, 58f); });
        Part(field, "Stubble", MeshKind.Box, at: new Vector3(0, 0.015f, 0), size: new Vector3(20f, 0.02f, 58f), FarmMaterials.Hay, true);
        for (int i = 0; i < 5; i++) Part(field, "Swath", MeshKind.Box, at: new Vector3(-8f + i * 4f, 0.04f, 0), size: new Vector3(0.7f, 0.04f, 56f), FarmMaterials.Wheat, true);
        foreach (var at in new[] { new Vector3(-7f, 0, -22f), new Vector3(-7.4f, 0, -19.5f), new Vector3(7f, 0, 20f), new Vector3(-7f, 0, 21f) }) HayBale(field, at);
        // Until the trolley is hitched the rolls only lie there (nothing to load them onto): the level's reaction swaps
        // these for the rolls that can be picked up.
        var lying = Empty(root, "RollsWaiting", Vector3.Zero);
        var pickable = Empty(root, "Rolls", Vector3.Zero);
        pickable.SetActive(false);
        var rolls = new SceneObject?[RollZ.Length];
        var rollTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        for (int i = 0; i < RollZ.Length; i++)
        {
            var roll = Volume(pickable, $"WheatRoll{i + 1}", "WheatRoll", new Vector3(RollX[i], 0.2f, RollZ[i]), new Vector3(1.8f, 0.4f, 2.2f)).Object;
            // The roll itself lies just past the volume's near edge, across the row.
            Part(roll, "Roll", MeshKind.Cylinder, at: new Vector3(0f, 0.5f, 0.3f), size: new Vector3(1.4f, 1.3f, 1.4f), FarmMaterials.Hay, turn: rollTurn);
            Part(lying, "Roll", MeshKind.Cylinder, at: new Vector3(RollX[i], 0.7f, RollZ[i] + 0.3f), size: new Vector3(1.4f, 1.3f, 1.4f), FarmMaterials.Hay, turn: rollTurn);
            rolls[i] = roll;
        }
        opening.When(trolleyOnHitch(gm), shown: true).Hide(lying).Show(pickable);
        // The level's rolls, and only these: once the trolley is full their colliders go off.
        gm.WheatRolls = rolls;

        // The rolls on the trolley (Equipment[10] children 3 to 10, shown one by one as they are picked up).
        var trolley = gm.Equipment?[10];
        for (int i = 0; i < 8 && trolley != null && trolley.ChildCount > 3 + i; i++)
        {
            var load = trolley.GetChild(3 + i)!;
            load.LocalPosition = new Vector3(0f, 1.85f + (i / 4) * 0.72f, -0.8f + (i % 4) * 0.8f);
            var part = load.GetComponent<ModelPart>();
            if (part == null) continue;
            part.Mesh = MeshKind.Cylinder;
            part.Dimensions = new Vector3(0.74f, 1.7f, 0.74f);
            part.Material = FarmMaterials.Hay;
            part.LocalTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }

        // The barn beyond the field, and the finish line before its doors.
        // The line is only put down once the trolley is full (so no empty trolley can finish the level).
        Barn(root, "WheatBarn", FinishAt + new Vector3(0f, 0f, 22f), 180f);
        var (line, confetti) = FinishLine(root, "FinishLine", FinishAt, 0f);
        var finish = line.Parent!;
        finish.SetActive(false);
        var vehiclePosition = Empty(root, "VehiclePosition", FinishAt + new Vector3(0f, 0.1f, 7f), Yaw(0f));
        var foji = Empty(root, "Foji", FinishAt + new Vector3(6.5f, 0f, 2f), Yaw(270f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", FinishAt + new Vector3(6.5f, 0f, -2f), Yaw(270f));
        Figure(salute, FarmMaterials.FuelRed);
        Part(salute, "SalutingArm", MeshKind.Box, at: new Vector3(0.32f, 1.55f, 0.1f), size: new Vector3(0.12f, 0.5f, 0.12f), FarmMaterials.Pink);
        WireFinish(line, confetti, vehiclePosition, salute, foji);

        // The fork's four held buttons, under its button (OzarBtns[2], shown with the trolley), and the lamp that
        // says the fork is down.
        var fork = gm.Equipment is { Length: > 16 } eq ? eq[16] : null;
        var lifter = fork?.GetComponent<FolkLifter>();
        var forkPanel = gm.OzarBtns?[2];
        UiButton? down = null;
        SceneObject? lowered = null;
        if (forkPanel != null && lifter != null)
        {
            var head = forkPanel.GetComponent<UiButton>()!;
            head.Label = T("btn.fork");
            head.Interactable = false;
            // Each also names the key that does the same (KeyActions works the lifter by the fork keys).
            UiButton Held(string name, string label, Vector2 at, Action press, Action release, GameAction key)
            {
                var b = Button(forkPanel, name, label, at, new Vector2(70, 56), UiTheme.Neutral, fontSize: 30);
                b.OnPress(press).OnRelease(release);
                b.Object.AddComponent<HeldByKey>(h => h.Action = key);
                return b;
            }
            Held("ForkUp", "▲", new Vector2(-38, 64), lifter.ForkUpOnDown, lifter.ForkUpOnUp, GameAction.ForkUp);
            down = Held("ForkDown", "▼", new Vector2(-38, 126), lifter.ForkDownOnDown, lifter.ForkDownOnUp, GameAction.ForkDown);
            Held("ForkOut", "▶", new Vector2(38, 64), lifter.ForkRightOnDown, lifter.ForkRightOnUp, GameAction.ForkForward);
            Held("ForkIn", "◀", new Vector2(38, 126), lifter.ForkLeftOnDown, lifter.ForkLeftOnUp, GameAction.ForkBack);
            lowered = Label(forkPanel, "Lowered", T("m2l2.forkDown"), new Vector2(0, 180), 20, new Vector2(150, 30), UiTheme.Secondary, bold: true).Object;
            lowered.SetActive(false);
            fork!.AddComponent<PoseLamp>(p => { p.Part = lifter.Fork; p.Lamp = lowered; p.Pose = GoadsImplements.ForkLowered; });
        }

        // The way on once the trolley is full (OzarBtns[3], which the full trolley shows).
        var driveOn = gm.OzarBtns?[3]?.GetComponent<UiButton>();
        if (driveOn != null)
        {
            driveOn.Label = T("btn.driveOn") + " ▶";
            // Beside the message, left of the dashboard and above the steering buttons: clear of all three.
            driveOn.Anchor = new Vector2(0f, 1f);
            driveOn.Offset = new Vector2(180, -200);
            driveOn.Size = new Vector2(260, 64);
            driveOn.Color = UiTheme.Secondary;
            driveOn.OnClick(gm.DriveOn);
            if (gm.PopUpLevels?[7] is { } full) driveOn.Hides(full);
            driveOn.Hides(driveOn.Object);
        }

        // 2. Opening state: the fork on the tractor's front (raised, for the road); the pop-ups' words; the end's camera.
        opening.Show(fork);
        LevelKit.PopUp(root, gm, 7, T("m2l2.popup7.title"), T("m2l2.popup7.message"));
        if (driveOn != null) opening.When(driveOn.Object, shown: true).Show(finish);
        var camPos = FinishAt + new Vector3(9f, 6f, -6f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(FinishAt + new Vector3(0f, 1.5f, 8f) - camPos, Vector3.UnitY));

        // 3. Plan.
        var plan = root.AddComponent<LevelPlan>()
            .DriveTo(T("m2l2.step1"), hitch,
                new[] { TractorStart, TrolleyAt + new Vector3(0, 0, -10), TrolleyAt + new Vector3(0, 0, -4.5f), TrolleyAt }, new[] { 0f, 16f, 7f, 5f })
            .Hold(T("m2l2.step2"), lowered, true, down);
        for (int i = 0; i < rolls.Length; i++)
        {
            // From the last roll to this one, and on a little the same way (the fork reaches it a moment after the wheels).
            var at = new Vector3(RollX[i], 0, RollZ[i]);
            var before = i == 0 ? new Vector3(0, 0, 64) : new Vector3(RollX[i - 1], 0, RollZ[i - 1]);
            var on = at + Vector3.Normalize(at - before) * 2f;
            var path = i == 0 ? new[] { HitchedAt, before, at, on } : new[] { before, at, on };
            var speeds = i == 0 ? new[] { 0f, 12f, 8f, 8f } : new[] { 8f, 8f, 8f };
            plan.DriveTo(T("m2l2.scoop", ("n", i + 1)), rolls[i], path, speeds);
        }
        plan.Press(T("m2l2.step3"), driveOn, closes: driveOn?.Object)
            .DriveTo(T("m2l2.step4"), line, gm.CompPanel, doneWhenShown: true,
                new[] { new Vector3(RollX[^1], 0, RollZ[^1]), FinishAt, FinishAt + new Vector3(0, 0, 7) }, new[] { 10f, 10f, 6f }, stopAtEnd: true);
        return root;
    }
}
