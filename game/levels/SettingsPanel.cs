using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// The settings panel, on Home and on the pause screen: player name, master and group volumes, quality, window size,
/// full screen and vsync. Every value goes to the preferences.
/// </summary>
public static class SettingsPanel
{
    public const float MinDecibels = -40f;

    /// <summary>The settings panel, and the controls panel it opens (<see cref="Settings.controlsPanel"/>).</summary>
    public static Settings Build(SceneNode canvas, bool withName = true)
    {
        var world = canvas.World;
        var (popUp, window) = MenuUI.Panel<PopUp>(canvas, "SettingsPanel", new Vec2(800, 690));
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(700, 50), "Settings", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);

        float y = -96;
        const float rowH = 50;
        Label Row(string caption)
        {
            var l = UIBuild.Text(window, caption + "Caption", new Vec2(60, y), new Vec2(260, 40), caption, 22, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.TopLeft);
            return l;
        }
        Vec2 Field() => new(330, y);

        InputField? name = null;
        Image? nameImage = null;
        Vec2 nameAt = default;
        if (withName)
        {
            Row("Player name");
            nameAt = Field();
            name = UIBuild.InputField(window, "Name", nameAt, new Vec2(250, 40), "8 characters or more", 24, 22, MenuUI.TopLeft);
            nameImage = name.Node.AddComponent<Image>(i => { i.Color = MenuUI.Paper; i.Sprite = UIBuild.RoundedSprite; });
            MenuUI.Style(name);
            y -= rowH;
        }

        Slider VolumeRow(string caption, float min, float max)
        {
            Row(caption);
            var s = UIBuild.Slider(window, caption, Field() + new Vec2(0, -8), new Vec2(400, 24), min, max, max, MenuUI.TopLeft);
            MenuUI.Style(s);
            y -= rowH;
            return s;
        }
        var master = VolumeRow("Master volume", 0f, 1f);
        var music = VolumeRow("Music", MinDecibels, 0f);
        var sfx = VolumeRow("Effects", MinDecibels, 0f);
        var ui = VolumeRow("Interface", MinDecibels, 0f);

        Dropdown DropRow(string caption, IEnumerable<string> options, int value)
        {
            Row(caption);
            var d = UIBuild.Dropdown(window, caption, Field(), new Vec2(300, 40), options, value, MenuUI.TopLeft);
            d.ItemHeight = 34;
            MenuUI.Style(d);
            y -= rowH;
            return d;
        }
        var quality = DropRow("Quality", world.Graphics.QualityNames, world.Graphics.QualityLevel);
        var modes = world.Graphics.SupportedResolutions.Select(r => (r.Width, r.Height)).Distinct().ToList();
        var current = (world.Graphics.Resolution.Width, world.Graphics.Resolution.Height);
        if (!modes.Contains(current)) modes.Add(current);
        modes.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
        var size = DropRow("Window size", modes.Select(m => m.Width.ToString(CultureInfo.InvariantCulture) + " × " + m.Height.ToString(CultureInfo.InvariantCulture)), modes.IndexOf(current));
        var full = DropRow("Full screen", new[] { "Off", "On" }, world.Graphics.FullScreen ? 1 : 0);
        var vsync = DropRow("Vsync", new[] { "Off", "On" }, world.Graphics.VSync ? 1 : 0);
        var prefs = Platform.Services.StandardServices.Prefs(world);
        var ghost = DropRow("Ghost of the best run", new[] { "Off", "On" }, prefs.GetInt(Records.RecordsScenes.GhostCarKey, 1) == 1 ? 1 : 0);

        var settings = popUp.Node.AddComponent<Settings>(s =>
        {
            s.Mixer = AudioMixer.Of(world); s.Music = music; s.Sfx = sfx; s.UI = ui; s.UserName = name; s.UserNameImage = nameImage; s.Quality = quality;
        });
        var volume = popUp.Node.AddComponent<SliderVolume>(v => v.volumeSlider = master);
        if (withName && name != null)
        {
            MenuUI.Secondary(window, "SaveName", nameAt + new Vec2(262, 0), new Vec2(150, 40), "Save name", settings.Save, MenuUI.TopLeft, 20);
            // Editing clears the red mark of a rejected name.
            name.OnValueChanged.AddListener(_ => { if (nameImage != null) nameImage.Color = MenuUI.Paper; });
        }
        music.OnValueChanged.AddListener(settings.SetMusic);
        sfx.OnValueChanged.AddListener(settings.SetSfx);
        ui.OnValueChanged.AddListener(settings.SetUi);
        master.OnValueChanged.AddListener(_ => volume.Changevolume());
        quality.OnValueChanged.AddListener(settings.SetQuality);
        size.OnValueChanged.AddListener(i =>
        {
            if (i < 0 || i >= modes.Count) return;
            WindowRequest.Store(world, modes[i].Width, modes[i].Height, world.Graphics.FullScreen);
        });
        full.OnValueChanged.AddListener(i => WindowRequest.Store(world, world.Graphics.Resolution.Width, world.Graphics.Resolution.Height, i == 1));
        vsync.OnValueChanged.AddListener(i => WindowRequest.StoreVSync(world, i == 1));
        ghost.OnValueChanged.AddListener(i => prefs.SetInt(Records.RecordsScenes.GhostCarKey, i == 1 ? 1 : 0));

        var controls = ControlsPanel.Build(canvas);
        settings.controlsPanel = controls;
        var online = Online.OnlinePanel.Build(canvas);
        settings.onlinePanel = online;
        MenuUI.Secondary(window, "Controls", new Vec2(-240, 28), new Vec2(200, 54), "Controls", controls.Open, MenuUI.Bottom, 24);
        MenuUI.Secondary(window, "Online", new Vec2(0, 28), new Vec2(200, 54), "Online", online.Open, MenuUI.Bottom, 24);
        MenuUI.Button(window, "Close", new Vec2(240, 28), new Vec2(200, 54), "Done", settings.CloseSettings, MenuUI.Bottom);
        popUp.firstSelected = (Selectable?)name ?? master;
        return settings;
    }
}
