using Rallyline.Game.Levels;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>
/// What a player sees after the finish line, with every stage piece the game puts on: the result panel first, then
/// the finish panel, whose buttons lead on by the stage's own way in.
/// </summary>
public class LevelsFinishFlowTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world;
    private readonly PrefStore prefs = new();
    private readonly HouseAdvertising ads;

    public LevelsFinishFlowTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        File.Delete(PlayerPrefsData.FilePath);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        ads = new HouseAdvertising(world.Clock);
        world.Services.Set<IAdvertising>(ads);
        var screen = UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
        // Where the buttons lead: stand-ins, so no second stage is built.
        foreach (var name in new[] { "Level2", "Stage2", "Lv2", "LevelSelection", "Levels", "LevelSelection_Mobile", "Home" })
            world.Scenes.Register(name, w => w.CreateNode(name + "Root"));
        world.Scenes.Register("Challenge5", w => StageScene.Build(w, StageContent.Meadows, "Challenge5", StageVariant.Challenge));
    }

    public void Dispose()
    {
        File.Delete(PlayerPrefsData.FilePath);
        DataFolder.Override(null);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EventSystem.For(world).Process();
            world.Frame(Frame);
            world.Input.BeginFrame();
        }
    }

    private PopUp? Result => world.FindAll<PopUp>(includeInactive: true).SingleOrDefault(p => p.Node.Name == "ResultPanel");

    private Button FinishButton(string name) =>
        world.FindAll<FinishPanel>(includeInactive: true).Single().Node.GetComponentsInChildren<Button>(true).Single(b => b.Node.Name == name);

    [Theory]
    [InlineData("Level1", "Next", "Level2")]
    [InlineData("Level1", "Replay", "Level1")]
    [InlineData("Stage1", "Stages", "Levels")]
    [InlineData("Stage1", "Next", "Stage2")]
    [InlineData("Lv1", "Next", "Lv2")]
    [InlineData("Lv1", "Stages", "LevelSelection_Mobile")]
    [InlineData("Challenge5", "Stages", "Home")]
    public void The_result_comes_first_its_OK_brings_the_finish_panel_and_its_buttons_lead_on(string scene, string button, string expected)
    {
        // Second visits, so Next and Replay show; the third finish since installation brings an advertisement.
        prefs.SetInt(ShowSecondTimeNext.CounterKey, 1);
        prefs.SetInt(ShowSecondTimeReplay.CounterKey, 1);
        prefs.SetInt(ShowUI.AdsKey, 2);
        Assert.True(world.Scenes.LoadNow(scene));
        var run = world.FindFirst<StageRun>()!;
        var finish = world.FindAll<FinishPanel>(includeInactive: true).Single();
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++) Step();
        Assert.True(run.Finished, "the autopilot did not finish");
        // Past the result's delay and ShowUI's two seconds.
        Step(150);

        // At the finish as written: ShowUI counted it and the advertisement came, whichever panel stands in front.
        Assert.Equal(3, prefs.GetInt(ShowUI.AdsKey));
        Assert.Equal(1, ads.ShownCount);
        Assert.True(finish.Node.ActiveSelf);

        if (scene.StartsWith("Challenge"))
        {
            Assert.Null(Result);
            Assert.True(finish.Shown);
        }
        else
        {
            Assert.True(Result!.CurrentlyOpen);
            Assert.False(finish.Node.ActiveInHierarchy);
            Assert.False(finish.Shown);
            // Time attack keeps the stars at the finish, the career at its GameOver.
            if (scene == "Stage1") Assert.InRange(prefs.GetInt("Lv1"), 1, 3);
            if (scene == "Level1") Assert.True(LevelSystemManager.Instance(world)!.LevelData.levelItemArray[1].unlocked);

            ((Button)Result.firstSelected!).Press();
            Step(30);
            Assert.False(Result.CurrentlyOpen);
            Assert.True(finish.Node.ActiveInHierarchy);
            Assert.True(finish.Shown);
            Assert.Equal(scene, world.Scenes.ActiveScene);
            Assert.False(world.Scenes.IsLoading);
            // The large buttons keep the stars on OK.
            if (scene == "Lv1") Assert.InRange(prefs.GetInt("Lv1"), 1, 3);
        }

        var target = FinishButton(button);
        Assert.True(target.IsInteractable, $"{button} is not there to press");
        target.Press();
        // Bounded by time: the load's worker runs in its own time, which a busy machine stretches.
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((world.Scenes.IsLoading || world.Scenes.ActiveScene == scene) && expected != scene && DateTime.UtcNow < until) { Step(); Thread.Sleep(1); }
        if (expected == scene)
            while (world.FindFirst<StageRun>() == run && DateTime.UtcNow < until) { Step(); Thread.Sleep(1); }
        Assert.Equal(expected, world.Scenes.ActiveScene);
        Assert.NotSame(run, world.FindFirst<StageRun>());
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_hud_follows_the_run_from_go_to_the_finish()
    {
        Assert.True(world.Scenes.LoadNow("Level1"));
        var run = world.FindFirst<StageRun>()!;
        var badge = world.FindFirst<StageLiveBadge>()!;
        var ui = world.FindFirst<GameUI>()!;
        var countdown = world.FindFirst<Rallyline.Game.Scene.Countdown>()!;
        float target = StageStars.Targets(run.Data, run.FinishLine - run.StartLine)[2];
        bool Shows(string text) => world.FindAll<Label>().Any(l => l.Node.ActiveInHierarchy && l.Text == text);

        // The first visit's hint names the length of the road as built, start line to finish line.
        var hint = world.FindAll<Label>(includeInactive: true).Single(l => l.Node.Name == "Hint1");
        Assert.Equal(StageGeometry.LengthText(run.FinishLine - run.StartLine) + " through the meadows: gravel in the middle, tarmac either end.", hint.Text);

        // Before GO: no live stage, and the career's countdown stands at its target.
        Step();
        Assert.False(Shows("STAGE LIVE"));
        Assert.Equal(target, ui.timeRemaining);
        Assert.Equal(GameUI.FormatCountdown(target - 0.001f), ui.TimeText!.Text);
        for (int f = 0; f < 600 && !countdown.Released; f++) Step();
        Assert.Equal(target, ui.timeRemaining);

        // From GO the countdown is the target less the run's time.
        for (int f = 0; f < 200; f++)
        {
            Step();
            Assert.Equal(target - run.Timer.Elapsed, ui.timeRemaining, 0.0005f);
        }
        Assert.True(Shows("STAGE LIVE"));
        Assert.Equal(GameUI.FormatCountdown(target - run.Timer.Elapsed), ui.TimeText.Text);

        // The start gate lies behind the car by now; no banner came with it at any time.
        bool banner = false;
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++)
        {
            Step();
            banner |= Shows("START LINE");
        }
        Assert.True(run.Finished);
        Assert.False(banner);
        // The label's last value is the run's time, and the stage is no longer live.
        Assert.Equal(StageTimer<leaderboard1>.FormatRunning(run.Elapsed), run.Timer.timerText!.Text);
        Assert.False(badge.Live);
        Assert.False(Shows("STAGE LIVE"));
        for (int f = 0; f < 120; f++) Step();
        Assert.Equal(StageTimer<leaderboard1>.FormatRunning(run.Elapsed), run.Timer.timerText.Text);
        Assert.False(Shows("STAGE LIVE"));
    }

    [Fact]
    public void The_pause_lists_every_driving_key_as_bound_also_after_a_rebind()
    {
        Assert.True(world.Scenes.LoadNow("Stage1"));
        Step(3);
        var pause = world.FindFirst<Pause>()!;
        world.Input.Bindings.Rebind(new Rallyline.Platform.ActionControl(GameAction.Reset), Rallyline.Platform.InputBinding.Of(Key.T));
        pause.PauseGame();
        Step();
        var keys = world.FindAll<Label>().Single(l => l.Node.Name == "Keys" && l.Node.ActiveInHierarchy && l.Node.GetComponentInParent<PopUp>()?.Node.Name == "PausePanel");
        var b = world.Input.Bindings;
        foreach (var a in new[] { GameAction.Throttle, GameAction.Brake, GameAction.Handbrake, GameAction.Camera, GameAction.ShiftUp, GameAction.ShiftDown, GameAction.Pause })
            Assert.Contains(b.KeyText(new Rallyline.Platform.ActionControl(a)), keys.Text);
        Assert.Contains("Back on the road T", keys.Text);
        Assert.Contains($"Steer {b.KeyText(Rallyline.Platform.ActionControl.SteerLeft)} / {b.KeyText(Rallyline.Platform.ActionControl.SteerRight)}", keys.Text);
    }

    [Theory]
    [InlineData(StageVariant.Stage, 0, false)]
    [InlineData(StageVariant.Stage, 1, true)]
    [InlineData(StageVariant.Lv, 0, false)]
    [InlineData(StageVariant.Lv, 3, true)]
    public void Next_opens_only_when_the_selection_would(StageVariant variant, int stars, bool open)
    {
        prefs.SetInt("Lv4", stars);
        Assert.Equal(open, StageResults.NextOpen(world, variant, 4));
    }

    [Fact]
    public void A_failed_career_stage_keeps_the_next_one_shut()
    {
        PlayerPrefsData.Ensure(world);
        var manager = LevelSystemManager.Ensure(world, 3);
        manager.CurrentLevel = 0;
        Assert.False(StageResults.NextOpen(world, StageVariant.Level, 1));
        manager.LevelComplete(1);
        Assert.True(StageResults.NextOpen(world, StageVariant.Level, 1));
        // The last stage has no next one to hold back.
        Assert.True(StageResults.NextOpen(world, StageVariant.Level, 3));
    }
}
