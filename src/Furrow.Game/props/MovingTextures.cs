using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Props;

/// <summary>Scrolls the main texture of its own object's material without pause, from the absolute game time.</summary>
public sealed class MovingTextures : Component
{
    public float speed;

    public override void OnFirstFrame() { }

    public override void OnFrame()
    {
        var part = Object.GetComponent<ModelPart>();
        if (part == null) { ReportMissing("MovingTextures' ModelPart"); return; }
        part.SetTextureOffset(ModelPart.MainTex, new Vector2((float)(Time.Time * speed), 0f));
    }
}
