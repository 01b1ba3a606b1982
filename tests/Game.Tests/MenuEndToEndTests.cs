using Rallyline.Game.Levels;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>The menus driven as a player would, headless: keys, pointer clicks and the autopilot at the wheel.</summary>
public class MenuEndToEndTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world;
    private readonly PrefStore prefs = new();
    private readonly MeadowsOnDisk disk;

    public MenuEndToEndTests(MeadowsOnDisk disk)
    {
        this.disk = disk;
        DataFolder.Override(disk.Folder.FullName);
        File.Delete(PlayerPrefsData.FilePath);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        var screen = UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        // The game's scenes, with every piece it puts on a stage.
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
    }

    public void Dispose()
    {
        File.Delete(PlayerPrefsData.FilePath);
        DataFolder.Override(null);
    }

    private EventSystem Events => EventSystem.For(world);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.ApplyBindings();
            Events.Process();
            world.Frame(Frame);
            world.Input.BeginFrame();
        }
    }

    private void Tap(Key key)
    {
        world.Input.SetKey(key, true);
        Step();
        world.Input.SetKey(key, false);
        Step();
    }

    private void Click(Selectable target)
    {
        world.Input.PointerPosition = target.Rect.ScreenRect.Center;
        world.Input.SetPointerButton(0, true);
        Step();
        world.Input.SetPointerButton(0, false);
        Step();
    }

    /// <summary>Frames (with real time for the loading work) until the scene is active.</summary>
    private void StepUntilScene(string name, int bound = 2000)
    {
        for (int i = 0; i < bound && world.Scenes.ActiveScene != name; i++)
        {
            Step();
            if (world.Scenes.IsLoading) Thread.Sleep(2);
        }
        Assert.Equal(name, world.Scenes.ActiveScene);
    }

    private Button ButtonNamed(string name) =>
        world.FindAll<Button>().Single(b => b.Node.Name == name);

    [Fact]
    public void Home_to_career_to_stage_one_and_back_shows_its_stars_and_opens_stage_two()
    {
        // A career of two stages: the second carried as a scene the grid can open.
        File.WriteAllText(PlayerPrefsData.FilePath, JsonRecords.ToJson(LevelData.Default(2)));
        world.Scenes.Register("Level2", w => w.CreateNode("Level2Root"));

        world.Scenes.LoadNow("Splash");
        Step(3);
        Tap(Key.Space);
        StepUntilScene("Home");
        Step(2);

        // First visit: the set-up, with the name field selected. Enter edits, typing fills it, Enter accepts.
        var setUp = world.FindAll<PopUp>().Single(p => p.Node.Name == "SetUpScreen");
        Assert.True(setUp.CurrentlyOpen);
        Assert.IsType<InputField>(Events.Selected);
        Tap(Key.Enter);
        world.Input.TypedText = "Sam Sideways";
        Step();
        Tap(Key.Enter);
        Step(20);
        Assert.False(setUp.CurrentlyOpen);
        Assert.Equal("Sam Sideways", prefs.GetString("UserName"));
        Assert.Equal("Sam Sideways", world.FindNode("UserName")!.GetComponent<Label>()!.Text);

        // Career by the pointer.
        Click(ButtonNamed("Career"));
        StepUntilScene("LevelSelection");
        Step(2);
        var one = world.FindNode("Level1")!.GetComponent<LevelButton>()!;
        var two = world.FindNode("Level2")!.GetComponent<LevelButton>()!;
        Assert.True(one.btn!.Interactable);
        Assert.False(two.btn!.Interactable);
        Assert.Same(one.btn, Events.Selected);

        // Stage 1 by the keyboard, loaded behind the loading panel.
        Tap(Key.Enter);
        var loading = Loading.instance(world)!;
        Assert.True(loading.LoadingPanel!.CurrentlyOpen);
        StepUntilScene("Level1");
        Assert.Equal(0, LevelSystemManager.Instance(world)!.CurrentLevel);

        var run = world.FindFirst<StageRun>()!;
        var watch = world.FindFirst<StageFinishWatch>()!;
        for (int f = 0; f < 5 * 3600 && !watch.Shown; f++) Step();
        Assert.True(run.Finished, "the autopilot did not finish");
        Assert.True(watch.Shown);
        Step(20);
        var result = world.FindAll<PopUp>().Single(p => p.Node.Name == "ResultPanel");
        Assert.True(result.CurrentlyOpen);
        var status = world.FindNode("Status")!.GetComponent<Label>()!.Text;
        Assert.Equal("Level 1 Complete", status);
        int stars = LevelSystemManager.Instance(world)!.LevelData.levelItemArray[0].starAchieved;
        Assert.InRange(stars, 1, 3);

        // The finish panel waits behind the result: once ShowUI's two seconds have passed, the finish is counted.
        Step(60);
        var finish = world.FindAll<FinishPanel>(includeInactive: true).Single();
        Assert.False(finish.Node.ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(ShowUI.AdsKey));

        // OK (selected on the panel) closes the result and brings the finish panel forward; nothing loads.
        Assert.Equal("OK", Events.Selected!.Node.Name);
        Tap(Key.Enter);
        Step(20);
        Assert.False(result.CurrentlyOpen);
        Assert.True(finish.Node.ActiveInHierarchy);
        Assert.True(finish.Shown);
        Assert.Equal("Level1", world.Scenes.ActiveScene);
        Assert.False(world.Scenes.IsLoading);

        // Stages, by the pointer, back to the grid.
        Click(ButtonNamed("Stages"));
        StepUntilScene("LevelSelection");
        Step(2);
        one = world.FindNode("Level1")!.GetComponent<LevelButton>()!;
        two = world.FindNode("Level2")!.GetComponent<LevelButton>()!;
        Assert.Equal(stars, one.starsArray.Count(s => s.Sprite == MenuUI.StarOn));
        Assert.True(two.btn!.Interactable);
        Assert.True(two.activeLevelIndicator!.ActiveSelf);

        var stored = JsonRecords.FromJson<LevelData>(File.ReadAllText(PlayerPrefsData.FilePath))!;
        Assert.Equal(stars, stored.levelItemArray[0].starAchieved);
        Assert.True(stored.levelItemArray[1].unlocked);
        Assert.Equal(1, stored.lastUnlockedLevel);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
