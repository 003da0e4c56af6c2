using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Triggers;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// The pieces mode 2's deliveries share: a trailer waiting on the road with its hitch point in front of its drawbar
/// (the waiting model goes with the point when the tractor hitches it), the finish line with its two farm hands, and
/// the trailer's button, which pulls the chase camera back to keep the load in view.
/// </summary>
public static class GoadsRoute
{
    /// <summary>
    /// A trailer waiting at <paramref name="at"/> for a tractor coming along <paramref name="heading"/> (degrees):
    /// its drawbar points back at the tractor, and the hitch point (a volume tagged <paramref name="tag"/>) lies 4.5 m
    /// short of its middle. <paramref name="load"/> dresses the waiting model. Returns the hitch point.
    /// </summary>
    public static SceneObject WaitingTrailer(SceneObject root, string name, string tag, Vector3 at, float heading, Action<SceneObject>? load = null)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, Yaw(heading));
        var hitch = Volume(root, name + "Hitch", tag, at + back * 4.5f + new Vector3(0f, 1.2f, 0f), new Vector3(5f, 2.4f, 2.5f), Yaw(heading)).Object;
        Part(hitch, "Mark", MeshKind.Cylinder, at: new Vector3(0, -1.18f, 0), size: new Vector3(3f, 0.03f, 3f), FarmMaterials.Glow);
        var model = TrolleyModel(hitch, name, new Vector3(0f, -1.2f, 4.5f), 180f);
        load?.Invoke(model);
        return hitch;
    }

    /// <summary>Where the tractor stands once hitched: past the trailer's place, along the heading, the trailer behind.</summary>
    public static Vector3 Hitched(Vector3 trailerAt, float heading) =>
        trailerAt + Vector3.Transform(Vector3.UnitZ, Yaw(heading)) * 4f + new Vector3(0f, 0.1f, 0f);

    /// <summary>The finish line across the road at <paramref name="at"/>, facing <paramref name="heading"/>; returns its "Line".</summary>
    public static SceneObject Finish(SceneObject root, Vector3 at, float heading)
    {
        var turn = Yaw(heading);
        Vector3 Ahead(float forward, float right) => at + Vector3.Transform(new Vector3(right, 0f, forward), turn);
        var (line, confetti) = FinishLine(root, "FinishLine", at, heading);
        var vehiclePosition = Empty(root, "VehiclePosition", Ahead(9f, 0f) + new Vector3(0, 0.1f, 0), turn);
        var foji = Empty(root, "Foji", Ahead(2f, 6.5f), Yaw(heading - 90f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", Ahead(-2f, 6.5f), Yaw(heading - 90f));
        Figure(salute, FarmMaterials.FuelRed);
        Part(salute, "SalutingArm", MeshKind.Box, at: new Vector3(0.32f, 1.55f, 0.1f), size: new Vector3(0.12f, 0.5f, 0.12f), FarmMaterials.Pink);
        WireFinish(line, confetti, vehiclePosition, salute, foji);
        return line;
    }

    /// <summary>The finish line is put down once <paramref name="trailer"/> is hitched: no level is finished without its load.</summary>
    public static void FinishOnceHitched(LevelOpening opening, SceneObject line, SceneObject? trailer)
    {
        var finish = line.Parent!;
        finish.SetActive(false);
        opening.When(trailer, shown: true).Show(finish);
    }

    /// <summary>The fixed camera of the level's end: behind and to the right of the line, looking at it.</summary>
    public static void EndCamera(LevelOpening opening, GameManager gm, Vector3 at, float heading)
    {
        var turn = Yaw(heading);
        var camPos = at + Vector3.Transform(new Vector3(-6f, 8.5f, -15f), turn);
        var look = at + Vector3.Transform(new Vector3(0f, 1.5f, 8f), turn);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(look - camPos, Vector3.UnitY));
    }

    /// <summary>
    /// The trailer's button (OzarBtns[<paramref name="index"/>], shown on hitching) switches the chase camera, at the
    /// distance the level set, between aiming past the load at the road (the load drawn see-through) and looking at the
    /// tractor over the load drawn solid.
    /// </summary>
    public static void LoadView(GameManager gm, int index)
    {
        var b = gm.OzarBtns is { } o && index < o.Length ? o[index]?.GetComponent<UiButton>() : null;
        if (b == null) return;
        b.Label = T("btn.view");
        b.OnClick(() => { if (gm.CarCamera is { } cam) cam.LookPastLoad = !cam.LookPastLoad; });
    }
}
