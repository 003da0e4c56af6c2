using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// Shows an object for a few seconds from the first frame another object is active in the scene, then hides it
/// for good (a note for a vehicle that only some modes use).
/// </summary>
public sealed class ShowWhileFirstActive : Component
{
    public SceneObject? Watched;
    public SceneObject? Shown;
    public float Seconds = 6f;
    private double _since = -1;
    private bool _done;

    public override void OnFrame()
    {
        if (_done || Watched == null || Shown == null) return;
        if (_since < 0)
        {
            if (!Watched.ActiveInScene) return;
            _since = Time.Time;
            Shown.SetActive(true);
        }
        else if (Time.Time - _since >= Seconds)
        {
            Shown.SetActive(false);
            _done = true;
        }
    }
}
