using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Props;

/// <summary>
/// Switches the whole game between quarter speed and normal speed from the toggle on its own object. While
/// shown, the toggle follows the time scale actually in force: scripts and level ends set it back to 1
/// behind the toggle's back.
/// </summary>
public sealed class SlowmoToggler : Component
{
    public const float SlowScale = 0.25f;
    public const float NormalScale = 1f;

    private bool _following;

    public void Slowmo(bool slowmo)
    {
        if (_following) return;
        Time.TimeScale = slowmo ? SlowScale : NormalScale;
    }

    public override void OnFirstFrame() => Follow();

    public override void OnFrame() => Follow();

    private void Follow()
    {
        var toggle = Object.GetComponent<UiToggle>();
        if (toggle == null) { ReportMissing("SlowmoToggler's UiToggle"); return; }
        bool slow = Time.TimeScale == SlowScale;
        if (toggle.IsOn == slow) return;
        // Showing the scale in force must not set it.
        _following = true;
        try { toggle.IsOn = slow; }
        finally { _following = false; }
    }
}
