using System.Numerics;
using Furrow.Game.Props;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The level rig set up for task tests: the tractor shown, driving and with a real collider, the objects the task
/// scripts show starting hidden, a task bar, and real trigger volumes far from everything else that the tractor
/// (or any other body) is moved into. One frame is one physics step (0.02 game seconds), so an entry happens in
/// the next frame and times are counted from it.
/// </summary>
public sealed class TaskRig
{
    public LevelRig Rig { get; }
    public SliderComplete Bar { get; }
    public UiSlider Slider { get; }
    private int _volumes;

    /// <summary>Everything the tasks show that the rig leaves active.</summary>
    private static readonly string[] StartHidden =
    {
        "oneCube", "twoCube", "Bomb", "CamDust", "DrillBtn", "Particles", "GmParticles", "PortCam", "DoorBtn",
        "SliderBar", "ScndPoint", "Jeep2", "Jeep4",
    };

    public TaskRig(int mode, int level, float barMax = 1000f, float barStart = 0f)
    {
        Rig = new LevelRig(mode, level);
        var r = Rig;
        r.Host.FrameDelta = GameClockStep;
        // Openings run first (the longest is 13 s), so what a test sees comes from its own entries.
        r.Host.RunFor(14);
        foreach (var name in StartHidden) r[name].SetActive(false);
        for (int i = 0; i < 16; i++) r[$"Equipment[{i}]"].SetActive(false);
        for (int i = 0; i < 7; i++) r[$"OzarBtns[{i}]"].SetActive(false);
        foreach (var name in new[] { "Jeep1", "ControlBtns", "CarCntrl", "Jeep3" }) r[name].SetActive(true);
        r["CarCamera"].SetActive(true);
        r.Named["Jeep1/0"] = r["Jeep1"].Children[0];
        var jeep2Hitch = r.Scene.CreateObject("Jeep2 child 0", r["Jeep2"]);
        r.Named["Jeep2/0"] = jeep2Hitch;
        r["Jeep1"].AddComponent<BoxCollider>(c => c.Size = new Vector3(1.5f, 1.5f, 1.5f));
        r["Jeep1"].Position = Home;
        r["Jeep1"].GetComponent<PhysicsBody>()!.IsKinematic = false;

        Slider = r["SliderBar"].AddComponent<UiSlider>();
        Slider.MaxValue = barMax;
        Slider.Value = barStart;
        var barObj = r.Scene.CreateObject("TaskBar");
        Bar = barObj.AddComponent<SliderComplete>(s => s.sliderr = Slider);
        Step();
    }

    public const float GameClockStep = 0.02f;
    public static readonly Vector3 Home = new(0, 0, 300);

    public void Step() => Rig.Host.RunFrame();

    /// <summary>A tagged trigger volume under a parent, with two hidden children, at a place of its own.</summary>
    public BoxCollider Volume(string tag, Vector3? at = null)
    {
        var where = at ?? new Vector3(40 * ++_volumes, 0, 1000);
        var parent = Rig.Scene.CreateObject($"{tag} point {_volumes}");
        parent.Position = where;
        var v = Rig.Scene.CreateObject($"{tag} volume {_volumes}", parent);
        v.Tag = tag;
        for (int i = 0; i < 2; i++) Rig.Scene.CreateObject($"{tag} child {i}", v).SetActive(false);
        return v.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(3, 3, 3); });
    }

    /// <summary>Moves a body's object into the volume; the entry comes with the next physics step.</summary>
    public void MoveInto(SceneObject body, Collider volume)
    {
        body.Position = volume.Object.Position;
        Step();
    }

    public void Drive(Collider volume) => MoveInto(Rig["Jeep1"], volume);

    /// <summary>Moves the tractor out of every volume; an exit comes with the next physics step.</summary>
    public void DriveOut()
    {
        Rig["Jeep1"].Position = Home;
        Step();
    }

    /// <summary>A tagged volume, driven into at once.</summary>
    public BoxCollider Enter(string tag)
    {
        var v = Volume(tag);
        Drive(v);
        return v;
    }

    public bool Frozen => Rig.Frozen("Jeep1");
    public Vector3 TractorAt => Rig["Jeep1"].Position;
    public Vector3 Placement(int i) => Rig[$"CarPositions[{i}]"].Position;

    /// <summary>A model part for volumes that stand for a stone.</summary>
    public static void Look(SceneObject o) => o.AddComponent<ModelPart>();
}
