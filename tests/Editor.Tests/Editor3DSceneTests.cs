/*
 * Drives the editor's 3D view through GameLoop, with keys, pointer, wheel and pad axes set on the
 * input state of a frame. Open waits for the stage assets before a test begins, because the 3D
 * view shows the built stage. Frame advances the loop by one fixed step, and Press spends two
 * frames on a key. Tests then read the camera, the document and the status line to see what the
 * input did. The last test also runs the game and returns to a new editor screen.
 */
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>The editor's 3D view driven by the game's own input: switched on, a marker dragged along the ground under the mouse.</summary>
public class Editor3DSceneTests
{
    private static (EditorScreen screen, GameLoop loop) Open(string file)
    {
        var (_, screen, loop) = Fixtures.Editor(file);
        // Without this wait the preview might have nothing built to show when F2 is pressed.
        screen.Assets!.Wait();
        return (screen, loop);
    }

    private static void Frame(GameLoop loop, Action<InputState> feed) => loop.Step(GameLoop.FixedFrameTime, feed);

    /// <summary>
    /// Holds the key for one frame and lets go in the next, so a second press of the same key is
    /// seen as a new one.
    /// </summary>
    private static void Press(GameLoop loop, Key key)
    {
        Frame(loop, i => i.SetKey(key, true));
        Frame(loop, i => i.SetKey(key, false));
    }

    [Fact]
    public void F2_shows_the_built_stage_and_a_marker_dragged_in_3D_lands_where_the_mouse_points_on_the_ground()
    {
        var (screen, loop) = Open("themeadows.json");
        var doc = screen.Document!;
        var view = screen.View3D;
        Press(loop, Key.F2);
        Assert.True(view.On);
        Assert.Same(screen.Assets!.Current, view.Preview.Shown);
        var original = doc.ToBytes();

        // Finds the marker's icon on the screen by projecting the point IconHeight above its foot.
        // Project gives null for a point behind the eye, so the marker has to be in view.
        var icon = view.Camera.Project(view.MarkerFoot(doc, 6) + new Vec3(0, view.IconHeight, 0), view.Width, view.Height)!.Value;
        var to = icon + new Vec2(-60, 25);
        var centre = view.Camera.Target;
        // Presses slightly off the centre of the icon, so picking must allow a few pixels.
        Frame(loop, i => { i.PointerPosition = icon + new Vec2(2, -1); i.SetPointerButton(0, true); });
        Assert.Equal(6, doc.Selected);
        for (int f = 1; f <= 6; f++) Frame(loop, i => { i.PointerPosition = Vec2.Lerp(icon, to, f / 6f); i.SetPointerButton(0, true); });
        // The file's bytes stay as they were for as long as the button is held. The edit is
        // written at the release below.
        Assert.Equal(original, doc.ToBytes());
        // Dragging a marker does not turn the view.
        Assert.Equal(centre, view.Camera.Target);
        Frame(loop, i => { i.PointerPosition = to; i.SetPointerButton(0, false); });

        var ground = view.PointedGround(doc, to)!.Value;
        // The marker must lie under the pointer's final position on the ground, to one decimal
        // place.
        Assert.Equal(ground.X, doc.Marker(6).X, 1);
        Assert.Equal(ground.Z, doc.Marker(6).Z, 1);
        Assert.StartsWith("Moved: marker 6", screen.Status);

        Press(loop, Key.F2);
        Assert.False(view.On);
    }

    [Fact]
    public void Esc_during_a_3D_drag_puts_the_marker_back_and_stays_in_the_editor()
    {
        var (screen, loop) = Open("themeadows.json");
        var doc = screen.Document!;
        var view = screen.View3D;
        Press(loop, Key.F2);
        var before = doc.Live.MarkerPosition(4);
        var icon = view.Camera.Project(view.MarkerFoot(doc, 4) + new Vec3(0, view.IconHeight, 0), view.Width, view.Height)!.Value;
        Frame(loop, i => { i.PointerPosition = icon; i.SetPointerButton(0, true); });
        Frame(loop, i => { i.PointerPosition = icon + new Vec2(40, 0); i.SetPointerButton(0, true); });
        // The live road follows the drag at once, so there really is something for Escape to put
        // back.
        Assert.NotEqual(before, doc.Live.MarkerPosition(4));
        // Escape goes down while the button is still held. The button is let go in the next frame,
        // and that release must not commit the cancelled move.
        Frame(loop, i => { i.SetPointerButton(0, true); i.SetKey(Key.Escape, true); });
        Frame(loop, i => { i.SetPointerButton(0, false); i.SetKey(Key.Escape, false); });

        Assert.Equal(before, doc.Live.MarkerPosition(4));
        Assert.Equal("Drag cancelled", screen.Status);
        Assert.Equal(0, doc.UndoCount);
        // Escape belongs to the drag here, so it must not also close the editor.
        Assert.NotNull(screen.World.FindFirst<EditorScreen>());
    }

    [Fact]
    public void Dragging_off_a_marker_orbits_the_wheel_zooms_and_the_arrows_fly()
    {
        var (screen, loop) = Open("themeadows.json");
        var view = screen.View3D;
        Press(loop, Key.F2);
        var cam = view.Camera;
        float yaw = cam.Yaw, distance = cam.Distance;
        var target = cam.Target;

        // Presses near the corner of the view, off any marker, so the drag that follows turns the
        // camera instead of moving something.
        Frame(loop, i => { i.PointerPosition = new Vec2(5, 40); i.SetPointerButton(0, true); });
        Frame(loop, i => { i.PointerPosition = new Vec2(105, 40); i.SetPointerButton(0, true); });
        Frame(loop, i => i.SetPointerButton(0, false));
        // The pointer moves 100 pixels sideways, so the yaw grows by 100 times DegreesPerPixel and
        // is then wrapped like any other angle.
        Assert.Equal(Angles.Wrap(yaw + 100 * EditorCamera.DegreesPerPixel), cam.Yaw, 3);
        Assert.Equal(-1, screen.Document!.Selected);

        Frame(loop, i => i.ScrollDelta = 1);
        Assert.True(cam.Distance < distance);

        for (int f = 0; f < 10; f++) Frame(loop, i => i.SetKey(Key.Up, true));
        Frame(loop, i => i.SetKey(Key.Up, false));
        var moved = cam.Target - target;
        // The dot product with the heading on the ground plane is positive when the target moved
        // forwards, whichever way the camera faces.
        Assert.True(Vec2.Dot(new Vec2(moved.X, moved.Z), new Vec2(cam.Ahead.X, cam.Ahead.Z)) > 1f);
        // The orbit point stays on the ground it flies over.
        Assert.Equal(view.GroundAt(screen.Document!, cam.Target.X, cam.Target.Z), cam.Target.Y, 2);

        // A pad's left stick flies too (pushed up reads negative), its right stick orbits.
        target = cam.Target; yaw = cam.Yaw;
        for (int f = 0; f < 10; f++) Frame(loop, i => { i.SetPadAxis(PadAxis.LeftY, -1f); i.SetPadAxis(PadAxis.RightX, 1f); });
        Frame(loop, i => { i.SetPadAxis(PadAxis.LeftY, 0f); i.SetPadAxis(PadAxis.RightX, 0f); });
        moved = cam.Target - target;
        // The right stick turns the view during the flight, so the path bends. Measured against
        // the final heading, only a clear forward movement is asked for.
        Assert.True(Vec2.Dot(new Vec2(moved.X, moved.Z), new Vec2(cam.Ahead.X, cam.Ahead.Z)) > 1f);
        Assert.NotEqual(yaw, cam.Yaw);
    }

    [Fact]
    public void F4_shows_the_surface_maps_triangles_in_either_view()
    {
        var (screen, loop) = Open("themeadows.json");
        Press(loop, Key.F4);
        Assert.True(screen.View3D.ShowSurfaceMap);
        var triangles = screen.View3D.Triangles(screen.Assets)!;
        Assert.NotEmpty(triangles.Flat);
        Assert.Equal($"Surface map: {triangles.Flat.Count} triangles", screen.Status);
        // The surface map is switched on in the flat view, must survive the change to 3D, and is
        // switched off from there.
        Press(loop, Key.F2);
        Assert.True(screen.View3D.ShowSurfaceMap);
        Press(loop, Key.F4);
        Assert.False(screen.View3D.ShowSurfaceMap);
    }

    [Fact]
    public void A_test_drive_from_the_3D_view_comes_back_to_the_same_view()
    {
        var dir = Directory.CreateTempSubdirectory("editor-3d-play");
        // The override is shared by the whole process, so the finally block has to clear it even
        // when an assertion fails.
        DataFolder.Override(dir.FullName);
        try
        {
            var (world, screen, loop) = Fixtures.Editor(withGame: true);
            Press(loop, Key.F2);
            // Moves the camera off its starting pose, as a view that was simply reset on return
            // would otherwise pass.
            screen.View3D.Camera.Orbit(50, 20);
            var pose = (screen.View3D.Camera.Target, screen.View3D.Camera.Yaw, screen.View3D.Camera.Pitch);

            Press(loop, Key.F5);
            string stage = Rallyline.Game.SceneNames.Custom(EditorScreen.PlayId);
            var until = DateTime.UtcNow.AddMinutes(1);
            // Loading takes a varying number of frames, so the loop is stepped with short sleeps
            // until the scene changes. The deadline turns a hang into a failure of the assertion
            // below.
            while (world.Scenes.ActiveScene != stage && DateTime.UtcNow < until) { Frame(loop, _ => { }); Thread.Sleep(2); }
            Assert.Equal(stage, world.Scenes.ActiveScene);
            // Invokes the button directly, even while it is inactive, so the test need not open
            // the menu that holds it.
            world.FindAll<Rallyline.Platform.UI.Button>(includeInactive: true).Single(b => b.Node.Name == "Quit").OnClick.Invoke();
            until = DateTime.UtcNow.AddMinutes(1);
            while (world.Scenes.ActiveScene != EditorScreen.SceneName && DateTime.UtcNow < until) { Frame(loop, _ => { }); Thread.Sleep(2); }

            var back = world.FindFirst<EditorScreen>()!;
            // The scene was loaded afresh, so this is another screen object, and the pose must
            // have been carried over to it.
            Assert.NotSame(screen, back);
            Assert.True(back.View3D.On);
            Assert.Equal(pose, (back.View3D.Camera.Target, back.View3D.Camera.Yaw, back.View3D.Camera.Pitch));
            // Once the new screen has the view back, none may remain registered in the world's
            // services.
            Assert.Null(world.Services.Get<Editor3D>());
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }
}
