/*
 * Runs the game headless and checks exit codes, logging, the demo scene, terrain meshes, the
 * interstitial, quit requests and a widget that throws. Some tests go through Program.Run as a
 * user would; others build a GameHost, load a scene or build a canvas, and advance it with
 * RunHeadless, or with Step when a frame needs pointer input. Each class points DataFolder at a
 * temporary directory in its constructor and undoes that in Dispose. xUnit creates a new instance
 * for each test, so no test starts with files left by another.
 */
using Rallyline.Desktop;
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the directory exists by the time
    /// the override names it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-test").FullName;

    public HeadlessRunTests() => DataFolder.Override(dir);

    public void Dispose()
    {
        // The override is lifted before the delete, so DataFolder does not go on pointing at a
        // removed directory.
        DataFolder.Override(null);
        // A file still held open raises IOException; the leftover directory is tolerated then,
        // while other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_run_of_the_demo_exits_0_and_writes_the_log_file()
    {
        var outw = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "5" }, outw, new StringWriter()));
        Assert.Contains("Ran 5 frames", outw.ToString());
        // The summary must also be in the file under the overridden folder, and readable as soon
        // as Run returns.
        Assert.Contains("Ran 5 frames", File.ReadAllText(Path.Combine(dir, LogSinks.FileName)));
    }

    [Fact]
    public void The_autopilot_without_a_scene_drives_the_first_stage()
    {
        var outw = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--autopilot", "--frames", "30" }, outw, err));
        // No scene is passed, so the name in the summary is what proves which stage was picked.
        Assert.Contains($"Ran 30 frames of \"{StageScene.Level1}\"", outw.ToString());
        // Catches a run that reports a problem yet still exits 0.
        Assert.Equal("", err.ToString());
    }

    [Fact]
    public void Unknown_scene_exits_2_and_lists_the_known_ones()
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "1", "--scene", "Nowhere" }, new StringWriter(), err));
        Assert.Contains("Nowhere", err.ToString());
        Assert.Contains(SceneNames.Demo, err.ToString());
    }

    [Fact]
    public void Demo_button_changes_the_status_label()
    {
        using var host = new GameHost(new PrefStore());
        host.LoadStartScene(SceneNames.Demo);
        host.RunHeadless(2);
        var world = host.World;
        var button = world.FindNode("Button")!.GetComponent<Button>()!;
        var status = world.FindNode("Status")!.GetComponent<Label>()!;
        var at = button.Rect.ScreenRect.Center;

        for (int i = 0; i < 2; i++)
        {
            // A click takes two frames, a press and then a release, so the two passes make four
            // steps. The lambda's i is the input and hides the loop counter. The release sets no
            // position and relies on the pointer staying where the press put it.
            host.Step(1 / 60f, i => { i.PointerPosition = at; i.SetPointerButton(0, true); });
            host.Step(1 / 60f, i => i.SetPointerButton(0, false));
        }
        Assert.Equal("Button pressed 2 times", status.Text);
    }

    [Fact]
    public void Demo_has_a_camera_a_sun_and_terrain()
    {
        using var host = new GameHost(new PrefStore());
        host.LoadStartScene(SceneNames.Demo);
        host.RunHeadless(1);
        Assert.NotNull(Camera.Active(host.World));
        Assert.NotNull(DirectionalLight.Active(host.World));
        Assert.Single(host.World.Terrain.ActiveTiles);
    }

    [Fact]
    public void Terrain_mesh_covers_the_tile_and_faces_up()
    {
        var world = new World();
        var tile = world.CreateNode("t").AddComponent<TerrainTile>(t => t.Size = new Vec3(30, 10, 20));
        var h = new float[16];
        // Heights rise evenly from 0 to exactly 1 at index 15, so the last vertex shows the tile's
        // full height.
        for (int i = 0; i < 16; i++) h[i] = i / 15f;
        tile.SetHeights(4, h);
        var m = TerrainPatches.Level(tile, 0, 0, 3, 3, 1, "Ground");
        Assert.Equal(16, m.Vertices.Length);
        // Four samples a side make 3 × 3 cells, each of two triangles with three indices: 54 in
        // all.
        Assert.Equal(3 * 3 * 6, m.Triangles.Length);
        // The last sample is the far corner: x 30, z 20, and height 1 times the tile's 10.
        Assert.Equal(new Vec3(30, 10, 20), m.Vertices[15]);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            // The sign of the normal's Y follows the index order, so one triangle wound the other
            // way fails here, as does one with no area seen from above.
            Assert.True(Vec3.Cross(b - a, c - a).Y > 0);
        }
    }
}

public sealed class InterstitialTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-ad").FullName;
    public InterstitialTests() => DataFolder.Override(dir);
    public void Dispose() { DataFolder.Override(null); try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_click_closes_the_interstitial_and_does_not_reach_the_button_under_it()
    {
        using var host = new GameHost(new PrefStore());
        host.LoadStartScene(SceneNames.Demo);
        host.RunHeadless(1);
        var world = host.World;
        var button = world.FindNode("Button")!.GetComponent<Button>()!;
        int clicks = 0;
        // The listener counts clicks that get through; it must be added before the interstitial
        // opens and the pointer is pressed.
        button.OnClick.AddListener(() => clicks++);
        bool closed = false;
        Rallyline.Platform.Services.StandardServices.Advertising(world).ShowInterstitial(() => closed = true);
        Assert.NotNull(host.VisibleInterstitial);

        // The click is aimed at the button's centre, so a count of zero means the interstitial
        // took it, not that the pointer missed.
        var at = button.Rect.ScreenRect.Center;
        host.Step(1 / 60f, i => { i.PointerPosition = at; i.SetPointerButton(0, true); });
        host.Step(1 / 60f, i => i.SetPointerButton(0, false));

        Assert.True(closed);
        Assert.Null(host.VisibleInterstitial);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_interstitial_closes_by_itself_even_while_paused()
    {
        using var host = new GameHost(new PrefStore());
        host.LoadStartScene(SceneNames.Demo);
        host.World.Clock.TimeScale = 0;
        Rallyline.Platform.Services.StandardServices.Advertising(host.World).ShowInterstitial();
        // No input is given and game time stands still, so the closing cannot depend on either.
        // The 360 frames are six seconds at 60 frames a second.
        host.RunHeadless(60 * 6);
        Assert.Null(host.VisibleInterstitial);
    }
}

public sealed class HeadlessQuitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-quit").FullName;
    public HeadlessQuitTests() => DataFolder.Override(dir);
    public void Dispose() { DataFolder.Override(null); try { Directory.Delete(dir, true); } catch (IOException) { } }

    private sealed class QuitOnThirdFrame : Component
    {
        public int frames;
        /// <summary>
        /// The count goes up before the test, so the frame that asks to quit is itself counted as
        /// the third.
        /// </summary>
        public override void OnFrame() { if (++frames == 3) World.Quit(); }
    }

    [Fact]
    public void A_quit_request_ends_the_headless_run_after_that_frame()
    {
        using var host = new GameHost(new PrefStore());
        host.LoadStartScene(SceneNames.Demo);
        var q = host.World.CreateNode("quitter").AddComponent<QuitOnThirdFrame>();
        // The limit lies far beyond the third frame: had the run ignored the request, the count
        // would have passed 3.
        host.RunHeadless(100);
        Assert.Equal(3, q.frames);
    }
}

public sealed class HostFaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-fault").FullName;
    public HostFaultTests() => DataFolder.Override(dir);
    public void Dispose() { DataFolder.Override(null); try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Throws from the pointer handler, so the fault arises inside the host's own input handling
    /// during a step.
    /// </summary>
    private sealed class BrokenWidget : Selectable
    {
        public override void OnPointerDown(Vec2 canvasPoint) => throw new InvalidOperationException("widget broke");
    }

    [Fact]
    public void A_widget_that_throws_is_logged_and_the_frame_goes_on()
    {
        // The log is shared static state; clearing it keeps an earlier message from satisfying the
        // check at the end.
        Log.Clear();
        using var host = new GameHost(new PrefStore());
        var world = host.World;
        var canvas = Canvas.Create(world);
        var node = world.CreateNode("w", canvas.Node);
        node.AddComponent<RectTransform>().Place(new Vec2(0, 1), Vec2.Zero, new Vec2(100, 100));
        node.AddComponent<BrokenWidget>();
        long before = world.Clock.FrameCount;
        // The point (10, 10) has to fall on the 100 by 100 widget, or the handler never runs and
        // no error is logged.
        host.Step(1 / 60f, i => { i.PointerPosition = new Vec2(10, 10); i.SetPointerButton(0, true); });
        // The frame count still moves on by exactly one, which shows that the exception neither
        // escaped Step nor cut the frame short before the clock advanced.
        Assert.Equal(before + 1, world.Clock.FrameCount);
        Assert.True(Log.Contains(LogLevel.Error, "widget broke"));
    }
}
