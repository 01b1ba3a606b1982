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

    /// <summary>The pace-note choices: off, or on with the calls so many half seconds earlier (positive) or later.</summary>
    public static readonly (string Name, int Steps)[] PaceNoteTimings =
        [("Off", 0), ("On, much earlier", 4), ("On, earlier", 2), ("On", 0), ("On, later", -2), ("On, much later", -4)];

    /// <summary>The choice the stored pace-note settings stand for (the nearest timing).</summary>
    public static int PaceNoteChoice(PrefStore prefs)
    {
        if (prefs.GetInt(Scene.PaceNoteStrip.EnabledKey, 1) == 0) return 0;
        int steps = prefs.GetInt(Scene.PaceNoteStrip.TimingKey, 0), best = 3;
        for (int i = 1; i < PaceNoteTimings.Length; i++)
            if (System.Math.Abs(PaceNoteTimings[i].Steps - steps) < System.Math.Abs(PaceNoteTimings[best].Steps - steps)) best = i;
        return best;
    }

    /// <summary>The settings panel, and the controls panel it opens (<see cref="Settings.controlsPanel"/>).</summary>
    public static Settings Build(SceneNode canvas, bool withName = true)
    {
        var world = canvas.World;
        var (popUp, window) = MenuUI.Panel<WindowValuesPopUp>(canvas, "SettingsPanel", new Vec2(1060, 500));
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(700, 50), "Settings", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);

        // The name across the top, then two columns (sound on the left, picture and window on the right), so the
        // panel fits a short window.
        float y = -96, x = 40;
        const float rowH = 50, top = -150;
        Label Row(string caption)
        {
            var l = UIBuild.Text(window, caption + "Caption", new Vec2(x, y), new Vec2(200, 40), caption, 20, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.TopLeft);
            return l;
        }
        Vec2 Field() => new(x + 210, y);

        InputField? name = null;
        Image? nameImage = null;
        Vec2 nameAt = default;
        if (withName)
        {
            Row("Player name");
            nameAt = Field();
            name = UIBuild.InputField(window, "Name", nameAt, new Vec2(360, 40), "8 characters or more", 24, 22, MenuUI.TopLeft);
            nameImage = name.Node.AddComponent<Image>(i => { i.Color = MenuUI.Paper; i.Sprite = UIBuild.RoundedSprite; });
            MenuUI.Style(name);
        }
        y = top;

        Slider VolumeRow(string caption, float min, float max)
        {
            Row(caption);
            var s = UIBuild.Slider(window, caption, Field() + new Vec2(0, -8), new Vec2(260, 24), min, max, max, MenuUI.TopLeft);
            MenuUI.Style(s);
            y -= rowH;
            return s;
        }
        var master = VolumeRow("Master volume", 0f, 1f);
        var music = VolumeRow("Music", MinDecibels, 0f);
        var sfx = VolumeRow("Effects", MinDecibels, 0f);
        var ui = VolumeRow("Interface", MinDecibels, 0f);
        float paceNotesY = y;
        x = 540; y = top;

        Dropdown DropRow(string caption, IEnumerable<string> options, int value)
        {
            Row(caption);
            var d = UIBuild.Dropdown(window, caption, Field(), new Vec2(270, 40), options, value, MenuUI.TopLeft);
            d.ItemHeight = 34;
            MenuUI.Style(d);
            y -= rowH;
            return d;
        }
        var quality = DropRow("Quality", world.Graphics.QualityNames, world.Graphics.QualityLevel);
        var modes = new List<(int Width, int Height)>();
        var size = DropRow("Window size", Array.Empty<string>(), 0);
        var full = DropRow("Full screen", new[] { "Off", "On" }, 0);
        var vsync = DropRow("Vsync", new[] { "Off", "On" }, 0);
        var prefs = Platform.Services.StandardServices.Prefs(world);
        var ghost = DropRow("Best-run ghost", new[] { "Off", "On" }, prefs.GetInt(Records.RecordsScenes.GhostCarKey, 1) == 1 ? 1 : 0);
        // The co-driver: off, or on with the calls coming earlier or later than the usual few seconds ahead.
        x = 40; y = paceNotesY;
        var notes = DropRow("Pace notes", PaceNoteTimings.Select(t => t.Name), PaceNoteChoice(prefs));

        // The window rows show what is in force, read again whenever the panel is up: the full-screen key, a drag of
        // the window's edge and the stored settings applied at start all change it without the panel.
        (int w, int h, bool full, bool vsync) shown = (-1, -1, false, false);
        popUp.refresh = () =>
        {
            var screen = UIScreen.For(world);
            var now = ((int)screen.Width, (int)screen.Height, world.Graphics.FullScreen, world.Graphics.VSync);
            if (now == shown) return;
            shown = now;
            var current = now.Item3 ? (world.Graphics.Resolution.Width, world.Graphics.Resolution.Height) : (now.Item1, now.Item2);
            modes.Clear();
            modes.AddRange(world.Graphics.SupportedResolutions.Select(r => (r.Width, r.Height)).Distinct());
            if (!modes.Contains(current)) modes.Add(current);
            modes.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
            size.ClearOptions();
            size.AddOptions(modes.Select(m => m.Width.ToString(CultureInfo.InvariantCulture) + " × " + m.Height.ToString(CultureInfo.InvariantCulture)));
            size.SetValueWithoutNotify(modes.IndexOf(current));
            full.SetValueWithoutNotify(now.Item3 ? 1 : 0);
            vsync.SetValueWithoutNotify(now.Item4 ? 1 : 0);
        };
        popUp.refresh();

        var settings = popUp.Node.AddComponent<Settings>(s =>
        {
            s.Mixer = AudioMixer.Of(world); s.Music = music; s.Sfx = sfx; s.UI = ui; s.UserName = name; s.UserNameImage = nameImage; s.Quality = quality;
        });
        var volume = popUp.Node.AddComponent<SliderVolume>(v => v.volumeSlider = master);
        if (withName && name != null)
        {
            MenuUI.Secondary(window, "SaveName", nameAt + new Vec2(372, 0), new Vec2(150, 40), "Save name", settings.Save, MenuUI.TopLeft, 20);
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
        full.OnValueChanged.AddListener(i =>
        {
            var screen = UIScreen.For(world);
            // Leaving full screen goes back to the size it had; entering keeps the window's own size for later.
            int w = i == 1 && !world.Graphics.FullScreen ? (int)screen.Width : world.Graphics.Resolution.Width;
            int h = i == 1 && !world.Graphics.FullScreen ? (int)screen.Height : world.Graphics.Resolution.Height;
            WindowRequest.Store(world, w, h, i == 1);
        });
        vsync.OnValueChanged.AddListener(i => WindowRequest.StoreVSync(world, i == 1));
        ghost.OnValueChanged.AddListener(i => prefs.SetInt(Records.RecordsScenes.GhostCarKey, i == 1 ? 1 : 0));
        notes.OnValueChanged.AddListener(i =>
        {
            if (i < 0 || i >= PaceNoteTimings.Length) return;
            prefs.SetInt(Scene.PaceNoteStrip.EnabledKey, i == 0 ? 0 : 1);
            if (i > 0) prefs.SetInt(Scene.PaceNoteStrip.TimingKey, PaceNoteTimings[i].Steps);
        });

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

/// <summary>The settings panel's pop-up: while open it keeps its window rows on the values in force.</summary>
public sealed class WindowValuesPopUp : PopUp
{
    public Action? refresh;

    public override void Open()
    {
        refresh?.Invoke();
        base.Open();
    }

    public override void OnFrame()
    {
        base.OnFrame();
        if (CurrentlyOpen) refresh?.Invoke();
    }
}
