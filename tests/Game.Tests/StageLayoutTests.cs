/*
 * Loads Level1 at two window sizes, brings up the plain HUD, the pause screen or the result
 * screen, and has LayoutCheck list what doesn't fit. The built stage comes from the shared
 * MeadowsOnDisk fixture, whose folder the constructor sets as the data folder.
 */
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>A stage's screen (its HUD with the first visit's hints, and paused) at the smallest and a large window.</summary>
public class StageLayoutTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private readonly MeadowsOnDisk disk;

    public StageLayoutTests(MeadowsOnDisk disk)
    {
        this.disk = disk;
        DataFolder.Override(disk.Folder.FullName);
    }

    /// <summary>
    /// Lifts the override but leaves the folder, which belongs to the fixture and serves the
    /// remaining cases.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
    }

    [Theory]
    [InlineData("", 1024, 576)]
    [InlineData("", 1920, 1080)]
    [InlineData("pause", 1024, 576)]
    [InlineData("pause", 1920, 1080)]
    [InlineData("result", 1024, 576)]
    [InlineData("result", 1920, 1080)]
    public void A_stage_screen_fits_the_window_and_nothing_lies_over_anything_else(string show, int width, int height)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        // The size is set before the scene loads, so the screen is built for the window under
        // test.
        var screen = UIScreen.For(world);
        screen.Width = width; screen.Height = height;
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow("Level1"));
        var loop = GameLoop.For(world);
        for (int i = 0; i < 10; i++) loop.Step(GameLoop.FixedFrameTime);
        if (show == "pause") world.FindFirst<Pause>()!.PauseGame();
        if (show == "result")
        {
            var run = world.FindFirst<Rallyline.Game.Stages.StageRun>()!;
            var targets = Rallyline.Game.Stages.StageStars.Targets(run.Data, run.FinishLine - run.StartLine);
            // A time half way between the first two star targets brings up the result without
            // driving the stage.
            world.FindFirst<StageFinishWatch>()!.ShowNow((targets[0] + targets[1]) / 2f);
        }
        // Further steps let the screen just opened settle before it is measured.
        for (int i = 0; i < 30; i++) loop.Step(GameLoop.FixedFrameTime);
        var problems = LayoutCheck.Problems(world);
        Assert.True(problems.Count == 0, $"Level1 {show} at {width} × {height}:\n" + string.Join("\n", problems));
    }
}
