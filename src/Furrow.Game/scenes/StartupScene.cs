using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.UiKit;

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
        startup.AddComponent<LoadMenu>();

        // A camera and a light, so the window has a 3D view to clear behind the card.
        MenuProps.Camera(scene, "TitleCamera", new Vector3(0, 2.5f, 9), new Vector3(0, 1.2f, 0));
        MenuProps.Lights(scene);

        var canvas = Canvas(scene, "TitleCanvas").Object;
        var card = Screen(canvas, "TitleCard", new Rgba(0.08f, 0.14f, 0.09f, 1f)).Object;
        Image(card, "Field", new Vector2(0, -150), new Vector2(1280, 300), new Rgba(0.30f, 0.22f, 0.12f), "soil", Bottom);
        Image(card, "Grass", new Vector2(0, -300), new Vector2(1280, 16), new Rgba(0.36f, 0.62f, 0.27f), anchor: Bottom);
        Label(card, "Title", "FURROW", new Vector2(0, -150), 132, new Vector2(1000, 160), UiTheme.Gold, bold: true);
        Label(card, "Subtitle", "Tractor farm work", new Vector2(0, -50), 36, new Vector2(800, 50), UiTheme.Text);
        var bar = Slider(card, "LoadingBar", new Vector2(0, 60), new Vector2(560, 22), 0, 1, 0, false, UiTheme.Primary);
        var caption = Label(card, "Loading", "Loading.", new Vector2(0, 105), 26, new Vector2(400, 36), UiTheme.TextDim);
        var fill = card.AddComponent<LoadingBarFill>();
        fill.Bar = bar;
        fill.Caption = caption;
        fill.Duration = (float)LoadMenu.Delay;
    }
}
