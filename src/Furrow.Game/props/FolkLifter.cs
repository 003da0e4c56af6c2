using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Props;

/// <summary>
/// A forklift worked from four held buttons: up and down turn the lifting arm towards its raised and lowered
/// poses, right and left slide both forks towards their forward and back positions. Each physics step moves
/// a part a bounded distance, so it stops by itself at the end pose and at once when the button is let go.
/// </summary>
public sealed class FolkLifter : Component
{
    public bool CheckForkUp;
    public bool CheckForkDown;
    public bool CheckForkRight;
    public bool CheckForkLeft;
    public float speedTranslate;
    [Required] public SceneObject? RightFork;
    [Required] public SceneObject? LeftFork;
    public Vector3 RightforwardPos;
    public Vector3 LeftforwardPos;
    public Vector3 RightbackPos;
    public Vector3 LeftbackPos;
    [Required] public SceneObject? Fork;
    public float Arrow2SpeedForward;
    public Vector3 ForkMaxY;
    public Vector3 ForkMinY;
    /// <summary>The fork's working pose: engaged while the arm is nearer lowered than raised.</summary>
    public Furrow.Platform.Vehicles.WorkingTool? WorkTool;

    public void ForkUpOnDown() => CheckForkUp = true;
    public void ForkUpOnUp() => CheckForkUp = false;
    public void ForkDownOnDown() => CheckForkDown = true;
    public void ForkDownOnUp() => CheckForkDown = false;
    public void ForkRightOnDown() => CheckForkRight = true;
    public void ForkRightOnUp() => CheckForkRight = false;
    public void ForkLeftOnDown() => CheckForkLeft = true;
    public void ForkLeftOnUp() => CheckForkLeft = false;

    public override void OnPhysicsStep()
    {
        float dt = GameClockStep;
        if (CheckForkUp) TurnArm(ForkMaxY, speedTranslate * dt, "FolkLifter.Fork");
        if (CheckForkDown) TurnArm(ForkMinY, speedTranslate * dt, "FolkLifter.Fork");
        if (CheckForkRight)
        {
            Slide(RightFork, RightforwardPos, Arrow2SpeedForward * dt, "FolkLifter.RightFork");
            Slide(LeftFork, LeftforwardPos, Arrow2SpeedForward * dt, "FolkLifter.LeftFork");
        }
        if (CheckForkLeft)
        {
            Slide(RightFork, RightbackPos, Arrow2SpeedForward * dt, "FolkLifter.RightFork");
            Slide(LeftFork, LeftbackPos, Arrow2SpeedForward * dt, "FolkLifter.LeftFork");
        }
        if (WorkTool != null && Fork != null) WorkTool.Engaged = IsLowered(Fork.LocalEulerAngles.X, ForkMinY.X, ForkMaxY.X);
    }

    /// <summary>An arm pitch nearer the lowered pose than the raised one (the short way round 0/360).</summary>
    public static bool IsLowered(float pitch, float lowered, float raised) =>
        MathF.Abs(Wrap(pitch - lowered)) < MathF.Abs(Wrap(pitch - raised));

    /// <summary>The physics step in game seconds: physics only steps while game time runs.</summary>
    private static float GameClockStep => Furrow.Platform.Timing.GameClock.FixedStep;

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="distance"/>, landing on it when nearer.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= distance || len == 0f) return to;
        return from + d / len * distance;
    }

    /// <summary>
    /// Angles read back in 0..360 are moved by the shortest way round each axis: an arm at 350 degrees going to
    /// 10 turns 20 degrees up through 0, never 340 degrees the long way.
    /// </summary>
    public static Vector3 TurnTowards(Vector3 from, Vector3 to, float degrees)
    {
        var d = new Vector3(Wrap(to.X - from.X), Wrap(to.Y - from.Y), Wrap(to.Z - from.Z));
        var moved = MoveTowards(Vector3.Zero, d, degrees);
        if (moved == d) return new Vector3(Normal(to.X), Normal(to.Y), Normal(to.Z));
        var r = from + moved;
        return new Vector3(Normal(r.X), Normal(r.Y), Normal(r.Z));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    private static float Normal(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    private void TurnArm(Vector3 target, float degrees, string field)
    {
        if (!Present(Fork, field)) return;
        Fork!.LocalEulerAngles = TurnTowards(Fork.LocalEulerAngles, target, degrees);
    }

    private void Slide(SceneObject? fork, Vector3 target, float distance, string field)
    {
        if (!Present(fork, field)) return;
        fork!.LocalPosition = MoveTowards(fork.LocalPosition, target, distance);
    }
}
