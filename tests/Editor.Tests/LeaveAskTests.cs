/*
 * Drives an editor screen through a stepped game loop to check the question raised when unsaved
 * edits are at stake. MayClose is asked as the window's close button would ask it, Esc takes the
 * way home, and both leave their target in Asking until a key or a click answers. The answer is
 * then judged by its effects: a quit request, a file on disk, or the editor screen being gone.
 */
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>Unsaved edits are never lost by leaving: Esc and the window's close button ask first.</summary>
public class LeaveAskTests
{
    private static (World world, EditorScreen screen, GameLoop loop) Open()
    {
        // Leaving for home needs a scene of that name to go to; one node is enough.
        return Fixtures.Editor(setUp: w => w.Scenes.Register("Home", h => h.CreateNode("HomeMarker")));
    }

    private static void Press(GameLoop loop, Key key)
    {
        // Down in one frame and up in the next, so a later press of the same key counts as a new
        // one.
        loop.Step(GameLoop.FixedFrameTime, i => i.SetKey(key, true));
        loop.Step(GameLoop.FixedFrameTime, i => i.SetKey(key, false));
    }

    [Fact]
    public void Closing_the_window_without_changes_needs_no_ask()
    {
        var (world, screen, _) = Open();
        Assert.True(EditorScreen.MayClose(world));
        Assert.Null(screen.Asking);
    }

    public static TheoryData<Key, bool, bool> Answers => new()
    {
        // key, the application ends, the stage was saved
        { Key.L, true, false },
        { Key.Escape, false, false },
        { Key.C, false, false },
        { Key.S, true, true },
        { Key.Enter, true, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_close_button_with_unsaved_changes_asks_and_the_answer_decides(Key answer, bool quits, bool saved)
    {
        var dir = Directory.CreateTempSubdirectory("editor-ask");
        // The override is shared state, so the finally block resets it before deleting the folder
        // that the saving answers write into.
        DataFolder.Override(dir.FullName);
        try
        {
            var (world, screen, loop) = Open();
            var doc = screen.Document!;
            doc.SetName("Half Made");
            Assert.False(EditorScreen.MayClose(world));
            Assert.Equal(EditorScreen.LeaveTo.Quit, screen.Asking);
            // While it asks, the editor's own keys do nothing.
            int markers = doc.MarkerCount;
            // With a marker selected the insert key has something to act on, so an unchanged count
            // shows that the key was held back.
            doc.Select(3);
            Press(loop, Key.I);
            Assert.Equal(markers, doc.MarkerCount);

            Press(loop, answer);
            Assert.Equal(quits, world.QuitRequested);
            Assert.Null(screen.Asking);
            Assert.Equal(saved, File.Exists(Path.Combine(dir.FullName, "stages", "themeadows-edit.json")));
            Assert.Equal(!saved, doc.Unsaved);
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Esc_with_unsaved_changes_asks_and_a_click_on_leave_goes_home()
    {
        var (world, screen, loop) = Open();
        screen.Document!.SetName("Changed");
        Press(loop, Key.Escape);
        Assert.Equal(EditorScreen.LeaveTo.Home, screen.Asking);
        Assert.NotNull(world.FindFirst<EditorScreen>());

        // Button 1 is the one that leaves; position plus half the size aims at its centre.
        var (at, size) = screen.AskButtons()[1];
        loop.Step(GameLoop.FixedFrameTime, i => { i.PointerPosition = at + size * 0.5f; i.SetPointerButton(0, true); });
        loop.Step(GameLoop.FixedFrameTime, i => i.SetPointerButton(0, false));
        Assert.Null(world.FindFirst<EditorScreen>());
        Assert.False(world.QuitRequested);
    }
}
