using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>
/// Staging of the showroom tractors, for the eye only: the tractor on show drives onto the turntable and turns
/// slowly; another tractor the showroom left shown drives off to the side; a hidden one waits off stage on the
/// other side. Each tractor sits on a slot object that this moves, so its own animation (a bounce while it
/// leaves) works on the tractor's local pose, which is put back to rest once the animation is off.
/// </summary>
public sealed class ShowroomStage : MenuComponent
{
    [Required] public SceneObject?[] Slots = new SceneObject?[4];
    [Required] public SceneObject?[] Cars = new SceneObject?[4];
    public Vector3 Centre;
    public Vector3 Entry = new(14, 0, 0);
    public Vector3 Exit = new(-14, 0, 0);
    /// <summary>Metres per second of driving on and off.</summary>
    public float DriveSpeed = 16f;
    /// <summary>Degrees per second the tractor on show turns.</summary>
    public float TurnSpeed = 18f;

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Cars.Length && i < Slots.Length; i++)
        {
            var car = Cars[i];
            var slot = Slots[i];
            if (car == null || slot == null) continue;
            var anim = car.GetComponent<Animator>();
            if (anim == null || !anim.Enabled)
            {
                car.LocalPosition = Vector3.Zero;
                car.LocalRotation = Quaternion.Identity;
            }
            if (!car.ActiveSelf)
            {
                slot.LocalPosition = Entry;
                continue;
            }
            bool onShow = MainMenu.carNumber == i + 1 || MainMenu.carNumber < 1 || MainMenu.carNumber > 4;
            slot.LocalPosition = MoveTowards(slot.LocalPosition, onShow ? Centre : Exit, DriveSpeed * dt);
            if (onShow)
                slot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnSpeed * dt * MathF.PI / 180f) * slot.LocalRotation;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-5f ? to : from + d / len * step;
    }
}
