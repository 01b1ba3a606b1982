using System.Collections;
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>Loads a scene behind a panel with a progress bar and a percentage; the bar follows the scene's real preparation.</summary>
public sealed class Loading : Component
{
    /// <summary>The scene's loader in <paramref name="world"/>, or null.</summary>
    public static Loading? instance(World world) => world.Singles.Get<Loading>();

    public PopUp? LoadingPanel;
    public Slider? LoadingSlider;
    public Label? LoadingPercentageText;

    public override void OnCreated()
    {
        if (!World.Singles.Claim(this)) Node.Destroy();
    }

    public override void OnDestroyed() => World.Singles.Release(this);

    /// <summary>Loads through the scene's loader when it has one, else plainly.</summary>
    public static void Load(World world, string sceneName)
    {
        if (instance(world) is { } loader) loader.LoadLevel(sceneName);
        else world.Scenes.Load(sceneName);
    }

    public void LoadLevel(string _sceneName)
    {
        if (LoadingPanel == null)
        {
            World.Scenes.Load(_sceneName);
            return;
        }
        if (!World.Scenes.Contains(_sceneName))
        {
            // The catalogue logs the unknown name; the panel stays shut.
            World.Scenes.Load(_sceneName);
            return;
        }
        StartTimedStep("LoadAsynchronously", LoadAsynchronously(_sceneName));
        LoadingPanel.Open();
    }

    public void BackToHome() => World.Scenes.Load(SceneNames.Home);

    private IEnumerator LoadAsynchronously(string sceneName)
    {
        // A scene without heavy preparation has nothing to wait for: one frame.
        var op = World.Scenes.LoadAsync(sceneName, framesToLoad: 1);
        if (op == null) { LoadingPanel?.Close(); yield break; }
        while (!op.IsDone)
        {
            if (op.Failed) { LoadingPanel?.Close(); yield break; }
            Show(op.Progress);
            yield return null;
        }
    }

    private void Show(float progress)
    {
        float p = System.Math.Clamp(progress / 0.9f, 0f, 1f);
        if (LoadingSlider != null) LoadingSlider.Value = p;
        if (LoadingPercentageText != null) LoadingPercentageText.Text = Percent(p);
    }

    /// <summary>
    /// p × 100 in the general format of at most seven significant digits, with "%": 0 → "0%", 0.3 → "30%", 1 → "100%".
    /// The shortest round-trip text would show the float's last bit (0.3 × 100 is 30.000002).
    /// </summary>
    public static string Percent(float p) => (p * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
}
