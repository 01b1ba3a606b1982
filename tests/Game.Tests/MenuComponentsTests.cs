/*
 * Drives the pop-ups, loading screen, pause, home, settings and controls menus in a world stepped
 * by hand, then reads back animator states, labels, preferences, graphics settings and played
 * sounds. Components do much of their set-up in their first frame, so the usual order is to write
 * preferences, build, step once and then act. Step feeds input to the UI before the world's frame,
 * while tests that need longer slices of time call world.Frame directly. Scene preparation runs on
 * a worker thread, so those tests wait with semaphores or with loops that have a time limit.
 */
using Rallyline.Game.Levels;
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>
/// Checks PopUp through the triggers it sets on its Animator and the state the animator ends in.
/// </summary>
public class MenuPopUpTests : LevelsTestWorld
{
    /// <summary>
    /// Listens to the animator only once the panel is built, so fired holds just the triggers that
    /// the test's own calls cause, in order.
    /// </summary>
    private (PopUp popUp, Animator animator, List<string> fired) Panel(bool open = false)
    {
        var canvas = Canvas.Create(world);
        var (p, _) = MenuUI.Panel<PopUp>(canvas.Node, "Panel", new Vec2(100, 100), open);
        var a = p.GetComponent<Animator>()!;
        var fired = new List<string>();
        a.TriggerSet += fired.Add;
        return (p, a, fired);
    }

    [Fact]
    public void Opening_twice_or_closing_a_closed_panel_fires_nothing()
    {
        var (p, _, fired) = Panel();
        p.Close();
        Assert.Empty(fired);
        p.Open();
        p.Open();
        Assert.Equal(new[] { "Open" }, fired);
    }

    [Fact]
    public void A_panel_authored_open_ignores_the_first_Open_and_animates_on_Close()
    {
        var (p, _, fired) = Panel(open: true);
        // Gives the panel its first frame, in which it takes on the state it was authored with.
        Step();
        p.Open();
        Assert.Empty(fired);
        p.Close();
        Assert.Equal(new[] { "Close" }, fired);
    }

    [Fact]
    public void A_panel_opened_before_its_first_frame_works_and_animates_while_paused()
    {
        var (p, a, _) = Panel();
        p.Open();
        // With game time stopped, the panel can only finish its animation on unscaled time, which
        // a menu shown during a pause depends on.
        world.Clock.TimeScale = 0f;
        Step();
        // The panel's own first frame must not undo the earlier Open by setting Closed again.
        Assert.False(a.GetBool("Closed"));
        // Thirty frames are half a second of real time, enough for the opening to end with the
        // window at full scale.
        Step(30);
        Assert.Equal("Open", a.CurrentState!.Name);
        var window = p.Node.Find("Window")!;
        Assert.True(window.ActiveInHierarchy);
        Assert.Equal(1f, window.LocalScale.X, 3);
        p.Close();
        Step(30);
        Assert.Equal("Closed", a.CurrentState!.Name);
        Assert.False(window.ActiveInHierarchy);
        Assert.True(a.GetBool("Closed"));
    }

    [Fact]
    public void A_panel_without_an_animation_controller_logs_and_stays_shut()
    {
        // The node has no Animator at all. Open must report that and leave CurrentlyOpen false, so
        // that nothing believes an invisible panel is showing.
        var p = world.CreateNode("Bare").AddComponent<PopUp>();
        p.Open();
        Assert.False(p.CurrentlyOpen);
        Assert.True(Log.Contains(LogLevel.Error, "no animation controller"));
    }

    [Fact]
    public void An_open_panel_keeps_keyboard_navigation_inside_itself()
    {
        var canvas = Canvas.Create(world);
        // Stands outside the panel as the place keyboard focus could escape to.
        var behind = MenuUI.Button(canvas.Node, "Behind", new Vec2(0, 200), new Vec2(100, 40), "Behind", null);
        var (p, window) = MenuUI.Panel<PopUp>(canvas.Node, "Panel", new Vec2(300, 300));
        var a = MenuUI.Button(window, "A", new Vec2(0, 40), new Vec2(100, 40), "A", null);
        var b = MenuUI.Button(window, "B", new Vec2(0, -40), new Vec2(100, 40), "B", null);
        p.firstSelected = a;
        Step();
        p.Open();
        Step();
        Assert.Same(a, EventSystem.For(world).Selected);
        // Y grows upwards, so Down leads from A at 40 to B at -40.
        Tap(Key.Down);
        Assert.Same(b, EventSystem.For(world).Selected);
        // Down from the lowest button and Tab are the two likely ways out of the panel; neither
        // may reach the button behind.
        Tap(Key.Down);
        Tap(Key.Tab);
        Assert.NotSame(behind, EventSystem.For(world).Selected);
        p.Close();
        // Closing hands navigation back at once, without waiting for a frame or for the animation.
        Assert.True(behind.Navigable);
    }
}

/// <summary>
/// Covers the loading screen and the small components that change scene or play a sound.
/// </summary>
public class MenuLoadingTests : LevelsTestWorld
{
    /// <summary>
    /// Progress is divided by 0.9 and clamped to 1 before it is formatted: 0.27 gives 0.3 and
    /// "30%", while 0.95 gives about 1.06, which is cut to "100%". The uneven case shows that the
    /// digits are not rounded to whole percents.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.27f, "30%")]
    [InlineData(0.1234567f, "13.71741%")]
    [InlineData(0.9f, "100%")]
    [InlineData(0.95f, "100%")]
    public void The_percentage_follows_progress_over_0_9(float progress, string text) =>
        Assert.Equal(text, Loading.Percent(System.Math.Clamp(progress / 0.9f, 0f, 1f)));

    [Fact]
    public void A_loader_without_a_panel_loads_plainly()
    {
        world.Scenes.Register("Target", w => w.CreateNode("TargetRoot"));
        var loader = world.CreateNode("Loader").AddComponent<Loading>();
        loader.LoadLevel("Target");
        Step();
        Assert.NotNull(world.FindNode("TargetRoot"));
        Assert.False(world.Scenes.IsLoading);
    }

    [Fact]
    public void The_bar_follows_the_scenes_own_preparation_and_not_the_frames()
    {
        // gate lets the worker take one step at a time and stepDone tells the test that the step
        // was reported, so the bar is never read in the middle of a report.
        using var gate = new SemaphoreSlim(0);
        using var stepDone = new SemaphoreSlim(0);
        // The outer function receives the world, the middle one does the slow work and reports
        // progress, and the one it returns builds the scene. The waits would hang the test if the
        // middle one ran on the thread that steps the frames.
        world.Scenes.RegisterPrepared("Stage", w => progress =>
        {
            for (int i = 1; i <= 4; i++)
            {
                gate.Wait();
                progress.Report(i * 0.25f);
                stepDone.Release();
            }
            return w2 => w2.CreateNode("StageRoot");
        });
        var loader = LoadingPanel.Add(world);
        loader.LoadLevel("Stage");
        Step(5);
        // Frames alone move nothing.
        Assert.Equal("0%", loader.LoadingPercentageText!.Text);
        Assert.True(loader.LoadingPanel!.CurrentlyOpen);
        // One permit lets through one report of 0.25. The frames that follow carry it from the
        // worker to the label and the slider.
        gate.Release(); stepDone.Wait();
        Step(2);
        Assert.Equal("25%", loader.LoadingPercentageText.Text);
        Assert.Equal(0.25f, loader.LoadingSlider!.Value, 3);
        // Lets the reports of 0.5, 0.75 and 1 through and waits for all three.
        gate.Release(3);
        for (int i = 0; i < 3; i++) stepDone.Wait();
        // After its last report the worker still has to return the builder, at a moment no
        // semaphore marks, so frames are stepped until the scene appears or twenty seconds pass.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (world.FindNode("StageRoot") == null && DateTime.UtcNow < until) { Thread.Sleep(5); Step(); }
        Assert.NotNull(world.FindNode("StageRoot"));
        // The loader belonged to the old scene and has to go with it, or the next scene would find
        // a stale instance.
        Assert.Null(Loading.instance(world));
    }

    [Fact]
    public void A_failing_preparation_keeps_the_current_scene_and_closes_the_panel()
    {
        world.Scenes.RegisterPrepared("Broken", _ => _ => throw new IOException("disk gone"));
        var loader = LoadingPanel.Add(world);
        loader.LoadLevel("Broken");
        // The worker's failure comes in its own time, which a busy machine stretches.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (loader.LoadingPanel!.CurrentlyOpen && DateTime.UtcNow < until) { Thread.Sleep(2); Step(); }
        Assert.False(loader.LoadingPanel!.CurrentlyOpen);
        Assert.True(Log.Contains(LogLevel.Error, "disk gone"));
        // The loader lives in the current scene, so its survival shows that the scene was not torn
        // down for one that never came.
        Assert.False(loader.IsDestroyed);
    }

    [Fact]
    public void A_trigger_loads_its_scene_only_when_asked_to_while_the_button_form_always_works()
    {
        world.Scenes.Register("Next", w => w.CreateNode("NextRoot"));
        var open = world.CreateNode("Door").AddComponent<OpenScene>(o => { o.Scene = "Next"; o.OnTrigger = false; });
        // With OnTrigger off the call must return without using its argument, which is null here.
        open.OnTriggerEntered(null!);
        Step();
        Assert.Null(world.FindNode("NextRoot"));
        open.openScene("Next");
        Step();
        Assert.NotNull(world.FindNode("NextRoot"));
        world.Scenes.LoadNow("Next");
        var button = world.CreateNode("Button").AddComponent<UIButtonLevelLoad>(b => b.LevelToLoad = "Next");
        // The Next scene is already active, so finding NextRoot would prove nothing. The marker
        // exists only in this copy of the scene, and its loss shows that the scene was built
        // again.
        world.CreateNode("Marker");
        button.loadLevel();
        Step();
        Assert.Null(world.FindNode("Marker"));
    }

    [Fact]
    public void Scene_timer_moves_on_at_four_seconds_of_game_time_and_stands_still_while_paused()
    {
        world.Scenes.Register("After", w => w.CreateNode("AfterRoot"));
        var timer = world.CreateNode("Splash").AddComponent<SceneTimer>(t => t.sceneName = "After");
        // Together with the six passes of the loop this makes seven frames of 0.5, or 3.5 seconds;
        // the eighth reaches 4 and changes the scene. Halves are exact in a float, so the timer
        // can be compared without a tolerance.
        world.Frame(0.5f);
        for (int i = 1; i < 7; i++) { world.Frame(0.5f); Assert.Null(world.FindNode("AfterRoot")); }
        Assert.Equal(3.5f, timer.timer);
        world.Frame(0.5f);
        Assert.NotNull(world.FindNode("AfterRoot"));

        var held = world.CreateNode("Held").AddComponent<SceneTimer>(t => t.sceneName = "After");
        world.Clock.TimeScale = 0f;
        // Ten seconds of frames pass, yet the timer must stay at zero because it counts scaled
        // time.
        for (int i = 0; i < 20; i++) world.Frame(0.5f);
        Assert.Equal(0f, held.timer);
    }

    [Fact]
    public void Button_sound_plays_its_source_from_the_start()
    {
        // This backend makes no sound and lists the clips it was asked to play. It has to be in
        // the services before the first press.
        var backend = new SilentAudioBackend();
        world.Services.Set<IAudioBackend>(backend);
        var node = world.CreateNode("Button");
        var source = node.AddComponent<AudioSource>(s => { s.Clip = "click"; s.OutputGroup = "UiVolume"; });
        var sound = node.AddComponent<buttonSound>(b => b.playSound = source);
        sound.playThisSound();
        // The second call comes while the first clip would still be playing, and two entries show
        // that it starts again instead of being ignored.
        sound.playThisSound();
        Assert.Equal(new[] { "click", "click" }, backend.Played);
    }

    [Fact]
    public void Every_menu_button_clicks_when_pressed()
    {
        var backend = new SilentAudioBackend();
        world.Services.Set<IAudioBackend>(backend);
        var canvas = Rallyline.Platform.UI.Canvas.Create(world, "Menu");
        int pressed = 0;
        var main = MenuUI.Button(canvas.Node, "Play", Vec2.Zero, new Vec2(200, 50), "Play", () => pressed++);
        var back = MenuUI.Secondary(canvas.Node, "Back", new Vec2(0, -80), new Vec2(200, 50), "Back", () => pressed++);
        // Invokes the click event directly, so both the caller's action and the sound must hang on
        // that event, for the main and the secondary style alike.
        main.OnClick.Invoke();
        back.OnClick.Invoke();
        Assert.Equal(2, pressed);
        Assert.Equal(new[] { SynthClips.Click, SynthClips.Click }, backend.Played);
        // The name handed to the backend must lead to a real clip, one that ends by itself and is
        // short enough for a click.
        Assert.True(SynthClips.TryGet(SynthClips.Click, out var clip) && !clip.Loops && clip.Seconds < 0.2f);
    }
}

/// <summary>
/// Checks that Pause stops and restarts the clock through its time scale.
/// </summary>
public class MenuPauseTests : LevelsTestWorld
{
    [Fact]
    public void Escape_pauses_and_resumes_and_a_new_scene_never_starts_frozen()
    {
        world.Scenes.Register("Home", w => w.CreateNode("HomeRoot"));
        var screen = world.CreateNode("PauseScreen");
        var pause = world.CreateNode("Pause").AddComponent<Pause>(p => p.PauseScreen = screen);
        screen.SetActive(false);
        Step();
        // Tap spans the press and the release. The game is still paused afterwards, so only the
        // press toggles.
        Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, world.Clock.TimeScale);
        Assert.True(screen.ActiveSelf);
        float t = world.Clock.Time;
        Step(10);
        Assert.Equal(t, world.Clock.Time);
        // The pad button must be noticed while the time scale is 0, or a paused game could not be
        // resumed.
        world.Input.SetPadButton(PadButton.Start, true);
        Step();
        world.Input.SetPadButton(PadButton.Start, false);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, world.Clock.TimeScale);

        // Leaves the game paused when the scene changes. The time scale belongs to the world's
        // clock, which outlives the scene, so it has to be set back to 1.
        pause.PauseGame();
        Step();
        world.Scenes.Load("Home");
        Step();
        Assert.Equal(1f, world.Clock.TimeScale);
    }
}

/// <summary>
/// Covers the home screen: the first-run set-up, the player's name and icon, and the stored window
/// size.
/// </summary>
public class MenuHomeTests : LevelsTestWorld
{
    /// <summary>
    /// These are null until Build has run, so each test that uses them must call it first.
    /// </summary>
    private HomeManager home = null!;
    private PopUp setUp = null!;
    private InputField input = null!;
    private Image inputImage = null!, icon = null!, preview = null!;
    private Label userName = null!;

    /// <summary>
    /// Builds the home screen and runs the frame in which HomeManager reads the store, so
    /// preferences must be set before the call. For a second start in one test, destroy home's node
    /// first; it is the canvas and takes the whole screen with it.
    /// </summary>
    private void Build(int icons = 5)
    {
        var canvas = Canvas.Create(world);
        var (p, window) = MenuUI.Panel<PopUp>(canvas.Node, "SetUp", new Vec2(300, 300));
        setUp = p;
        input = UIBuild.InputField(window, "Name", Vec2.Zero, new Vec2(200, 40));
        inputImage = input.Node.AddComponent<Image>();
        preview = UIBuild.Panel(window, "Preview", Vec2.Zero, Vec2.One, Color.White);
        icon = UIBuild.Panel(canvas.Node, "Icon", Vec2.Zero, Vec2.One, Color.White);
        userName = UIBuild.Text(canvas.Node, "UserName", Vec2.Zero, Vec2.One, "");
        home = canvas.Node.AddComponent<HomeManager>(h =>
        {
            h.UserName = userName; h.UserIcon = icon; h.SetUpScreen = setUp; h.SetScreenUserNameInput = input;
            h.SetScreenUserNameInputImage = inputImage; h.UserIcons = MenuUI.Icons.Take(icons).ToArray(); h.UserIconImage = preview;
        });
        Step();
    }

    [Fact]
    public void An_empty_store_opens_the_set_up_with_icon_two()
    {
        Build();
        Assert.True(setUp.CurrentlyOpen);
        // With no stored icon the choice starts at index 2, which the wrapping test also counts
        // from.
        Assert.Same(MenuUI.Icons[2], preview.Sprite);
    }

    /// <summary>
    /// Seven letters are refused and eight accepted, the two sides of the limit.
    /// </summary>
    [Theory]
    [InlineData("Sevenyy", false)]
    [InlineData("Eightyyy", true)]
    public void A_name_needs_eight_characters(string name, bool accepted)
    {
        Build();
        input.Text = name;
        home.SetUpScreenSaveBtn();
        // The label takes the typed name even when it is refused; only the store, the open panel
        // and the red field tell the two cases apart.
        Assert.Equal(name, userName.Text);
        Assert.Equal(accepted, !setUp.CurrentlyOpen);
        Assert.Equal(accepted ? name : "", prefs.GetString("UserName"));
        Assert.Equal(accepted ? 1 : 0, prefs.GetInt("SetUpScreen"));
        Assert.Equal(accepted, prefs.HasKey("Icon"));
        if (!accepted) Assert.Equal(new Color(1, 0, 0, 1), inputImage.Color);
    }

    [Fact]
    public void Icons_wrap_both_ways()
    {
        Build(5);
        // From index 2 two steps right reach 4, the last of five icons. One more wraps to 0, and a
        // step left from there wraps back to 4.
        home.iconChangeRight(); home.iconChangeRight();
        Assert.Equal(4, home.Selected);
        home.iconChangeRight();
        Assert.Equal(0, home.Selected);
        home.iconChangeLeft();
        Assert.Equal(4, home.Selected);
        Assert.Same(MenuUI.Icons[4], preview.Sprite);
    }

    [Fact]
    public void A_stored_icon_outside_the_list_shows_the_first_icon()
    {
        // Marks the set-up as done, so that the home screen opens with the stored values and not
        // the set-up panel.
        prefs.SetInt("SetUpScreen", 1);
        prefs.SetInt("Icon", 42);
        prefs.SetString("UserName", "Someone Fast");
        Build();
        Assert.False(setUp.CurrentlyOpen);
        Assert.Same(MenuUI.Icons[0], icon.Sprite);
        Assert.Equal("Someone Fast", userName.Text);
    }

    [Fact]
    public void The_1920_by_1080_window_is_asked_for_on_the_first_run_only()
    {
        // 1920 by 1080 is not among the supported sizes, so the request ends at the larger of the
        // two offered. The refresh rate is set to 60 in the comparison so that only the size
        // counts.
        world.Graphics.SetSupportedResolutions(new[] { new Resolution(1280, 720), new Resolution(1600, 900) });
        Build();
        Assert.Equal(new Resolution(1600, 900), world.Graphics.Resolution with { RefreshRate = 60 });
        // Stores a choice that differs from the first-run size, so the second start shows which of
        // the two wins.
        WindowRequest.Store(world, 1280, 720, true);
        home.Node.Destroy();
        Build();
        Assert.Equal(1280, world.Graphics.Resolution.Width);
        Assert.True(world.Graphics.FullScreen);
    }

    [Fact]
    public void The_players_own_window_changes_stand_at_the_next_start()
    {
        // From here on, window changes that the host reports are written to the preferences.
        WindowRequest.Follow(world);
        Build();
        // A drag of the window's edge, then the full-screen key: the display's size is not the window's.
        world.Graphics.ReportWindow(1500, 800, false);
        Assert.Equal((1500, 800, 0), (prefs.GetInt(WindowRequest.WidthKey), prefs.GetInt(WindowRequest.HeightKey), prefs.GetInt(WindowRequest.FullScreenKey)));
        world.Graphics.ReportWindow(2560, 1440, true);
        // Only the full-screen flag changes. Storing 2560 by 1440 would lose the window size to
        // return to when full screen is left.
        Assert.Equal((1500, 800, 1), (prefs.GetInt(WindowRequest.WidthKey), prefs.GetInt(WindowRequest.HeightKey), prefs.GetInt(WindowRequest.FullScreenKey)));

        // The next start: the settings begin afresh and Home puts the stored ones into effect.
        world.Graphics.SetResolution(1280, 720, false);
        home.Node.Destroy();
        Build();
        Assert.Equal((1500, 800, true), (world.Graphics.Resolution.Width, world.Graphics.Resolution.Height, world.Graphics.FullScreen));
    }

    [Fact]
    public void Quit_asks_the_world_to_end()
    {
        Build();
        home.Exit();
        Assert.True(world.QuitRequested);
    }

    /// <summary>
    /// Starts with an empty store, so the prompt asks for a name first and greets only after
    /// saving. SaveUserName has no minimum length, unlike the set-up screen.
    /// </summary>
    [Fact]
    public void The_name_prompt_greets_a_known_player_and_stores_any_name()
    {
        var ask = world.CreateNode("Ask");
        var greet = world.CreateNode("Greet");
        var text = world.CreateNode("Text").AddComponent<Label>();
        var field = UIBuild.InputField(Canvas.Create(world).Node, "Field", Vec2.Zero, Vec2.One);
        var prompt = world.CreateNode("Prompt").AddComponent<UserNameManager>(u => { u.userNameInput = field; u.enterNameCanvas = ask; u.welcomeCanvas = greet; u.welcomeText = text; });
        // No frame has run yet, so the choice between the two screens is made while the component
        // is added.
        Assert.True(ask.ActiveSelf);
        Assert.False(greet.ActiveSelf);
        prompt.SaveUserName();
        // The fallback "unset" would come back if nothing had been stored, so this tells a saved
        // blank name from a missing one.
        Assert.Equal("", prefs.GetString("UserName", "unset"));
        Assert.True(greet.ActiveSelf);
    }
}

/// <summary>
/// Covers the settings panel, whose controls act at once and write their value to the preferences.
/// </summary>
public class MenuSettingsTests : LevelsTestWorld
{
    [Fact]
    public void Volumes_go_to_the_mixer_in_decibels_and_to_the_store()
    {
        // Stored before the panel is built, because the first frame passes the saved volume on to
        // the mixer.
        prefs.SetFloat("MusicVolume", -12f);
        var canvas = Canvas.Create(world);
        var settings = SettingsPanel.Build(canvas.Node);
        Step();
        var mixer = AudioMixer.Of(world);
        Assert.True(mixer.GetFloat("MusicVolume", out float music));
        Assert.Equal(-12f, music);
        // Setting Value runs the same change handler as a drag of the slider, which updates both
        // the mixer and the store.
        settings.Sfx!.Value = -20f;
        Assert.True(mixer.GetFloat("SfxVolume", out float sfx));
        Assert.Equal(-20f, sfx);
        Assert.Equal(-20f, prefs.GetFloat("SfxVolume"));
        Assert.Equal(AudioMixer.DecibelsToGain(-20f), mixer.GroupGain("SfxVolume"), 4);
    }

    [Fact]
    public void The_master_slider_starts_full_on_the_first_run()
    {
        var canvas = Canvas.Create(world);
        SettingsPanel.Build(canvas.Node);
        Step();
        // The first run also writes the full volume to the store, so later starts find a value
        // there.
        Assert.Equal(1f, prefs.GetFloat(SliderVolume.Key));
        Assert.Equal(1f, world.FindFirst<SliderVolume>()!.volumeSlider!.Value);
        world.FindFirst<SliderVolume>()!.volumeSlider!.Value = 0.25f;
        // The master volume is a plain factor, not decibels: a slider at 0.25 gives 0.25 in the
        // mixer and in the store.
        Assert.Equal(0.25f, AudioMixer.Of(world).MasterVolume);
        Assert.Equal(0.25f, prefs.GetFloat(SliderVolume.Key));
    }

    [Fact]
    public void Quality_is_applied_and_stored_the_drop_down_form_stores_nothing()
    {
        var canvas = Canvas.Create(world);
        var settings = SettingsPanel.Build(canvas.Node);
        Step();
        // With nothing stored, quality starts at level 3.
        Assert.Equal(3, world.Graphics.QualityLevel);
        settings.Quality!.Value = 1;
        Assert.Equal(1, world.Graphics.QualityLevel);
        Assert.Equal(1, prefs.GetInt("_qualityIndex"));
        Assert.True(world.Graphics.Profile.DrawDistance < QualityProfile.For(3, 6).DrawDistance);
        // This component changes the running level to 4 but leaves the stored 1 alone, so its
        // choice does not last beyond the session. It also asks for the change without the
        // expensive settings.
        world.CreateNode("Q").AddComponent<setQuality>().SetQualityLevelDropdown(4);
        Assert.Equal(4, world.Graphics.QualityLevel);
        Assert.False(world.Graphics.ApplyExpensiveChanges);
        Assert.Equal(1, prefs.GetInt("_qualityIndex"));
    }

    [Fact]
    public void Saving_a_valid_name_keeps_the_panel_open_without_a_field_it_closes()
    {
        var canvas = Canvas.Create(world);
        var settings = SettingsPanel.Build(canvas.Node);
        var popUp = settings.GetComponent<PopUp>()!;
        Step();
        settings.OpenSettings();
        // Five characters are too few, so the field turns red. The longer name below is stored.
        settings.UserName!.Text = "Short";
        settings.Save();
        Assert.Equal(new Color(1, 0, 0, 1), settings.UserNameImage!.Color);
        settings.UserName.Text = "Long enough";
        settings.Save();
        Assert.Equal("Long enough", prefs.GetString("UserName"));
        Assert.True(popUp.CurrentlyOpen);

        // A panel built without a name field has nothing to check, and there Save closes it.
        var bare = SettingsPanel.Build(Canvas.Create(world).Node, withName: false);
        Step();
        bare.OpenSettings();
        bare.Save();
        Assert.False(bare.GetComponent<PopUp>()!.CurrentlyOpen);
    }
}

/// <summary>
/// Follows a key change through the controls panel to the live bindings, the store and the label of
/// the row.
/// </summary>
public class MenuControlsTests : LevelsTestWorld
{
    [Fact]
    public void Change_takes_the_next_key_for_the_row_and_the_preferences_keep_it()
    {
        // Must come before the change, so that the new binding is written to the preferences as
        // well as to the live input.
        InputPreferences.Attach(world, prefs);
        var canvas = Canvas.Create(world);
        var settings = SettingsPanel.Build(canvas.Node, withName: false);
        Step();
        settings.OpenSettings();
        settings.controlsPanel!.Open();
        // Gives the controls panel a third of a second to finish opening.
        Step(20);
        // Single throws unless exactly one button carries the row's name, so a doubled or missing
        // row fails here.
        var change = world.FindAll<Button>().Single(b => b.Node.Name == "Handbrake");
        change.Press();
        // The row has to be waiting for input before the key arrives, so a frame passes between
        // the press and the tap.
        Step();
        Tap(Key.B);
        Assert.Contains(InputBinding.Of(Key.B), world.Input.Bindings.For(new ActionControl(GameAction.Handbrake)));
        Assert.Contains("Key:B", prefs.GetString(InputBindings.PrefPrefix + "Handbrake"));
        // The new key comes first in the row's text; other keys for the action may follow it.
        Assert.StartsWith("B", world.FindNode("HandbrakeKeys")!.GetComponent<Label>()!.Text);
        // The press that set the binding pressed nothing else: the panel is still open.
        Assert.True(settings.controlsPanel.CurrentlyOpen);
    }
}
