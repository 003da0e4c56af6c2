/*
 * Runs the timed steps behind a level's trigger volumes: start scenes, trailer hitching, field
 * work and stones. The tasks are written as sequences so that they can wait between steps, and
 * some hand over to another sequence or to GameManager. The hitching tasks share one path: find a
 * row in LevelCatalogue, BlackOut, wait, Hitch, release the tractor and start CamDis for the
 * camera. FirstPoint opens the cut scenes of levels 1 and 3, which Plough and Seeding close
 * through BackToDriving. WheatRoll counts on the shared SliderComplete bar, whose claim lets the
 * task finish once.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Game.Scenes.Levels;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

// The start points, trolley hitching, field work and stone tasks. Waits are game seconds.
public sealed partial class PlayerCollisionControl
{
    /// <summary>
    /// CamDis gives this distance and the height below to the car camera, three seconds after it is
    /// started.
    /// </summary>
    public const float AdjustedDistance = 9f;
    public const float AdjustedHeight = 2f;
    /// <summary>
    /// WheatRoll compares the bar's value with this after each roll; reaching it exactly is enough
    /// to finish.
    /// </summary>
    public const float WheatTarget = 448f;
    /// <summary>
    /// Level 6 adds the half second of black screen to this, so its completion is asked for 15.5
    /// seconds after the entry.
    /// </summary>
    public const double Level6CutSceneSeconds = 15;

    /// <summary>Freeze the tractor and cover the screen while a script moves things behind it.</summary>
    private void BlackOut(GameManager gm)
    {
        // Neither step is undone here. The callers hide KaaliScreen after their wait; the hitching
        // methods release Jeep1 themselves, and BackToDriving releases it after the cut scenes of
        // levels 1 and 3.
        SetFrozen(gm.Jeep1, true, "GameManager.Jeep1");
        Show(gm.KaaliScreen, "GameManager.KaaliScreen");
    }

    private void Place(GameManager gm, int position) =>
        PlaceAt(gm.Jeep1, "GameManager.Jeep1", gm.CarPositions, position, "GameManager.CarPositions");

    // ---------------------------------------------------------------- start points and trolleys

    private IEnumerator<Wait> FirstPoint(SceneObject volume, int level)
    {
        // This list must match the cases of the switch below: a level added only there would be
        // logged and dropped here, before anything is frozen.
        if (level is not (1 or 3 or 4 or 5 or 6))
        {
            Log($"PlayerCollisionControl: \"FirstPoint\" has nothing to do at level {level}");
            yield break;
        }
        var gm = Gm();
        if (gm == null) yield break;
        switch (level)
        {
            case 1:
            case 3:
                // The tractor stays frozen and hidden when this case ends. Plough closes cut scene
                // 0 and Seeding closes cut scene 3, and both give the tractor back through
                // BackToDriving, so the scene numbers here and there must agree.
                BlackOut(gm);
                yield return Wait.Seconds(1);
                volume.SetActive(false);
                Hide(gm.Jeep1, "GameManager.Jeep1");
                Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
                SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
                ShowAt(gm.CutScenes, level == 1 ? 0 : 3, "GameManager.CutScenes");
                Hide(gm.ControlBtns, "GameManager.ControlBtns");
                Show(gm.twoCube, "GameManager.twoCube");
                if (level == 3) Show(gm.Bomb, "GameManager.Bomb");
                break;
            case 4:
                BlackOut(gm);
                yield return Wait.Seconds(0.5);
                Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
                SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
                Hide(gm.ControlBtns, "GameManager.ControlBtns");
                ShowAt(gm.CutScenes, 5, "GameManager.CutScenes");
                ChildOf(Object, 0, "PlayerCollisionControl's object")?.SetActive(false);
                // The fitting leaves the tractor at the head of the stone row: the level's hitched placement.
                if (LevelCatalogue.Find(MainMenu.ModeNo, level) is { Hitched: { } fitted }) Place(gm, fitted.Index);
                else Log(LevelCatalogue.NoRow("PlayerCollisionControl", MainMenu.ModeNo, level, "no hitched placement for the fitting"));
                ShowAt(gm.Equipment, 8, "GameManager.Equipment");
                volume.SetActive(false);
                // The car camera stays off for these five seconds while cut scene 5 has the view.
                // CamDis sets its distance three seconds after it returns, 8.5 seconds after the
                // black screen began.
                yield return Wait.Seconds(5);
                SetCameraObject(gm.CarCamera, true, "GameManager.CarCamera");
                RunSequence(CamDis());
                break;
            case 5:
                // The player drives Jeep2 here, so BlackOut, which freezes Jeep1, does not fit and
                // its two steps are written out.
                SetFrozen(gm.Jeep2, true, "GameManager.Jeep2");
                Show(gm.KaaliScreen, "GameManager.KaaliScreen");
                yield return Wait.Seconds(1);
                volume.SetActive(false);
                ChildOf(gm.Jeep2, 0, "GameManager.Jeep2")?.SetActive(false);
                Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
                SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
                ShowAt(gm.CutScenes, 7, "GameManager.CutScenes");
                Hide(gm.ControlBtns, "GameManager.ControlBtns");
                // TrollyLoad carries on from here: it ends cut scene 7 and swaps Jeep2 for Jeep1.
                RunSequence(TrollyLoad());
                break;
            case 6:
                // The completion waits on GameManager: this component's tractor is hidden below, which would stop
                // a wait running here, and the volume stays, so the completion is claimed once at the entry.
                gm.CompleteAfter(0.5 + Level6CutSceneSeconds);
                BlackOut(gm);
                yield return Wait.Seconds(0.5);
                Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
                SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
                Hide(gm.ControlBtns, "GameManager.ControlBtns");
                ShowAt(gm.CutScenes, 6, "GameManager.CutScenes");
                // No wait may follow this line, because hiding the tractor stops the sequences of
                // this component.
                Hide(gm.Jeep1, "GameManager.Jeep1");
                ChildOf(volume, 0, $"volume {volume.Name}")?.SetActive(false);
                ChildOf(volume, 1, $"volume {volume.Name}")?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The level whose trailer a <paramref name="tag"/> volume hitches at <paramref name="level"/> (the catalogue's
    /// rows say which), with the placement and trailer the hitching needs; none gets a log line.
    /// </summary>
    private LevelRow? HitchRow(string tag, int level)
    {
        var row = LevelCatalogue.FindHitch(tag, level);
        // Both failures are logged and give null, so a row that comes back has a placement and a
        // trailer, and Hitch relies on that.
        if (row == null) Log($"PlayerCollisionControl: no level {level} in the level catalogue hitches a trailer at \"{tag}\": nothing is hitched");
        else if (row.Hitched == null || row.Trailer == null)
        {
            Log($"PlayerCollisionControl: level {row.Name} ({row.Title}) names no hitched placement or trailer in the level catalogue: nothing is hitched");
            return null;
        }
        return row;
    }

    /// <summary>Places the tractor at the row's hitched placement with its trailer on.</summary>
    private void Hitch(GameManager gm, LevelRow row)
    {
        // Both values are read without a test: HitchRow returns only rows that have them, and the
        // filter in Trolly asks for the same. A new caller must make sure of it too.
        Place(gm, row.Hitched!.Value.Index);
        ShowAt(gm.Equipment, row.Trailer!.Value, "GameManager.Equipment");
    }

    /// <summary>
    /// The row and GameManager are checked before the black screen, so a level that hitches nothing
    /// here leaves the player driving. CamDis starts before the placement but waits three seconds,
    /// so the camera changes well after the tractor has moved.
    /// </summary>
    private IEnumerator<Wait> Trolly2nd(SceneObject volume, int level)
    {
        var row = HitchRow("Trolly2nd", level);
        if (row == null) yield break;
        var gm = Gm();
        if (gm == null) yield break;
        BlackOut(gm);
        yield return Wait.Seconds(1);
        RunSequence(CamDis());
        volume.SetActive(false);
        Hitch(gm, row);
        // No wait lies between the placement and the uncovering, so the player sees the tractor
        // already hitched and not its jump.
        SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        // The index is nullable and this pattern fails only on null, so a button index of 0 is
        // still shown.
        if (row.ToolButton is int button) ShowAt(gm.OzarBtns, button, "GameManager.OzarBtns");
        if (row.HitchShowsTaskBar) Show(gm.SliderBar, "GameManager.SliderBar");
    }

    private IEnumerator<Wait> Trolly(SceneObject volume)
    {
        var gm = Gm();
        if (gm == null) yield break;
        // Only one level hitches at "Trolly" (change of tractor), whatever the level number says.
        var row = LevelCatalogue.OnlyOne(r => r.Hitch == "Trolly" && r.Hitched != null && r.Trailer != null);
        // This exit comes before the volume is switched off, so the point stays active and logs
        // again at the next entry.
        if (row == null)
        {
            Log("PlayerCollisionControl: the level catalogue names no one level that hitches a trailer at \"Trolly\": nothing is hitched");
            yield break;
        }
        // Hitching happens once: driving back through the point must not pull the tractor back to it.
        volume.SetActive(false);
        BlackOut(gm);
        yield return Wait.Seconds(1);
        Hide(gm.DummyTrolly, "GameManager.DummyTrolly");
        Hitch(gm, row);
        SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        // The next point appears only now, so it cannot be reached before the trailer is on.
        Show(gm.ScndPoint, "GameManager.ScndPoint");
        RunSequence(CamDis());
    }

    private IEnumerator<Wait> Trolly1(SceneObject volume, int level)
    {
        // Elsewhere the point only sets the camera, at every entry.
        var row = LevelCatalogue.FindHitch("Trolly1", level);
        // No row is a normal case here and not an error, which is why the lookup is made directly
        // first: HitchRow would log it.
        if (row == null)
        {
            RunSequence(CamDis());
            yield break;
        }
        // The same lookup runs again for HitchRow's other test: a row without a placement or
        // trailer is logged, and nothing is hitched.
        row = HitchRow("Trolly1", level);
        if (row == null) yield break;
        var gm = Gm();
        if (gm == null) yield break;
        BlackOut(gm);
        yield return Wait.Seconds(1.5);
        Hide(gm.DummyTrolly, "GameManager.DummyTrolly");
        Hitch(gm, row);
        volume.SetActive(false);
        // The delivery's trolley brings its tool button; at the market the mud scene follows.
        if (row.ToolButton is int button) ShowAt(gm.OzarBtns, button, "GameManager.OzarBtns");
        // Only a row that names a shot opens a cut scene; the tractor is released in the same step
        // either way.
        if (row.HitchShot is int shot) ShowAt(gm.CutScenes, shot, "GameManager.CutScenes");
        SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        RunSequence(CamDis());
    }

    private IEnumerator<Wait> LoadPoint(SceneObject volume)
    {
        var gm = Gm();
        if (gm == null) yield break;
        // The load is taken once: a second pass must not hide the tractor and replay the loading.
        volume.SetActive(false);
        BlackOut(gm);
        yield return Wait.Seconds(1.5);
        SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        Hide(gm.Jeep1, "GameManager.Jeep1");
        HideAt(gm.CutScenes, 8, "GameManager.CutScenes");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        ShowAt(gm.CutScenes, 9, "GameManager.CutScenes");
        // The sequence ends with this call and waits for nothing more, since the tractor was
        // hidden above.
        gm.Load();
    }

    /// <summary>
    /// Callers start this with RunSequence and do not wait for it, so their own steps go on while
    /// its three seconds run.
    /// </summary>
    public IEnumerator<Wait> CamDis()
    {
        yield return Wait.Seconds(3);
        var gm = Gm();
        if (gm == null) yield break;
        SetCamera(gm.CarCamera, AdjustedDistance, AdjustedHeight, "GameManager.CarCamera");
        Log("Adjusted");
    }

    /// <summary>
    /// Second half of level 5's start scene: five seconds of cut scene 7, one second of black
    /// screen, then the swap to Jeep1. With the one second in FirstPoint, the player has the
    /// tractor about seven seconds after the entry.
    /// </summary>
    public IEnumerator<Wait> TrollyLoad()
    {
        yield return Wait.Seconds(5);
        var gm = Gm();
        if (gm == null) yield break;
        Show(gm.KaaliScreen, "GameManager.KaaliScreen");
        yield return Wait.Seconds(1);
        // Read again after the wait and not reused, so a GameManager that has gone in the meantime
        // ends the sequence.
        gm = Gm();
        if (gm == null) yield break;
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        Show(gm.Jeep1, "GameManager.Jeep1");
        ShowAt(gm.PopUpLevels, 5, "GameManager.PopUpLevels");
        HideAt(gm.CutScenes, 7, "GameManager.CutScenes");
        SetCameraObject(gm.CarCamera, true, "GameManager.CarCamera");
        // This stands in the scene until Trolly or Trolly1 hides it and shows the hitched trailer
        // in its place.
        Show(gm.DummyTrolly, "GameManager.DummyTrolly");
        Hide(gm.Jeep2, "GameManager.Jeep2");
    }

    // ---------------------------------------------------------------- field work

    private IEnumerator<Wait> Plough(SceneObject volume)
    {
        yield return Wait.Seconds(1);
        var gm = Gm();
        if (gm == null) yield break;
        volume.SetActive(false);
        ShowAt(gm.Equipment, 0, "GameManager.Equipment");
        ShowAt(gm.Equipment, 2, "GameManager.Equipment");
        yield return Wait.Seconds(0.5);
        // Cut scene 0 is the one FirstPoint opened at level 1.
        BackToDriving(gm, 0);
    }

    private IEnumerator<Wait> Seeding(SceneObject volume)
    {
        yield return Wait.Seconds(1);
        var gm = Gm();
        if (gm == null) yield break;
        // The volume goes off through its parent, where Plough switches off the volume itself.
        // Without a parent this is only logged and the sequence goes on.
        if (volume.Parent != null) volume.Parent.SetActive(false);
        else Missing($"volume {volume.Name}'s parent");
        ShowAt(gm.Equipment, 3, "GameManager.Equipment");
        ShowAt(gm.Equipment, 1, "GameManager.Equipment");
        yield return Wait.Seconds(1.2);
        BackToDriving(gm, 3);
    }

    /// <summary>The cut scene ends and the tractor is the player's again, at the field's start placement.</summary>
    private void BackToDriving(GameManager gm, int cutScene)
    {
        // Reverses what FirstPoint did at levels 1 and 3: the scene, the camera, the freeze, the
        // hidden tractor and the hidden controls. Something new that FirstPoint hides there must
        // be brought back here.
        HideAt(gm.CutScenes, cutScene, "GameManager.CutScenes");
        SetCameraObject(gm.CarCamera, true, "GameManager.CarCamera");
        SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
        Place(gm, LevelCatalogue.FieldStart);
        Show(gm.Jeep1, "GameManager.Jeep1");
        Show(gm.ControlBtns, "GameManager.ControlBtns");
    }

    private IEnumerator<Wait> Field(int level)
    {
        // A negative wait marks a level without field work. Level 3 waits 0.05 seconds and shows
        // button 0, level 7 waits 0.03 and shows the same button, and level 2 shows oneCube
        // instead.
        double wait = level switch { 2 or 3 => 0.05, 7 => 0.03, _ => -1 };
        if (wait < 0)
        {
            Log($"PlayerCollisionControl: \"Field\" has nothing to mark at level {level}");
            yield break;
        }
        yield return Wait.Seconds(wait);
        var gm = Gm();
        if (gm == null) yield break;
        if (level == 2) Show(gm.oneCube, "GameManager.oneCube");
        else ShowAt(gm.OzarBtns, 0, "GameManager.OzarBtns");
    }

    private IEnumerator<Wait> WheatRoll(SceneObject roll)
    {
        yield return Wait.Seconds(0.5);
        roll.SetActive(false);
        var bar = SliderComplete.instance;
        // The roll is already hidden at this point, so without a bar it disappears uncounted.
        if (!Present(bar, "SliderComplete.instance")) yield break;
        bar!.IncreaseTubewell();
        bar.ShowTarget(WheatTarget);
        // Below the target the roll has only been counted; the ending belongs to the roll that
        // brings the bar to 448 or more.
        if (bar.Value < WheatTarget) yield break;
        // Several rolls can reach the target together, or a ninth roll after it: the task is done once.
        if (!bar.ClaimCompletion()) yield break;
        var gm = Gm();
        if (gm == null) yield break;
        SetFrozen(gm.Jeep1, true, "GameManager.Jeep1");
        Hide(gm.SliderBar, "GameManager.SliderBar");
        ShowAt(gm.PopUpLevels, 7, "GameManager.PopUpLevels");
        HideAt(gm.OzarBtns, 2, "GameManager.OzarBtns");
        ShowAt(gm.OzarBtns, 3, "GameManager.OzarBtns");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        gm.Wheat();
    }

    // ---------------------------------------------------------------- stones

    private IEnumerator<Wait> StonesDrill(Collider entered)
    {
        var stone = entered.Object;
        var body = Object.GetComponent<PhysicsBody>();
        // This assigns the constraints and does not add to them, so whatever was set on the body
        // before is replaced by the hold on Z.
        if (body != null) body.Constraints = FreezeAxes.PositionZ;
        else Missing("PlayerCollisionControl's own PhysicsBody");
        Show(Particles, "PlayerCollisionControl.Particles");
        var gm = Gm();
        // A missing GameManager does not end this sequence as it does elsewhere; the stone is
        // still drilled, only without the camera dust and the garage step.
        if (gm != null) Show(gm.CamDust, "GameManager.CamDust");
        yield return Wait.Seconds(1.1);
        gm = Gm();
        if (gm != null) Hide(gm.Garage2, "GameManager.Garage2");
        // The stone loses its look and its collider but stays active, because its child 0 is the
        // dust shown for the next three seconds and would vanish with it.
        var look = stone.GetComponent<ModelPart>();
        if (look != null) look.Visible = false;
        else Missing($"volume {stone.Name}'s ModelPart");
        // The stone's own mesh collider, else the collider that was entered.
        Collider mesh = stone.GetComponent<ConvexMeshCollider>() ?? entered;
        mesh.Enabled = false;
        var dust = ChildOf(stone, 0, $"volume {stone.Name}");
        dust?.SetActive(true);
        yield return Wait.Seconds(3);
        dust?.SetActive(false);
        // Reached 4.1 seconds after the start. Leave hides the same particles when the tractor
        // drives off the stone, and hiding them twice changes nothing.
        Hide(Particles, "PlayerCollisionControl.Particles");
    }

    private IEnumerator<Wait> Dumper(SceneObject volume)
    {
        // The body is held before GameManager is looked up, so the vehicle stands still from the
        // entry on.
        var body = ActiveVehicle()?.Body;
        if (body != null) body.IsKinematic = true;
        // The swap happens once: the vehicle it brings must not drive back in and be frozen for good.
        volume.SetActive(false);
        var gm = Gm();
        if (gm == null) yield break;
        Show(gm.KaaliScreen, "GameManager.KaaliScreen");
        yield return Wait.Seconds(2);
        gm = Gm();
        if (gm == null) yield break;
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        // The cover goes and the vehicles change in one step with no wait between, so the swap
        // itself is not seen.
        Hide(gm.Jeep3, "GameManager.Jeep3");
        Show(gm.Jeep2, "GameManager.Jeep2");
        ChildOf(volume, 0, $"volume {volume.Name}")?.SetActive(false);
    }

    private IEnumerator<Wait> StonesTrigr()
    {
        var gm = Gm();
        if (gm != null) Show(gm.oneCube, "GameManager.oneCube");
        // The method has no wait, and this yield is what makes it an iterator; without it the
        // compiler would demand a returned value.
        yield break;
    }

    private IEnumerator<Wait> StonesDrop()
    {
        var gm = Gm();
        if (gm == null) yield break;
        // Takes over from StonesTrigr: oneCube, shown there, gives way to twoCube.
        Show(gm.twoCube, "GameManager.twoCube");
        Hide(gm.oneCube, "GameManager.oneCube");
    }

    private IEnumerator<Wait> StonesDrop2()
    {
        yield return Wait.Seconds(1);
        var gm = Gm();
        if (gm == null) yield break;
        // From here to the panel there is no wait, so the whole ending happens in one step.
        Hide(gm.Joysticks, "GameManager.Joysticks");
        Hide(gm.Jeep4, "GameManager.Jeep4");
        SetCameraObject(gm.CarCamera, true, "GameManager.CarCamera");
        // The drive is over and shows its panel directly, saving no unlock; its clock must stop all the same, and
        // its time left is a best to beat like any level's.
        gm.EndLevel();
        gm.StoreRunTime();
        Show(gm.CompPanel, "GameManager.CompPanel");
    }

    /// <summary>Leaving a drilled stone ("StonesDrill").</summary>
    private IEnumerator<Wait> Leave()
    {
        // A wait of zero seconds still hands control back to the sequence runner once before the
        // particles go.
        yield return Wait.Seconds(0);
        Hide(Particles, "PlayerCollisionControl.Particles");
    }

    /// <summary>Hitting a "Stoper".</summary>
    private IEnumerator<Wait> Hit()
    {
        yield return Wait.Seconds(0);
        var gm = Gm();
        // Showing the button again at a repeated hit changes nothing, so hits need no guard.
        if (gm != null) Show(gm.DrillBtn, "GameManager.DrillBtn");
    }
}
