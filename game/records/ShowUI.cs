using System.Collections;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Records;

/// <summary>
/// On the finish trigger: two seconds after a body enters, shows the finish panel, and with the 3rd, 5th, 7th …
/// panel since installation an interstitial. A body that enters again (the same car after a put-back) counts once.
/// </summary>
public sealed class ShowUI : Component
{
    public const string AdsKey = PrefKeys.Ads;
    public const string StepName = "WaitForSec";
    public const float Delay = 2f;

    public SceneNode? uiObject;
    public int counter;

    private readonly HashSet<SceneNode> finishers = new();

    public override void OnFirstFrame()
    {
        counter = StandardServices.Prefs(World).GetInt(AdsKey, 0);
        Ask(static ad => ad.Initialize(), "initialise");
    }

    public override void OnTriggerEntered(Collider other)
    {
        // One finish per body: its collider may sit on a child of the body's node.
        var body = other.Node.GetComponentInParent<PhysicsBody>()?.Node ?? other.Node;
        if (!finishers.Add(body)) return;
        StartTimedStep(StepName, DelayedFinish());
    }

    private IEnumerator DelayedFinish()
    {
        yield return Wait.Seconds(Delay);
        if (uiObject == null)
        {
            Log.Error($"ShowUI on \"{Name}\": uiObject is not set");
            yield break;
        }
        uiObject.SetActive(true);
        if (counter >= 2 && counter % 2 == 0) Ask(static ad => ad.ShowInterstitial(), "show an advertisement");
        counter++;
        StandardServices.Prefs(World).SetInt(AdsKey, counter);
    }

    // What the advertising service does with a request is its own concern: a failure of it never holds up the finish.
    private void Ask(Action<IAdvertising> request, string what)
    {
        try { request(StandardServices.Advertising(World)); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"ShowUI on \"{Name}\": the advertising service could not {what}: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

/// <summary>Asks its interstitial for an advertisement when a control calls <see cref="loadAd"/>.</summary>
public sealed class ShowAd : Component
{
    public InterstitialAd? adloader;

#pragma warning disable IDE1006 // the operation keeps its authored name
    public void loadAd()
#pragma warning restore IDE1006
    {
        if (adloader == null) { Log.Error($"ShowAd on \"{Name}\": adloader is not set"); return; }
        adloader.ShowAd();
    }
}

/// <summary>Hides <see cref="objectToHide"/> two seconds after its button is pressed.</summary>
public sealed class HideRewardButton : Component
{
    public SceneNode? objectToHide;

    public void OnButtonClick() => StartTimedStep("HideAfterPress", HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(2f);
        if (objectToHide == null) { Log.Error($"HideRewardButton on \"{Name}\": objectToHide is not set"); yield break; }
        objectToHide.SetActive(false);
    }
}

/// <summary>Removes its own node <see cref="removeAfterTime"/> seconds after its first frame.</summary>
public sealed class RemovePanel : Component
{
    public float removeAfterTime = 1f;

    public override void OnFirstFrame() => Node.Destroy(removeAfterTime);
}
