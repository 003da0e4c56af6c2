using Furrow.Game.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Menu;

// Into the gameplay scene: the advertisement pause, the loading screen and its bar.
public sealed partial class MainMenu
{
    private IEnumerator<Wait> load_Scene()
    {
        Engine.Ads.HideBanner(0);
        Engine.Ads.HideBanner(1);
        Show(AdsPanel, nameof(AdsPanel));
        // The choice is made: the panels under the overlay stay in sight but take no more taps or keys, so the
        // mode cannot change under a level number chosen for another (mode 2 with a mode-1 level loads nothing).
        if (AdsPanel?.GetComponent<Furrow.Platform.Ui.Panel>() is { } shade) shade.BlocksPointer = true;
        yield return Wait.Seconds(2);
        Engine.Ads.ShowInterstitial();
        yield return Wait.Seconds(0.1);
        Hide(AdsPanel, nameof(AdsPanel));
        Show(loadingPanel, nameof(loadingPanel));
        RunSequence(LoadingProgress(1.1f));
        yield return Wait.Seconds(1);
        Engine.Scenes.Load(GameScenes.Gameplay);
    }

    /// <summary>Fills the loading bar over <paramref name="maxLoadingTime"/> game seconds, one step a frame.</summary>
    private IEnumerator<Wait> LoadingProgress(float maxLoadingTime)
    {
        float elapsed = 0f;
        while (elapsed < maxLoadingTime)
        {
            elapsed += Time.DeltaTime;
            if (Ok(loadingBar, nameof(loadingBar)))
            {
                loadingBar!.Value = elapsed / maxLoadingTime;
                int percent = (int)(loadingBar.Value * 100f);
                if (Ok(Loadingpercent, nameof(Loadingpercent))) Loadingpercent!.Text = percent + "%";
            }
            yield return Wait.EndOfFrame;
        }
    }
}
