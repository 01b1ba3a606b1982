using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"Home": the profile, the ways into the game and the settings; on the first visit the profile set-up.</summary>
public static class HomeScene
{
    public static void Build(World world)
    {
        Settings.ApplyStored(world);
        var canvas = MenuUI.Screen(world, "Home", MenuUI.Night);
        var root = canvas.Node;

        UIBuild.Text(root, "Name", new Vec2(80, -56), new Vec2(600, 90), "RALLYLINE", 72, TextAlignment.MiddleLeft, MenuUI.Paper, MenuUI.TopLeft);
        UIBuild.Text(root, "Tagline", new Vec2(84, -150), new Vec2(600, 30), "Rally time trial", 22, TextAlignment.MiddleLeft, MenuUI.Amber, MenuUI.TopLeft);

        HomeManager home = null!;
        var settings = SettingsPanel.Build(root);
        var settingsPopUp = settings.GetComponent<PopUp>()!;
        // The settings panel draws over the menu: it goes last among the canvas's children.
        // Eight entries and Quit fit a window 500 lines high.
        var size = new Vec2(360, 42);
        var entries = new (string name, string caption, Action act)[]
        {
            ("Career", "Career", () => home.LoadScene(LevelScenes.Career)),
            ("TimeAttack", "Time attack", () => home.LoadScene(LevelScenes.TimeAttack)),
            ("Arcade", "Arcade", () => home.LoadScene(LevelScenes.Arcade)),
            ("Weekly", "Weekly challenge", () => WeeklyChallenge(world)),
            ("Garage", "Garage", () => home.LoadScene(LevelScenes.Garage)),
            ("ServicePark", "Service park", () => home.LoadScene(LevelScenes.ServicePark)),
            ("Leaderboards", "Leaderboards", () => home.LoadScene(Online.LeaderboardsScene.Name)),
            ("Settings", "Settings", settings.OpenSettings),
        };
        var menu = UIBuild.Rect(root, "Menu", new Vec2(80, -184), new Vec2(360, 420), MenuUI.TopLeft).Node;
        Button? first = null;
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, caption, act) = entries[i];
            var b = MenuUI.Button(menu, name, new Vec2(0, -i * 47), size, caption, act, MenuUI.TopLeft, 24);
            first ??= b;
        }
        MenuUI.Secondary(menu, "Quit", new Vec2(0, -entries.Length * 47 - 6), size, "Quit", () => home.Exit(), MenuUI.TopLeft, 22);
        // The desktop registers the stage editor; beside Quit, so the menu keeps its height.
        if (world.Scenes.Contains("Editor"))
            MenuUI.Secondary(menu, "Editor", new Vec2(size.X + 20, -entries.Length * 47 - 6), new Vec2(170, size.Y), "Stage editor", () => home.LoadScene("Editor"), MenuUI.TopLeft, 20);

        // The profile card and the career at a glance.
        var card = UIBuild.Panel(root, "Profile", new Vec2(-80, -64), new Vec2(440, 150), MenuUI.Slate, MenuUI.TopRight, UIBuild.RoundedSprite);
        card.RaycastTarget = false;
        var icon = UIBuild.Panel(card.Node, "Icon", new Vec2(24, 0), new Vec2(96, 96), Color.White, new Vec2(0, 0.5f), MenuUI.Icons[0]);
        icon.RaycastTarget = false;
        UIBuild.Text(card.Node, "Caption", new Vec2(140, -28), new Vec2(280, 26), "DRIVER", 16, TextAlignment.MiddleLeft, MenuUI.Amber, MenuUI.TopLeft);
        var userName = UIBuild.Text(card.Node, "UserName", new Vec2(140, -58), new Vec2(290, 44), "", 30, TextAlignment.MiddleLeft, MenuUI.Paper, MenuUI.TopLeft);
        var progress = UIBuild.Text(card.Node, "Progress", new Vec2(140, -104), new Vec2(290, 26), Progress(world), 18, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.TopLeft);

        settings.NameSaved += n => userName.Text = n;
        // Beside the menu, not under it: the menu runs down to the foot of a short window.
        var hint = UIBuild.Text(root, "Hint", new Vec2(-80, 24), new Vec2(600, 28), "↑ ↓  choose     Enter  select     Esc  back", 17, TextAlignment.MiddleRight, MenuUI.Muted, MenuUI.BottomRight);

        // First-run set-up: name and icon.
        var (setUp, window) = MenuUI.Panel<PopUp>(root, "SetUpScreen", new Vec2(640, 470), dim: 0.75f);
        setUp.closable = false;
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(580, 50), "Welcome, driver", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        UIBuild.Text(window, "Ask", new Vec2(0, -84), new Vec2(580, 30), "Your name, 8 characters or more, and your helmet", 19, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var input = UIBuild.InputField(window, "NameInput", new Vec2(0, -134), new Vec2(420, 52), "Your name", 24, 26, MenuUI.Top);
        var inputImage = input.Node.AddComponent<Image>(i => { i.Color = MenuUI.Paper; i.Sprite = UIBuild.RoundedSprite; });
        MenuUI.Style(input);
        var preview = UIBuild.Panel(window, "IconPreview", new Vec2(0, -214), new Vec2(110, 110), Color.White, MenuUI.Top, MenuUI.Icons[2]);
        preview.RaycastTarget = false;
        var left = MenuUI.Secondary(window, "IconLeft", new Vec2(-130, -244), new Vec2(70, 56), "←", () => home.iconChangeLeft(), MenuUI.Top, 26);
        var right = MenuUI.Secondary(window, "IconRight", new Vec2(130, -244), new Vec2(70, 56), "→", () => home.iconChangeRight(), MenuUI.Top, 26);
        var start = MenuUI.Button(window, "Save", new Vec2(0, 30), new Vec2(260, 58), "Start driving", () => { home.SetUpScreenSaveBtn(); progress.Text = Progress(world); }, MenuUI.Bottom, 26);
        // The panel's one text entry: typing goes into it from the start.
        input.FocusOnSelect = true;
        setUp.firstSelected = input;
        // Enter in the name field accepts it, as the button does.
        input.OnSubmitText.AddListener(_ => start.Press());
        input.OnValueChanged.AddListener(_ => inputImage.Color = MenuUI.Paper);

        home = root.AddComponent<HomeManager>(h =>
        {
            h.UserName = userName; h.UserIcon = icon; h.SetUpScreen = setUp; h.SetScreenUserNameInput = input;
            h.SetScreenUserNameInputImage = inputImage; h.UserIcons = MenuUI.Icons; h.UserIconImage = preview;
        });
        root.AddComponent<MenuBack>(b => { b.panels.Add(settingsPopUp); if (settings.controlsPanel != null) b.panels.Add(settings.controlsPanel); if (settings.onlinePanel != null) b.panels.Add(settings.onlinePanel); });
        root.AddComponent<FirstSelection>(f => f.first = first);
        // The set-up and settings draw over everything else on the screen.
        settingsPopUp.Node.SetAsLastSibling();
        settings.controlsPanel?.Node.SetAsLastSibling();
        settings.onlinePanel?.Node.SetAsLastSibling();
        setUp.Node.SetAsLastSibling();
    }

    private static void WeeklyChallenge(World world)
    {
        if (LevelScenes.WeeklyChallenge(world) is { } go) go(world);
        else Log.Warning("The weekly challenge is not available in this build");
    }

    /// <summary>"Career 3 / 29 · 7 stars" from the progress file, without touching the live record.</summary>
    private static string Progress(World world)
    {
        int total = StageList.Count, open = 1, stars = 0;
        var record = LevelSystemManager.Instance(world)?.LevelData;
        if (record == null && JsonRecords.TryLoad(PlayerPrefsData.FilePath, StoreFile.DefaultMaxBytes, LevelDataJson.Info, out var stored, out _) && stored?.levelItemArray != null) record = stored;
        if (record?.levelItemArray != null)
        {
            open = record.levelItemArray.Count(i => i is { unlocked: true });
            stars = record.TotalStars();
        }
        return string.Create(CultureInfo.InvariantCulture, $"Career {System.Math.Min(open, total)} / {total} open  ·  {stars} ★");
    }
}

/// <summary>Selects a screen's first widget on its first frame, so keyboard and pad start on the menu.</summary>
public sealed class FirstSelection : Component
{
    public Selectable? first;

    public override void OnFirstFrame()
    {
        var events = EventSystem.For(World);
        if (first != null && (events.Selected == null || events.Selected.IsDestroyed)) events.Select(first);
    }
}
