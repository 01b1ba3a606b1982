/*
 * Runs the menu scenes without a window, one game-loop frame at a time, and checks what a player
 * would meet: the active scene, the open dialogs, the focus and the text on labels. xUnit builds a
 * new instance for each test case, so each has its own world, preferences and temporary data
 * folder. A test first stores the preferences it depends on, then opens a scene and lets a few
 * frames pass. After that it feeds input through Step or calls a component directly, and reads the
 * world again. The data folder override is static state, set in the constructor and taken back in
 * Dispose.
 */
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>The menus through the one game loop, fed as the window's backend feeds it: taps, Esc, and focus around dialogs.</summary>
public class MenuInputTests : IDisposable
{
    private readonly World world;
    private readonly PrefStore prefs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder already exists when the
    /// constructor points DataFolder at it.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("rallyline-menu-input");

    public MenuInputTests()
    {
        DataFolder.Override(folder.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        var screen = UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
    }

    /// <summary>
    /// The override is lifted before the folder goes, so DataFolder does not point at a deleted
    /// path. A file still in use raises IOException, which is swallowed: a leftover temporary
    /// folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
        try { folder.Delete(true); } catch (IOException) { }
    }

    private EventSystem Events => EventSystem.For(world);
    private GameLoop Loop => GameLoop.For(world);

    private void Step(Action<InputState>? feed = null) => Loop.Step(GameLoop.FixedFrameTime, feed);

    private void Frames(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>
    /// Loads at once and then runs some frames, so the scene's components have had their first
    /// updates before a test looks for them or sends input.
    /// </summary>
    private void Open(string scene, int frames = 5)
    {
        world.Scenes.LoadNow(scene);
        Frames(frames);
    }

    /// <summary>A press and its release both between two frames, as a touchpad tap arrives.</summary>
    private void Tap(Selectable target) => Step(i =>
    {
        // The position is set before the button events, so that both the press and the release
        // belong to the target's centre.
        i.PointerPosition = target.Rect.ScreenRect.Center;
        i.PointerButtonEvent(0, true);
        i.PointerButtonEvent(0, false);
    });

    /// <summary>
    /// The key is up again before the feed returns, so a menu that looked only at held keys would
    /// miss it. Tests using this helper rely on the press itself being remembered for the frame.
    /// </summary>
    private void TapKey(Key key) => Step(i => { i.PressKey(key); i.SetKey(key, false); });

    /// <summary>
    /// Single makes the lookup strict: a missing node or a second one of the same name and
    /// component type throws here, not in a later assert.
    /// </summary>
    private T Find<T>(string node) where T : Component => world.FindAll<T>().Single(c => c.Node.Name == node);

    [Fact]
    public void A_tap_between_two_frames_clicks_the_button_under_the_pointer()
    {
        Open("Home");
        var home = world.FindAll<HomeManager>().Single();
        Assert.Equal(2, home.Selected);
        Tap(Find<Button>("IconRight"));
        Assert.Equal(3, home.Selected);
    }

    private void Esc() => TapKey(Key.Escape);

    private void Enter() => TapKey(Key.Enter);

    /// <summary>
    /// Steps until the scene is active, for at most 600 frames by default. Frames alone pass faster
    /// than real time, so each one spent loading also sleeps 2 ms to give the loading work a chance
    /// to finish. The closing assert turns a timeout into a failure that names the scene reached.
    /// </summary>
    private void StepUntilScene(string name, int bound = 600)
    {
        for (int i = 0; i < bound && world.Scenes.ActiveScene != name; i++)
        {
            Step();
            if (world.Scenes.IsLoading) Thread.Sleep(2);
        }
        Assert.Equal(name, world.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("LevelSelection")]
    [InlineData("Levels")]
    [InlineData("LevelSelection_Mobile")]
    [InlineData("Garage")]
    [InlineData("ServicePark")]
    public void Esc_on_a_screen_goes_back_home(string scene)
    {
        // With 1 stored, Home comes up without the first-run name panel.
        prefs.SetInt("SetUpScreen", 1);
        Open(scene, 10);
        Esc();
        StepUntilScene("Home");
    }

    [Theory]
    [InlineData("LevelSelection")]
    [InlineData("Garage")]
    public void Pad_start_is_back_as_Esc_is(string scene)
    {
        prefs.SetInt("SetUpScreen", 1);
        Open(scene, 10);
        // Unlike TapKey, the pad button is down for one whole frame and released in the next.
        Step(i => i.SetPadButton(PadButton.Start, true));
        Step(i => i.SetPadButton(PadButton.Start, false));
        StepUntilScene("Home");
    }

    /// <summary>
    /// Two panels are stacked, settings below and controls above, and each Esc may close just one.
    /// The third finds nothing open; the three frames after it leave time for an unwanted scene
    /// change or quit request to show up.
    /// </summary>
    [Fact]
    public void Esc_on_home_closes_the_panel_on_top_first_and_never_leaves()
    {
        prefs.SetInt("SetUpScreen", 1);
        Open("Home");
        var settings = world.FindAll<Settings>().Single();
        var controls = settings.controlsPanel!;
        settings.OpenSettings();
        Frames(2);
        controls.Open();
        Frames(2);
        Esc();
        Assert.False(controls.CurrentlyOpen);
        Assert.True(settings.GetComponent<PopUp>()!.CurrentlyOpen);
        Esc();
        Assert.False(settings.GetComponent<PopUp>()!.CurrentlyOpen);
        Esc();
        Frames(3);
        Assert.Equal("Home", world.Scenes.ActiveScene);
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void Garage_dialogs_take_the_focus_answer_Esc_and_give_the_focus_back()
    {
        // Coins are stored before the garage opens, enough to pay for the car that is bought
        // further down.
        prefs.SetFloat(Rallyline.Game.Garage.GarageFleet.CoinsKey, 100000f);
        Open("Garage", 10);
        var manager = world.FindAll<Rallyline.Game.Garage.ItemManager>().Single();
        // One step to the right leads to a car not yet owned, which the assert below confirms;
        // otherwise there would be nothing to buy.
        manager.right();
        Frames(2);
        Assert.False(manager.IsOwned(manager.Selected));
        var info = Find<Button>("Info");
        var buy = Find<Button>("Buy");
        var drive = Find<Button>("Drive");

        // Info: the dialog takes the focus; Esc closes it, not the garage; the focus comes back to INFO.
        Events.Select(info);
        Enter();
        Assert.True(manager.descriptionPanel!.ActiveSelf);
        Assert.Same(world.FindNode("Description")!.Find("Panel/Close")!.GetComponent<Button>(), Events.Selected);
        Esc();
        Assert.False(manager.descriptionPanel.ActiveSelf);
        Assert.Equal("Garage", world.Scenes.ActiveScene);
        Assert.Same(info, Events.Selected);

        // Buy: Enter in the confirmation answers it (YES) and does not press BUY behind it again.
        Events.Select(buy);
        Enter();
        Assert.True(manager.buyWarning!.ActiveSelf);
        // If BUY kept the focus, the next Enter would press it again and not answer the question.
        Assert.NotSame(buy, Events.Selected);
        Enter();
        Assert.False(manager.buyWarning.ActiveSelf);
        Assert.True(manager.IsOwned(manager.Selected));
        // BUY went with the lock: the focus ring lands on DRIVE.
        Assert.Same(drive, Events.Selected);
        // The assert above asks the event system what is selected; this one asks the button
        // itself, so the two records of the focus must agree.
        Assert.True(drive.IsSelected);
    }

    [Fact]
    public void The_first_run_name_field_takes_typing_at_once_and_again_after_a_refused_name()
    {
        Open("Home");
        var field = Find<InputField>("NameInput");
        Step(i => i.TypedText = "Short");
        Assert.Equal("Short", field.Text);
        Enter();
        // Refused (under 8 characters): the panel stays and the typing goes on.
        Assert.True(world.FindAll<HomeManager>().Single().SetUpScreen!.CurrentlyOpen);
        // Typing is appended to the refused text without selecting the field again: "Short" has 5
        // characters, and with "Driver" the name reaches 11, past the minimum of 8.
        Step(i => i.TypedText = "Driver");
        Assert.Equal("ShortDriver", field.Text);
        Enter();
        Assert.False(world.FindAll<HomeManager>().Single().SetUpScreen!.CurrentlyOpen);
        Assert.Equal("ShortDriver", prefs.GetString("UserName", ""));
    }

    [Fact]
    public void A_rename_in_settings_shows_on_the_driver_card_at_once()
    {
        prefs.SetInt("SetUpScreen", 1);
        prefs.SetString("UserName", "OldDriverName");
        Open("Home");
        var card = world.FindNode("Profile")!.Find("UserName")!.GetComponent<Label>()!;
        Assert.Equal("OldDriverName", card.Text);
        var settings = world.FindAll<Settings>().Single();
        settings.UserName!.Text = "NewDriverName";
        // No frame runs between Save and the assert, so the card has to be updated within the
        // call.
        settings.Save();
        Assert.Equal("NewDriverName", card.Text);
    }

    [Fact]
    public void Settings_shows_the_window_values_in_force_when_it_opens()
    {
        prefs.SetInt("SetUpScreen", 1);
        // Stored at the last run: a 640 × 480 window without vsync.
        prefs.SetInt(WindowRequest.WidthKey, 640); prefs.SetInt(WindowRequest.HeightKey, 480);
        prefs.SetInt(WindowRequest.FullScreenKey, 0); prefs.SetInt(WindowRequest.VSyncKey, 0);
        // The live size differs from the stored 640 × 480 on purpose: a caption of 1200 × 500 can
        // only have come from the screen, not from the preferences.
        var screen = UIScreen.For(world);
        screen.Width = 1200; screen.Height = 500;
        Open("Home");
        var settings = world.FindAll<Settings>().Single();
        // Looks the dropdown up again at each call, so it returns the caption as it stands at that
        // moment.
        string Caption(string name) => world.FindAll<Dropdown>().Single(d => d.Node.Name == name).CaptionText;
        settings.OpenSettings();
        Frames(2);
        Assert.Equal("1200 × 500", Caption("Window size"));
        Assert.Equal("Off", Caption("Vsync"));
        Assert.Equal("Off", Caption("Full screen"));
        // F11 while the panel is up.
        world.Graphics.ReportWindow(1200, 500, true);
        Frames(1);
        Assert.Equal("On", Caption("Full screen"));
    }

    [Fact]
    public void A_car_won_with_free_car_shows_as_owned_on_its_card_at_once_in_a_green_banner()
    {
        prefs.SetInt(Rallyline.Game.Garage.GarageFleet.RandomButtonOpeningsKey, 1);
        Open("Garage", 10);
        var manager = world.FindAll<Rallyline.Game.Garage.ItemManager>().Single();
        var unlock = world.FindAll<Rallyline.Game.Garage.RandomUnlock>().Single();
        // Replaces the random draw with a constant 0, which makes the first entry of itemNames the
        // car that is won.
        unlock.random = _ => 0;
        var name = unlock.itemNames[0];
        int index = manager.items.FindIndex(i => i.itemName == name);
        // Labels are matched by their parent's name too, since "State" alone does not say whose
        // card it is.
        var card = world.FindAll<Label>().Single(l => l.Node.Name == "State" && l.Node.Parent!.Name == "Card " + name);
        Assert.NotEqual("OWNED", card.Text);
        // Press runs the button's action directly and no frame follows, so ownership, card and
        // banner must all change within it.
        Find<Button>("Free car").Press();
        Assert.True(manager.IsOwned(index));
        Assert.Equal("OWNED", card.Text);
        Assert.True(world.FindNode("Notice")!.ActiveSelf);
        Assert.False(world.FindNode("Warning")!.ActiveSelf);
    }
}
