using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Level;

/// <summary>
/// The level bar says what is being played: "LEVEL n" in the two modes with levels, "FREE DRIVE" in mode 3,
/// which has no levels to count.
/// </summary>
public sealed class LevelBarCaption : Component
{
    public const int FreeDriveMode = 3;
    [Required] public TextLabel? Caption;
    [Required] public TextLabel? Number;
    public string LevelText = T("hud.level");

    public override void OnFirstFrame()
    {
        bool free = MainMenu.ModeNo == FreeDriveMode;
        if (Caption != null)
        {
            Caption.Text = free ? T("hud.freeDrive") : LevelText;
            // The number's place is free in free drive: the caption takes it.
            if (free) { Caption.Size = new System.Numerics.Vector2(180, Caption.Size.Y); Caption.Offset = new System.Numerics.Vector2(-85, 0); }
        }
        Number?.Object.SetActive(!free);
    }
}
