/*
 * Runs the editor scene as a user would, by feeding pointer and key states to a GameLoop and then
 * reading the EditorScreen and its EditorDocument. Open gives a world with the scene loaded, and
 * Frame advances it by one fixed step, so nothing happens between calls except work done aside.
 * Tests compare the document's bytes to prove that an edit was held back or fully undone. Where a
 * stage is timed or loaded, they keep stepping frames until the state changes or a time limit
 * passes. Tests that need files of their own point DataFolder at a temporary folder and put it
 * back afterwards.
 */
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>The "Editor" scene driven by the game's own input: pointer and keys fed frame by frame.</summary>
public class EditorSceneTests
{
    private static (World world, EditorScreen screen, GameLoop loop) Open(string file) => Fixtures.Editor(file);

    /// <summary>
    /// Input is set only through feed, so a test that presses a key must also send the frame that
    /// lets it go before the same key can be pressed anew.
    /// </summary>
    private static void Frame(GameLoop loop, Action<InputState> feed) => loop.Step(GameLoop.FixedFrameTime, feed);

    [Fact]
    public void A_marker_is_taken_by_a_click_dragged_across_the_map_and_put_back_by_undo()
    {
        var (_, screen, loop) = Open("themeadows.json");
        var doc = screen.Document!;
        var original = doc.ToBytes();
        var m = doc.Marker(6);
        var at = screen.ToScreen(m.X, m.Z);
        var to = at + new Vec2(40, -20);

        // The press lands 3 and 2 pixels off the marker, so picking has to accept a near hit.
        Frame(loop, i => { i.PointerPosition = at + new Vec2(3, 2); i.SetPointerButton(0, true); });
        Assert.Equal(6, doc.Selected);
        // Eight frames of 5 pixels right and 2.5 up, ending exactly on the target at f = 8. The
        // button is held in each one, so this stays a single drag.
        for (int f = 1; f <= 8; f++) Frame(loop, i => { i.PointerPosition = Vec2.Lerp(at, to, f / 8f); i.SetPointerButton(0, true); });
        // While dragged only the live road has moved.
        Assert.Equal(original, doc.ToBytes());
        // Letting go is what writes the move to the document, as one undo step however many frames
        // the drag took.
        Frame(loop, i => { i.PointerPosition = to; i.SetPointerButton(0, false); });

        // ToGround gives a flat map point, so its Y is the marker's Z.
        var ground = screen.ToGround(to);
        Assert.Equal(ground.X, doc.Marker(6).X, 1);
        Assert.Equal(ground.Y, doc.Marker(6).Z, 1);
        Assert.Equal(1, doc.UndoCount);
        Assert.StartsWith("Moved: marker 6", screen.Status);

        Frame(loop, i => { i.SetKey(Key.LeftControl, true); i.SetKey(Key.Z, true); });
        Assert.Equal(original, doc.ToBytes());
    }

    [Fact]
    public void Keys_run_the_commands_and_F1_shows_the_help()
    {
        var (_, screen, loop) = Open("themeadows.json");
        var doc = screen.Document!;
        // All keys go down in one frame, so a chord such as Ctrl+Z arrives together, and they come
        // up in the next, so that F1 twice in a row counts as two presses.
        void Press(params Key[] keys) { Frame(loop, i => { foreach (var k in keys) i.SetKey(k, true); }); Frame(loop, i => { foreach (var k in keys) i.SetKey(k, false); }); }

        Press(Key.F1);
        Assert.True(screen.ShowHelp);
        Press(Key.F1);
        Assert.False(screen.ShowHelp);
        doc.Select(3);
        Press(Key.N);
        Assert.Equal(4, doc.Selected);
        Press(Key.P);
        Assert.Equal(3, doc.Selected);
        int n = doc.MarkerCount;
        Press(Key.B);
        Assert.Equal(n + 1, doc.MarkerCount);
        Press(Key.Delete);
        Assert.Equal(n, doc.MarkerCount);
        Press(Key.U);
        Assert.Equal(0.5f, doc.Marker(doc.Selected).HeightOffset);
        Press(Key.O);
        Assert.True(doc.Live.Road.closed);
        Press(Key.End); Press(Key.End);
        Press(Key.G);
        // SegmentTypeAt gives -1 for a segment with no type of its own: G after two presses of End
        // sets type 0 at segment 2, and undo brings the -1 back.
        Assert.Equal(0, doc.SegmentTypeAt(2));
        Press(Key.LeftControl, Key.Z);
        Assert.Equal(-1, doc.SegmentTypeAt(2));
        // Every command in the help has its key.
        Assert.All(EditorScreen.Help, h => Assert.False(string.IsNullOrWhiteSpace(h.keys)));
    }

    [Fact]
    public void Escape_with_unsaved_changes_asks_first()
    {
        var (world, screen, loop) = Open("themeadows.json");
        // A bare scene for the editor to leave to, since this world is opened without the game's
        // own scenes.
        world.Scenes.Register("Home", w => w.CreateNode("HomeMarker"));
        // Any edit leaves the document unsaved; a new name is enough to make Escape ask.
        screen.Document!.SetName("Changed");
        Frame(loop, i => i.SetKey(Key.Escape, true));
        Frame(loop, i => i.SetKey(Key.Escape, false));
        Assert.Contains("Unsaved changes", screen.Status);
        Assert.NotNull(world.FindFirst<EditorScreen>());
        // A second Esc is the ask's Cancel; L leaves without saving.
        Frame(loop, i => i.SetKey(Key.Escape, true));
        Frame(loop, i => i.SetKey(Key.Escape, false));
        Assert.NotNull(world.FindFirst<EditorScreen>());
        Assert.Null(screen.Asking);
        // The question was cancelled, so Escape has to raise it again before L can answer it.
        Frame(loop, i => i.SetKey(Key.Escape, true));
        Frame(loop, i => i.SetKey(Key.Escape, false));
        Frame(loop, i => i.SetKey(Key.L, true));
        Frame(loop, i => i.SetKey(Key.L, false));
        Assert.Null(world.FindFirst<EditorScreen>());
    }

    [Fact]
    public void A_saved_stage_is_listed_and_playable_without_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("editor-save");
        // The override is static and so reaches beyond this test, which is why the finally block
        // resets it even when an assert fails.
        DataFolder.Override(dir.FullName);
        try
        {
            var (world, screen, loop) = Open("themeadows.json");
            screen.Document!.SetName("Saved Loop");
            Frame(loop, i => { i.SetKey(Key.LeftControl, true); i.SetKey(Key.S, true); });
            Frame(loop, i => { i.SetKey(Key.LeftControl, false); i.SetKey(Key.S, false); });
            Assert.StartsWith("Saved", screen.Status);
            // The list is read from the same world with nothing reloaded, so the save itself must
            // have registered the stage.
            var listed = Assert.Single(Rallyline.Game.Stages.CustomStages.Of(world.Scenes));
            Assert.Equal("Saved Loop", listed.Data.Name);
            // The scene's name follows the file opened, not the stage's name \"Saved Loop\", so a
            // later rename still lands on the same entry.
            Assert.True(world.Scenes.Contains("Custom-themeadows-edit"));

            // Saved again after another edit: the list holds the new file alone.
            screen.Document!.SetName("Saved Again");
            Frame(loop, i => { i.SetKey(Key.LeftControl, true); i.SetKey(Key.S, true); });
            Frame(loop, i => { i.SetKey(Key.LeftControl, false); i.SetKey(Key.S, false); });
            Assert.Equal("Saved Again", Assert.Single(Rallyline.Game.Stages.CustomStages.Of(world.Scenes)).Data.Name);
        }
        finally
        {
            // The override goes first, so that nothing is pointed at the folder while it is
            // deleted.
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Par_drives_the_stage_aside_and_sets_its_star_times_as_an_edit()
    {
        var (_, screen, loop) = Open("themeadows.json");
        var doc = screen.Document!;
        var before = doc.ToBytes();
        Frame(loop, i => i.SetKey(Key.F6, true));
        Frame(loop, i => i.SetKey(Key.F6, false));
        Assert.True(screen.Timing);
        // The drive runs beside the loop, so its length in frames is unknown. Frames keep running
        // for the screen to take in the result, the sleep leaves time for the work, and the limit
        // turns a hang into a failed check of the status.
        var until = DateTime.UtcNow.AddMinutes(2);
        while (screen.Timing && DateTime.UtcNow < until) { Frame(loop, _ => { }); Thread.Sleep(5); }
        Assert.StartsWith("Par ", screen.Status);
        var stars = doc.Data!.StarTimes;
        Assert.Equal(3, stars.Count);
        Assert.True(stars[0] < stars[1] && stars[1] < stars[2], string.Join(", ", stars));
        Assert.Equal(1, doc.UndoCount);
        // One undo must take back all three times together and leave the same bytes as before.
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.ToBytes());
    }

    [Fact]
    public void F5_drives_the_stage_and_the_pause_brings_back_the_same_document_and_view()
    {
        var dir = Directory.CreateTempSubdirectory("editor-play");
        DataFolder.Override(dir.FullName);
        try
        {
            // The game's scenes and services are needed here, because F5 leaves the editor for a
            // real stage scene.
            var (world, screen, loop) = Fixtures.Editor(withGame: true);
            var doc = screen.Document!;
            doc.SetName("Test Drive");
            // The view is noted before the drive, as the screen that holds it does not outlive the
            // scene change.
            var view = (screen.Centre, screen.MetresPerPixel);

            Frame(loop, i => i.SetKey(Key.F5, true));
            Frame(loop, i => i.SetKey(Key.F5, false));
            string stage = Rallyline.Game.SceneNames.Custom(EditorScreen.PlayId);
            var until = DateTime.UtcNow.AddMinutes(1);
            while (world.Scenes.ActiveScene != stage && DateTime.UtcNow < until) { Frame(loop, _ => { }); Thread.Sleep(2); }
            Assert.Equal(stage, world.Scenes.ActiveScene);
            Assert.Equal("Test Drive", world.FindFirst<Rallyline.Game.Stages.StageRun>()!.Data.Name);
            // The driven stage can be loaded by its scene name but must not show up among the
            // player's custom stages.
            Assert.Empty(Rallyline.Game.Stages.CustomStages.Of(world.Scenes));

            // The pause is never opened here, so the search includes inactive buttons. Single
            // fails the test if there is not exactly one Quit.
            world.FindAll<Rallyline.Platform.UI.Button>(includeInactive: true).Single(b => b.Node.Name == "Quit").OnClick.Invoke();
            until = DateTime.UtcNow.AddMinutes(1);
            while (world.Scenes.ActiveScene != EditorScreen.SceneName && DateTime.UtcNow < until) { Frame(loop, _ => { }); Thread.Sleep(2); }
            var back = world.FindFirst<EditorScreen>()!;
            // Coming back loads the scene anew, so the screen is another object, while the
            // document is the same instance and still has the rename as its one undo step.
            Assert.NotSame(screen, back);
            Assert.Same(doc, back.Document);
            Assert.Equal(view, (back.Centre, back.MetresPerPixel));
            Assert.Equal(1, doc.UndoCount);
            // The note of where to return to is gone once it has been used, so it cannot send a
            // later stage back to the editor.
            Assert.Null(world.Services.Get<Rallyline.Game.Stages.StageReturn>());
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }
}
