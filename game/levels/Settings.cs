using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The settings panel: music, effects and interface volumes in decibels on the mixer, the quality level and the player's name.</summary>
public sealed class Settings : Component
{
    public AudioMixer? Mixer;
    public Slider? Music, Sfx, UI;
    public InputField? UserName;
    /// <summary>Raised when a new name is stored, so the screens that show it follow at once.</summary>
    public event Action<string>? NameSaved;
    public Image? UserNameImage;
    public Dropdown? Quality;
    private string username = "";
    /// <summary>The key and pad bindings, opened from this panel.</summary>
    public PopUp? controlsPanel;
    /// <summary>Settings → Online.</summary>
    public PopUp? onlinePanel;

    public string TypedName => username;

    private PrefStore Prefs => StandardServices.Prefs(World);

    public static readonly string[] Groups = { "SfxVolume", "MusicVolume", "UiVolume" };

    /// <summary>The mixer exposes the three groups the sliders drive.</summary>
    public override void OnCreated()
    {
        foreach (var key in Groups) if (!TheMixer.GetFloat(key, out _)) TheMixer.Expose(key);
    }

    public override void OnFirstFrame()
    {
        if (Sfx != null) Sfx.Value = Prefs.GetFloat(PrefKeys.SfxVolume, 0f);
        if (Music != null) Music.Value = Prefs.GetFloat(PrefKeys.MusicVolume, 0f);
        if (UI != null) UI.Value = Prefs.GetFloat(PrefKeys.UiVolume, 0f);
        if (UserName != null) UserName.Text = Prefs.GetString(PrefKeys.UserName, "");
        // With nothing stored the level in force stays: a first run must not drop to the lowest quality.
        if (Quality != null) Quality.Value = Prefs.GetInt(PrefKeys.Quality, World.Graphics.QualityLevel);
    }

    private AudioMixer TheMixer => Mixer ?? AudioMixer.Of(World);

    public void SetSfx(float SliderValue) { TheMixer.SetFloat("SfxVolume", SliderValue); Prefs.SetFloat(PrefKeys.SfxVolume, SliderValue); }
    public void SetMusic(float SliderValue) { TheMixer.SetFloat("MusicVolume", SliderValue); Prefs.SetFloat(PrefKeys.MusicVolume, SliderValue); }
    public void SetUi(float SliderValue) { TheMixer.SetFloat("UiVolume", SliderValue); Prefs.SetFloat(PrefKeys.UiVolume, SliderValue); }

    public void SetQuality(int qualityIndex)
    {
        World.Graphics.SetQualityLevel(qualityIndex, true);
        Prefs.SetInt(PrefKeys.Quality, qualityIndex);
    }

    public void Save()
    {
        if (UserName == null) { CloseSettings(); return; }
        username = UserName.Text;
        if (username.Length > 7) { Prefs.SetString(PrefKeys.UserName, username); NameSaved?.Invoke(username); }
        else if (UserNameImage != null) UserNameImage.Color = new Color(1, 0, 0, 1);
    }

    public void OpenSettings() => GetComponent<PopUp>()?.Open();
    public void CloseSettings() => GetComponent<PopUp>()?.Close();

    /// <summary>
    /// The three groups exposed on the world's mixer, at their stored levels, and the stored quality in effect:
    /// sounds play at the player's levels from the first frame, before any settings panel has been opened.
    /// </summary>
    public static void ApplyStored(World world)
    {
        var prefs = StandardServices.Prefs(world);
        var mixer = AudioMixer.Of(world);
        foreach (var key in Groups)
        {
            if (!mixer.GetFloat(key, out _)) mixer.Expose(key);
            mixer.SetFloat(key, prefs.GetFloat(key, 0f));
        }
        mixer.MasterVolume = prefs.HasKey(SliderVolume.Key) ? prefs.GetFloat(SliderVolume.Key, 1f) : 1f;
        if (prefs.HasKey(PrefKeys.Quality)) world.Graphics.SetQualityLevel(prefs.GetInt(PrefKeys.Quality, 0), true);
    }
}
