using Furrow.Game.Scenes;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>
/// Shows which driving controls are in use: the chosen button in the accent colour, the other greyed, and a
/// caption under both. Follows the current scheme, however it was chosen.
/// </summary>
public sealed class ControlChoiceMarks : Component
{
    public UiButton? Steering;
    public UiButton? Touch;
    public TextLabel? Caption;

    public override void OnFrame()
    {
        bool wheel = ControlScheme.Current == ControlScheme.SteeringWheel;
        if (Steering != null) Steering.Color = wheel ? UiTheme.Primary : UiTheme.Neutral;
        if (Touch != null) Touch.Color = wheel ? UiTheme.Neutral : UiTheme.Primary;
        if (Caption != null) Caption.Text = wheel ? T("menu.inUseWheel") : T("menu.inUseTouch");
    }
}
