namespace Rallyline.Platform.Services;

/// <summary>The advertising service the finish panel asks for interstitials.</summary>
public interface IAdvertising
{
    bool IsInitialized { get; }
    void Initialize();

    /// <summary>Shows a full-screen advertisement; <paramref name="closed"/> runs once it is closed.</summary>
    void ShowInterstitial(Action? closed = null);
}
