/*
 * Ties the master slider to the stored volume: the first frame loads the slider from the store,
 * and Changevolume writes its value to mixer and store.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The master volume slider, 0 (silent) to 1 (full), stored under "sound".</summary>
public sealed class SliderVolume : Component
{
    public const string Key = PrefKeys.MasterVolume;
    public Slider? volumeSlider;

    public override void OnFirstFrame()
    {
        var prefs = StandardServices.Prefs(World);
        // A missing key is stored as full volume before the slider reads it.
        if (!prefs.HasKey(Key)) prefs.SetFloat(Key, 1f);
        if (volumeSlider != null) volumeSlider.Value = prefs.GetFloat(Key, 1f);
    }

    public void Changevolume()
    {
        if (volumeSlider == null) return;
        AudioMixer.Of(World).MasterVolume = volumeSlider.Value;
        StandardServices.Prefs(World).SetFloat(Key, volumeSlider.Value);
    }
}
