using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Props;

/// <summary>
/// A chain conveyor that runs with the vehicle: its texture scrolls while the player's vehicle goes faster than
/// 5 km/h and stands at offset (0, 0) when it is slower. Level 7's chain runs along the other texture axis.
/// </summary>
public sealed class ChainMoving : Component
{
    public float speed;
    public bool press;

    public const float RunAboveKmh = 5f;
    public const int SidewaysLevel = 7;

    public override void OnFirstFrame() => press = false;

    public void ChainMove() => press = true;
    public void ChainStop() => press = false;

    public override void OnFrame()
    {
        float t = (float)Time.Time;
        var offset = !press ? Vector2.Zero
            : MainMenu.levelNo == SidewaysLevel ? new Vector2(t * speed, 0f)
            : new Vector2(0f, t * speed);
        var part = Object.GetComponent<ModelPart>();
        if (part != null) part.SetTextureOffset(ModelPart.MainTex, offset);
        else ReportMissing("ChainMoving's ModelPart");

        // No vehicle is active during cut scenes and black-outs: the chain stands still then.
        float v = Scene.FindFirst<VehicleController>()?.SpeedKmh ?? 0f;
        if (v > RunAboveKmh) press = true;
        if (v < RunAboveKmh) press = false;
    }
}
