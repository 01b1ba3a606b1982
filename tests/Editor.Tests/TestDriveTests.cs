/*
 * Runs the editor, the test drive and the way back inside one headless world, stepped by hand
 * through the real game loop. The nested fixture builds that world on a temporary data folder,
 * opens a stage document and feeds key presses; the tests then wait for the scene changes those
 * presses cause. One test follows a whole drive from marker to finish panel, one the refusals
 * shown in the status text, and one closing the window with unsaved edits. The data folder
 * override is static, so it must be taken back after each test.
 */
using Rallyline.Editor;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Editor.Tests;

/// <summary>The editor's test drive in the game's own world: from a marker, timed, never a record, and back.</summary>
public class TestDriveTests
{
    private sealed class Game : IDisposable
    {
        private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("editor-drive");
        public World World { get; } = new();
        public PrefStore Prefs { get; } = new();
        public LocalLeaderboards Boards { get; } = new();
        public GameLoop Loop { get; }
        public EditorScreen Screen => World.FindFirst<EditorScreen>()!;

        /// <summary>
        /// The data folder is redirected and the services are set before the scene loads, so that
        /// nothing is written to the user's own folder and the scene finds the stores the tests
        /// later inspect. The one empty frame at the end lets the editor take a step before any key
        /// arrives.
        /// </summary>
        public Game()
        {
            DataFolder.Override(dir.FullName);
            World.Services.Set(Prefs);
            World.Services.Set<ILeaderboards>(Boards);
            Rallyline.Game.GameScenes.RegisterAll(World.Scenes);
            EditorScene.Register(World.Scenes, Path.Combine(Fixtures.Stages, "themeadows.json"));
            World.Scenes.LoadNow(EditorScreen.SceneName);
            Loop = GameLoop.For(World);
            Frame(_ => { });
        }

        public void Frame(Action<InputState> feed) => Loop.Step(GameLoop.FixedFrameTime, feed);

        /// <summary>
        /// Holds the keys for one frame and lets them go in the next, so a second press of the same
        /// key is seen as new. Keys passed together go down in the same frame, which is what makes
        /// Shift+F5 a chord.
        /// </summary>
        public void Press(params Key[] keys)
        {
            Frame(i => { foreach (var k in keys) i.SetKey(k, true); });
            Frame(i => { foreach (var k in keys) i.SetKey(k, false); });
        }

        /// <summary>
        /// Steps frames until the condition holds, for at most a minute of real time. The sleep
        /// gives other threads a chance to run between frames. A timeout shows as a failed
        /// assertion carrying the given text, because the condition is asked once more at the end.
        /// </summary>
        public void Until(Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddMinutes(1);
            while (!done() && DateTime.UtcNow < until) { Frame(_ => { }); Thread.Sleep(1); }
            Assert.True(done(), what);
        }

        public void Dispose()
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Shift_F5_drives_from_the_selected_marker_keeps_no_record_and_comes_back()
    {
        using var game = new Game();
        var doc = game.Screen.Document!;
        doc.SetName("From A Marker");
        doc.Select(8);
        var marker = doc.Live.MarkerPosition(8);
        float along = TestDrive.DistanceTo(doc, 8);
        // Guards the test's own setup: marker 8 must lie past 0.3 of the road's length, or the
        // drive could not be told from an ordinary start.
        Assert.True(along > 0.3f * doc.Live.Road.length, "the marker lies beyond the stage's own start clamp");

        game.Press(Key.LeftShift, Key.F5);
        game.Until(() => game.World.Scenes.ActiveScene == TestDrive.Scene, "the test drive loads: " + game.World.FindFirst<EditorScreen>()?.Status);
        var run = game.World.FindFirst<StageRun>()!;
        Assert.Equal("From A Marker", run.Data.Name);
        Assert.Equal(along + TestDrive.CarBehindStart, run.StartLine, 0.5f);
        // The car stands at the marker, facing along the road.
        var car = run.Car.Node.Position;
        Assert.InRange(new Vec2(car.X - marker.X, car.Z - marker.Z).Length(), 0f, 3f);
        var (_, dir, _) = StageGeometry.Along(run.Midline, along);
        Assert.True(Vec3.Dot(run.Car.Node.Forward, dir) > 0.95f, $"car faces {run.Car.Node.Forward}, road {dir}");
        Assert.Empty(CustomStages.Of(game.World.Scenes));

        game.Until(() => run.Timer.Started, "the clock runs");
        // The road behind the marker counts as driven: standing there past the put-back's wait, the car stays.
        Assert.InRange(run.Midline[run.Progress.LastPassed].X - marker.X, -4f, 4f);
        // 330 frames without input; a put-back in that time would raise the reset count above 0.
        for (int f = 0; f < 330; f++) game.Frame(_ => { });
        Assert.Equal(0, run.Progress.Resets);
        run.Timer.Finish();
        Assert.True(run.Finished);
        // No best time, no board, no ghost.
        Assert.DoesNotContain(game.Prefs.Keys, k => k.Contains(TestDrive.Id, StringComparison.Ordinal));
        Assert.Empty(game.Boards.Scores(Rallyline.Game.Records.StageCatalogue.Custom(TestDrive.Id).LeaderboardId));
        // Enumerating a missing folder throws, so its existence is asked first; no folder at all
        // also counts as no ghost.
        Assert.False(Directory.Exists(DataFolder.File("ghosts")) && Directory.EnumerateFiles(DataFolder.File("ghosts"), "*", SearchOption.AllDirectories).Any());

        // The button is looked up while its panel may still be hidden, hence the inactive nodes;
        // the wait below is for the panel to show.
        var panel = game.World.FindAll<Button>(includeInactive: true).Single(b => b.Node.Name == "Back");
        game.Until(() => panel.Node.ActiveInHierarchy, "the finish panel shows");
        panel.OnClick.Invoke();
        game.Until(() => game.World.Scenes.ActiveScene == EditorScreen.SceneName, "back in the editor");
        // The very same object, not an equal one read again from disk, which is how the unsaved
        // name and the selection survive the drive.
        Assert.Same(doc, game.Screen.Document);
        Assert.Equal(8, doc.Selected);
    }

    [Fact]
    public void A_marker_at_the_finish_has_nothing_to_drive_and_the_editor_says_so()
    {
        using var game = new Game();
        var doc = game.Screen.Document!;
        doc.Select(doc.MarkerCount - 1);
        game.Press(Key.LeftShift, Key.F5);
        Assert.Equal(EditorScreen.SceneName, game.World.Scenes.ActiveScene);
        Assert.Contains("too near the finish", game.Screen.Status);

        // With -1 nothing is selected, so the same keys give a different refusal.
        doc.Select(-1);
        game.Press(Key.LeftShift, Key.F5);
        Assert.Contains("Select a marker", game.Screen.Status);
    }

    [Fact]
    public void Closing_the_window_during_a_test_drive_of_unsaved_edits_goes_back_to_the_editor_and_asks()
    {
        using var game = new Game();
        var doc = game.Screen.Document!;
        doc.SetName("Not Saved Yet");
        game.Press(Key.F5);
        game.Until(() => game.World.Scenes.ActiveScene == TestDrive.Scene, "the test drive loads");

        // The question has an effect of its own: besides answering no, it starts the return to the
        // editor, which the next line waits for without any key being pressed.
        Assert.False(EditorScreen.MayClose(game.World));
        game.Until(() => game.World.Scenes.ActiveScene == EditorScreen.SceneName, "back in the editor");
        Assert.Same(doc, game.Screen.Document);
        Assert.Equal(EditorScreen.LeaveTo.Quit, game.Screen.Asking);
        Assert.False(game.World.QuitRequested);
    }
}
