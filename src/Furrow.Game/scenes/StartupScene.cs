using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes;

/// <summary>
/// The start-up scene: a title card with a loading bar while the analytics start, then the menu after the
/// loader's delay. The scene the app opens first, and where the last level of a mode returns to.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var startup = scene.CreateObject("Startup");
        startup.AddComponent<DisableVSync>();
        startup.AddComponent<AnalyticsStarter>();
        startup.AddComponent<SavedControls>();
        startup.AddComponent<LoadMenu>();

        // A camera and a light, so the window has a 3D view to clear behind the card.
        MenuProps.Camera(scene, "TitleCamera", new Vector3(0, 2.5f, 9), new Vector3(0, 1.2f, 0));
        MenuProps.Lights(scene);

        var canvas = Canvas(scene, "TitleCanvas").Object;
        // Dusk over a ploughed field: the sun sets behind the furrows.
        var card = Screen(canvas, "TitleCard", new Rgba(0.11f, 0.17f, 0.30f, 1f)).Object;
        Image(card, "Glow", new Vector2(0, -350), new Vector2(1280, 120), new Rgba(0.55f, 0.30f, 0.25f, 0.6f), anchor: Bottom);
        Image(card, "Sun", new Vector2(330, 0), new Vector2(170, 170), new Rgba(0.98f, 0.62f, 0.20f), cornerRadius: 85);
        Image(card, "Field", new Vector2(0, -170), new Vector2(1280, 340), new Rgba(0.33f, 0.22f, 0.12f), "soil", Bottom);
        Image(card, "Grass", new Vector2(0, -334), new Vector2(1280, 12), new Rgba(0.36f, 0.62f, 0.27f), anchor: Bottom);
        float[] furrows = { 300, 250, 190, 120, 40 };
        for (int i = 0; i < furrows.Length; i++)
            Image(card, $"Furrow{i}", new Vector2(0, -furrows[i]), new Vector2(1280, 8 + i * 3), new Rgba(0.24f, 0.15f, 0.08f), anchor: Bottom);
        Label(card, "Title", T("menu.gameTitle"), new Vector2(0, -170), 132, new Vector2(1000, 160), UiTheme.Gold, bold: true);
        Label(card, "Subtitle", T("menu.subtitle"), new Vector2(0, -70), 36, new Vector2(800, 50), UiTheme.Text);
        var bar = Slider(card, "LoadingBar", new Vector2(0, 190), new Vector2(560, 22), 0, 1, 0, false, UiTheme.Primary);
        var caption = Label(card, "Loading", T("startup.loading") + ".", new Vector2(0, 235), 26, new Vector2(400, 36), UiTheme.Text);
        var fill = card.AddComponent<LoadingBarFill>();
        fill.Bar = bar;
        fill.Caption = caption;
        fill.Duration = (float)LoadMenu.Delay;
    }
}
