/*
 * Checks the level menus by building their widgets in a bare world and reading back sprites,
 * active flags, stored stars and the scenes that were loaded. Grid puts a LevelUIManager over a
 * given record, while Mobile and Game build single buttons that find their level through the name
 * of their node. Most scenes are stubs that only add their name to a list, and the tests step a
 * frame after a press before they read it. Preferences must be written before the frames in which
 * the buttons read them. The last class registers the game's own scenes instead and scrolls
 * through the real grid.
 */
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using MobileSelection = Rallyline.Game.Levels.Mobile.LevelSelection;
using MobileSingle = Rallyline.Game.Levels.Mobile.SingleLevel;
using GameSelection = Rallyline.Game.Levels.TimeAttack.LevelSelection;
using GameSingle = Rallyline.Game.Levels.TimeAttack.SingleLevel;

namespace Game.Tests;

public class LevelsGridTests : LevelsTestWorld
{
    /// <summary>
    /// Scene names in the order they were loaded. xUnit makes a new instance of the class for each
    /// test, so the list starts empty each time.
    /// </summary>
    private readonly List<string> loaded = new();

    public LevelsGridTests()
    {
        // Each pass of the loop has its own n, so every stub records its own name. Only names that
        // are registered here can turn up in the list.
        foreach (var n in new[] { "Home", "Level1", "Level2", "Level3", "Level4", "Level5", "Level12" })
            world.Scenes.Register(n, _ => loaded.Add(n));
    }

    /// <summary>
    /// Builds the grid for a record and returns the buttons in the order the manager made them. The
    /// array length sizes the manager, and then the items and the last unlocked index are copied
    /// into the manager's own data, all before the LevelUIManager exists to read them.
    /// </summary>
    private (LevelUIManager ui, List<LevelButton> buttons) Grid(LevelData record)
    {
        var m = NewManager(record.levelItemArray.Length);
        m.levelData.levelItemArray = record.levelItemArray;
        m.levelData.lastUnlockedLevel = record.lastUnlockedLevel;
        var canvas = Canvas.Create(world);
        var holder = UIBuild.Rect(canvas.Node, "Grid", Vec2.Zero, new Vec2(800, 400)).Node;
        var templates = world.CreateNode("Templates", canvas.Node);
        // The template hangs under an inactive parent, so it is not live itself, while the clones
        // become live under the grid holder.
        templates.SetActive(false);
        var t = UIBuild.Rect(templates, "Button", Vec2.Zero, new Vec2(100, 100)).Node;
        var btn = t.AddComponent<Button>();
        var lockObj = world.CreateNode("Lock", t);
        var unlockObj = world.CreateNode("Open", t);
        var active = world.CreateNode("Active", t);
        // The marker, the "?" text and the unlit stars are starting values that no opened level
        // should keep, so a test can tell a button that was filled in from one left as cloned.
        active.SetActive(false);
        var text = UIBuild.Text(unlockObj, "Number", Vec2.Zero, Vec2.One, "?");
        var stars = Enumerable.Range(0, 3).Select(i => UIBuild.Panel(unlockObj, "Star" + i, Vec2.Zero, Vec2.One, Color.White, sprite: MenuUI.StarOff)).ToArray();
        var template = t.AddComponent<LevelButton>(b =>
        {
            b.lockObj = lockObj; b.unlockObj = unlockObj; b.starsArray = stars; b.levelIndexText = text;
            b.lockSprite = MenuUI.StarOff; b.unlockSprite = MenuUI.StarOn; b.btn = btn; b.activeLevelIndicator = active;
        });
        var buttons = new List<LevelButton>();
        // The callback is set in the initialiser so that it is in place before the first button is
        // made; a button made earlier would be missing from the list.
        var ui = canvas.Node.AddComponent<LevelUIManager>(u => { u.levelBtnPrefab = template; u.levelBtnGridHolder = holder; u.buttonMade = buttons.Add; });
        Step();
        return (ui, buttons);
    }

    /// <summary>
    /// Makes a record whose first levels are open. Record(5, 2, 1, 2) opens indices 0 and 1, marks
    /// index 1 as opened last and gives index 0 two stars. There may not be more star values than
    /// levels, or the array index runs out of range.
    /// </summary>
    private static LevelData Record(int levels, int open, int last = 0, params int[] stars)
    {
        var d = LevelData.Default(levels);
        for (int i = 0; i < levels; i++) d.levelItemArray[i].unlocked = i < open;
        for (int i = 0; i < stars.Length; i++) d.levelItemArray[i].starAchieved = stars[i];
        d.lastUnlockedLevel = last;
        return d;
    }

    [Fact]
    public void Open_levels_show_number_stars_and_marker_locked_ones_stay_as_the_template()
    {
        var (_, buttons) = Grid(Record(5, 2, 1, 2));
        Assert.Equal(5, buttons.Count);
        // Open buttons number their level from 1, and locked ones keep the int default of 0.
        Assert.Equal(new[] { 1, 2, 0, 0, 0 }, buttons.Select(b => b.levelIndex));
        Assert.Equal(new[] { true, true, false, false, false }, buttons.Select(b => b.btn!.Interactable));
        Assert.Equal("1", buttons[0].levelIndexText!.Text);
        Assert.Equal("?", buttons[3].levelIndexText!.Text);
        Assert.Equal(2, buttons[0].starsArray.Count(s => s.Sprite == MenuUI.StarOn));
        Assert.True(buttons[3].lockObj!.ActiveSelf);
        Assert.False(buttons[3].unlockObj!.ActiveSelf);
        // lastUnlockedLevel counts from zero, so the value 1 lights the second button.
        Assert.Equal(new[] { false, true, false, false, false }, buttons.Select(b => b.activeLevelIndicator!.ActiveSelf));
        // The clones sit in the grid in level order.
        Assert.Equal(buttons.Select(b => b.Node), buttons[0].Node.Parent!.Children);
    }

    [Fact]
    public void The_marker_shows_on_the_fifth_button_when_level_five_was_opened_last()
    {
        // Five of six levels are open and the last index is 4, so one locked button follows the
        // marked one.
        var (_, buttons) = Grid(Record(6, 5, 4));
        Assert.Equal(4, buttons.FindIndex(b => b.activeLevelIndicator!.ActiveSelf));
        Assert.Single(buttons, b => b.activeLevelIndicator!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Pressing_an_open_level_sets_the_current_level_and_loads_its_scene(int n)
    {
        var (_, buttons) = Grid(Record(5, 2));
        // n counts from 1 like the scene names, while the button list and CurrentLevel count from
        // 0: n = 2 presses buttons[1], sets CurrentLevel to 1 and loads Level2.
        buttons[n - 1].btn!.Press();
        Step();
        Assert.Equal(n - 1, LevelSystemManager.Instance(world)!.CurrentLevel);
        Assert.Equal(new[] { "Level" + n }, loaded);
    }

    [Fact]
    public void Level_twelve_loads_Level12_with_index_eleven()
    {
        // Two digits show that the whole number goes into the scene name; Level1 and Level2 are
        // registered too, so a cut number would show up in the list.
        var (_, buttons) = Grid(Record(12, 12));
        buttons[11].btn!.Press();
        Step();
        Assert.Equal(11, LevelSystemManager.Instance(world)!.CurrentLevel);
        Assert.Equal(new[] { "Level12" }, loaded);
    }

    [Fact]
    public void A_locked_level_ignores_clicks()
    {
        var (_, buttons) = Grid(Record(5, 2));
        // Tries both ways in: a pointer click through the event system, then Press called directly
        // on the button.
        Click(buttons[3].btn!);
        buttons[3].btn!.Press();
        Step();
        Assert.Empty(loaded);
    }

    [Fact]
    public void Back_home_destroys_the_manager_and_loads_Home()
    {
        var (ui, _) = Grid(Record(3, 1));
        ui.BackToHome();
        // The manager must be gone at once, before the frame that loads Home, and the check after
        // the load shows that Home did not bring it back.
        Assert.Null(LevelSystemManager.Instance(world));
        Step();
        Assert.Equal(new[] { "Home" }, loaded);
        Assert.Null(LevelSystemManager.Instance(world));
    }
}

/// <summary>
/// Covers the two selection buttons and the two result screens that share the stars stored under
/// "Lv" plus the level number.
/// </summary>
public class LevelsStarKeyTests : LevelsTestWorld
{
    private readonly List<string> loaded = new();

    public LevelsStarKeyTests()
    {
        foreach (var n in new[] { "Lv3", "Lv4", "Lv7", "Lv12", "Levels", "LevelSelection_Mobile", "Stage4" })
            world.Scenes.Register(n, _ => loaded.Add(n));
    }

    /// <summary>
    /// Builds a button whose node name is its level number. A button named "4" takes its own stars
    /// from Lv4 and is opened by a result in Lv3, unless open already unlocks it.
    /// </summary>
    private MobileSelection Mobile(string name, bool open = false)
    {
        var node = world.CreateNode(name);
        var stars = Enumerable.Range(0, 3).Select(i => world.CreateNode("S" + i, node).AddComponent<Image>()).ToArray();
        var lockImg = world.CreateNode("Lock", node).AddComponent<Image>();
        return node.AddComponent<MobileSelection>(s => { s.isUnlocked = open; s.starsImages = stars; s.lockImage = lockImg; s.starsSprite = MenuUI.StarOn; });
    }

    private GameSelection Game(string name, bool open = false)
    {
        var node = world.CreateNode(name);
        // This form keeps its stars as nodes that carry an Image, where the mobile form holds the
        // images themselves.
        var stars = Enumerable.Range(0, 3).Select(i => { var n = world.CreateNode("S" + i, node); n.AddComponent<Image>(); return n; }).ToArray();
        var lockImg = world.CreateNode("Lock", node).AddComponent<Image>();
        return node.AddComponent<GameSelection>(s => { s.unlocked = open; s.stars = stars; s.unlockImage = lockImg; s.starSprite = MenuUI.StarOn; });
    }

    [Fact]
    public void With_an_empty_store_only_the_authored_button_is_open_and_its_stars_are_unlit()
    {
        var one = Mobile("1", open: true);
        var two = Mobile("2");
        var gameOne = Game("1", open: true);
        // A change of lock state needs two frames to reach the images, so three leave one to
        // spare.
        Step(3);
        Assert.True(one.isUnlocked);
        Assert.False(two.isUnlocked);
        Assert.DoesNotContain(one.starsImages, s => s.Sprite == MenuUI.StarOn);
        Assert.False(one.lockImage!.Node.ActiveSelf);
        Assert.True(two.lockImage!.Node.ActiveSelf);
        Assert.All(two.starsImages, s => Assert.False(s.Node.ActiveSelf));
        Assert.True(gameOne.unlocked);
    }

    [Fact]
    public void Two_stars_on_level_three_light_button_three_and_open_button_four_within_two_frames()
    {
        prefs.SetInt("Lv3", 2);
        // Lv2 opens button three so that it can show its own two stars from Lv3, and Lv3 in turn
        // opens button four.
        prefs.SetInt("Lv2", 1);
        var three = Mobile("3");
        var four = Mobile("4");
        var gameFour = Game("4");
        Step();
        Assert.True(four.isUnlocked);
        // The flag flips in the first frame but the lock image is still on; the second frame takes
        // it away.
        Assert.True(four.lockImage!.Node.ActiveSelf);
        Step();
        Assert.False(four.lockImage.Node.ActiveSelf);
        Assert.Equal(2, three.starsImages.Count(s => s.Sprite == MenuUI.StarOn));
        Assert.True(gameFour.unlocked);
        // Both buttons ask for a scene before the next frame runs, and the list shows a single
        // load.
        four.SceneTransition();
        gameFour.PressSelection("Stage4");
        Step();
        Assert.Equal(new[] { "Stage4" }, loaded);
    }

    [Fact]
    public void A_locked_button_loads_nothing()
    {
        var four = Mobile("4");
        var gameFour = Game("4");
        Step();
        four.SceneTransition();
        gameFour.PressSelection("Stage4");
        Step();
        Assert.Empty(loaded);
    }

    [Fact]
    public void A_lower_result_never_replaces_a_stored_best()
    {
        prefs.SetInt("Lv7", 3);
        // The mobile result screen reads its level number from the active scene's name, so Lv7 has
        // to be loaded before the press.
        world.Scenes.LoadNow("Lv7");
        var panelCanvas = Canvas.Create(world);
        var (panel, _) = MenuUI.Panel<PopUp>(panelCanvas.Node, "Over", new Vec2(10, 10));
        var stars = Enumerable.Range(0, 3).Select(i => world.CreateNode("S" + i).AddComponent<Image>(im => im.Sprite = MenuUI.StarOff)).ToArray();
        var text = world.CreateNode("Text").AddComponent<Label>();
        var mobile = world.CreateNode("Result").AddComponent<MobileSingle>(s =>
        {
            s.Stars = stars; s.StarSprite = MenuUI.StarOn; s.AwardImage = world.CreateNode("Award").AddComponent<Image>();
            s.AwardsArray = MenuUI.Awards; s.LevelCompleteText = text; s.GameOverPanel = panel;
        });
        mobile.PressStarButton(1);
        Assert.Equal("Level 7 Complete", text.Text);
        Assert.Equal(1, stars.Count(s => s.Sprite == MenuUI.StarOn));
        Assert.True(panel.CurrentlyOpen);
        // Empties the log so that the message checked below can only come from OkBtn. It reports
        // the stored 3, not the 1 just pressed.
        Log.Clear();
        mobile.OkBtn();
        Assert.Equal(3, prefs.GetInt("Lv7"));
        Assert.Contains("Saving Data is 3", Log.Texts(LogLevel.Info));

        // This form takes the level from levelIndex instead of the scene name, and
        // PressStarsButton stores the result at once with no OK step.
        var game = world.CreateNode("Game").AddComponent<GameSingle>(s => s.levelIndex = 7);
        Log.Clear();
        game.PressStarsButton(1);
        Assert.Equal(3, prefs.GetInt("Lv7"));
        Assert.Contains("3", Log.Texts(LogLevel.Info));
        Step();
        // OkBtn has asked for its own selection scene and no frame has run since, so the later
        // request for Levels is the one that takes effect.
        Assert.Equal("Levels", world.Scenes.ActiveScene);
    }

    [Fact]
    public void The_mobile_result_names_the_level_from_its_scene_and_stores_on_OK()
    {
        world.Scenes.LoadNow("Lv12");
        var text = world.CreateNode("Text").AddComponent<Label>();
        // Only the text is set, so the press has to cope without stars, award image or panel.
        var mobile = world.CreateNode("Result").AddComponent<MobileSingle>(s => s.LevelCompleteText = text);
        mobile.PressStarButton(2);
        Assert.Equal("Level 12 Complete", text.Text);
        // The press only shows the result; the store still gives the default 0 until OkBtn.
        Assert.Equal(0, prefs.GetInt("Lv12"));
        mobile.OkBtn();
        Assert.Equal(2, prefs.GetInt("Lv12"));
        Step();
        Assert.Equal("LevelSelection_Mobile", world.Scenes.ActiveScene);
    }
}

public class LevelsScrollingGridTests : LevelsTestWorld
{
    [Theory]
    [InlineData("Levels")]
    [InlineData("LevelSelection_Mobile")]
    public void A_selection_with_more_stages_than_fit_scrolls_to_its_last_stage(string scene)
    {
        Rallyline.Game.Levels.LevelScenes.Register(world.Scenes);
        var screen = UIScreen.For(world);
        // Fixes the screen size before the scene is built, so that the layout does not depend on a
        // default.
        screen.Width = 1280; screen.Height = 720;
        Assert.True(world.Scenes.LoadNow(scene));
        Step();
        var view = world.FindNode("GridView")!.GetComponent<ScrollView>()!;
        var grid = world.FindNode("Grid")!;
        var last = grid.GetChild(grid.ChildCount - 1).GetComponent<RectTransform>()!;
        // Guards the test itself: with a short list the last stage might fit without scrolling.
        Assert.True(StageList.Count > 20);

        // Below the viewport at first: neither drawn nor hit.
        Assert.True(last.CanvasRect.YMax < view.Viewport.CanvasRect.Y);
        // Negative steps move down the list. Forty of them are sent without a frame between, so
        // the rectangles must be current when read straight after.
        for (int i = 0; i < 40; i++) view.Scroll(-1f);
        Assert.True(view.Viewport.CanvasRect.Contains(last.CanvasRect.Center), "the last stage never came into the view");
    }
}
