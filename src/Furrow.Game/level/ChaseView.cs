using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Holds the chase camera at a distance and height while its object is shown: a level shows one when a tall load is
/// hitched, so the camera looks over the load at the road ahead instead of at the back of the trailer.
/// </summary>
public sealed class ChaseView : Component
{
    public DriveCamera? Camera;
    public float Distance = 12f;
    public float Height = 4.5f;

    public override void OnActivated() => Apply();
    public override void OnFrame() => Apply();

    private void Apply()
    {
        if (Camera == null) return;
        if (Camera.Distance != Distance) Camera.Distance = Distance;
        if (Camera.Height != Height) Camera.Height = Height;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Camera), Camera);
    }
}
