namespace Rallyline.Platform.Services;

/// <summary>
/// The advertising service's interstitial as a component a scene can point controls at: showing it asks the
/// world's <see cref="IAdvertising"/> for an interstitial.
/// </summary>
public sealed class InterstitialAd : Component
{
    public void ShowAd() => StandardServices.Advertising(World).ShowInterstitial();
}
