/*
 * Runs whole frames through GameLoop.Step or the test kit and checks what happens around a scene's
 * own update: the time scale on a scene load, who receives input while something covers the
 * screen, and the services that run after the frame. Reader stands for game code listening to
 * input, while Counting, Failing and Both stand for frame services. The input tests also check
 * that input comes back once the cover has gone, which shows that the listener was working all
 * along.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

public class GameLoopTests
{
    private sealed class Reader : Component
    {
        public bool sawReset, sawConfirm;
        public override void OnFrame()
        {
            // Or-ed in, because a press counts as down for one frame only and the test looks
            // later.
            sawReset |= World.Input.ActionDown(GameAction.Reset);
            sawConfirm |= World.Input.ActionDown(GameAction.Confirm);
        }
    }

    [Fact]
    public void Loading_a_scene_sets_the_time_scale_back_to_1()
    {
        var world = new World();
        float scaleInBuild = -1f;
        // Read inside the build, so a reset that came only after the build would leave 0 here and
        // fail.
        world.Scenes.Register("Menu", w => scaleInBuild = w.Clock.TimeScale);
        world.Clock.TimeScale = 0f;
        world.Scenes.Load("Menu");
        GameLoop.For(world).Step(1f / 60f);
        Assert.Equal(1f, scaleInBuild);
        Assert.Equal(1f, world.Clock.TimeScale);
    }

    [Fact]
    public void The_interstitial_is_a_modal_canvas_keys_and_game_under_it_get_nothing()
    {
        var (world, canvas) = NewCanvas();
        var under = Widget<Button>(canvas.Node, "under", 100, 100, 200, 50);
        int pressed = 0;
        under.OnClick.AddListener(() => pressed++);
        var reader = world.CreateNode("reader").AddComponent<Reader>();
        var ads = new HouseAdvertising(world);
        world.Services.Set<IAdvertising>(ads);
        bool closed = false;
        ads.ShowInterstitial(() => closed = true);
        Assert.NotNull(ads.Panel);
        Assert.Contains(ads.Panel!.Node.GetComponentsInChildren<Label>(), l => l.Text == HouseAdvertising.DefaultHeadline);

        Tap(world, Key.Tab);
        // R is bound to Reset, which Reader would notice if the press got past the interstitial.
        Tap(world, Key.R);
        Assert.NotSame(under, EventSystem.For(world).Selected);
        Assert.False(reader.sawReset);
        Assert.True(ads.Visible);

        // Enter closes the interstitial, and the same press must not go on to Reader as Confirm or
        // to the button underneath.
        Tap(world, Key.Enter);
        Assert.True(closed);
        Assert.Null(ads.Panel);
        Assert.False(reader.sawConfirm);
        Assert.Equal(0, pressed);
        // The same key as before now gets through, so the earlier silence came from the
        // interstitial.
        Tap(world, Key.R);
        Assert.True(reader.sawReset);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("time")]
    public void The_interstitial_closes_on_back_or_after_its_real_time_even_when_paused(string how)
    {
        var (world, _) = NewCanvas();
        var ads = new HouseAdvertising(world) { DisplaySeconds = 1f };
        world.Services.Set<IAdvertising>(ads);
        ads.ShowInterstitial();
        // With scaled time stopped, the second row can pass only if the display time is counted in
        // real time.
        world.Clock.TimeScale = 0f;
        if (how == "pause") Tap(world, Key.Escape);
        else for (int i = 0; i < 61; i++) Frame(world);
        Assert.False(ads.Visible);
        // The node is gone from the world, not just hidden.
        Assert.Null(world.FindNode("Interstitial"));
    }

    [Fact]
    public void Keys_never_reach_a_widget_a_full_screen_panel_covers()
    {
        var (world, canvas) = NewCanvas();
        var covered = Widget<Button>(canvas.Node, "covered", 100, 100, 200, 50);
        // The higher sort order puts this canvas above the one holding "covered".
        var overlay = Canvas.Create(world, "Overlay", sortOrder: 5);
        var panel = Widget<Image>(overlay.Node, "panel", 0, 0, 1280, 720);
        var onTop = Widget<Button>(panel.Node, "onTop", 500, 500, 200, 50);
        Tap(world, Key.Tab);
        Assert.Same(onTop, EventSystem.For(world).Selected);
        // With a single reachable widget, a second Tab has nowhere else to go and must not fall
        // through to "covered".
        Tap(world, Key.Tab);
        Assert.Same(onTop, EventSystem.For(world).Selected);
        // Hides onTop along with its parent, so "covered" becomes the one that can be selected.
        panel.Node.SetActive(false);
        Tap(world, Key.Tab);
        Assert.Same(covered, EventSystem.For(world).Selected);
    }

    private sealed class Counting : IFrameService
    {
        public int frames;
        public void AfterFrame() => frames++;
    }

    private sealed class Failing : IFrameService
    {
        public void AfterFrame() => throw new InvalidOperationException("broken");
    }

    private interface IOther { }
    /// <summary>
    /// Implements a second interface so that one object can be registered under two service types.
    /// </summary>
    private sealed class Both : IFrameService, IOther
    {
        public int frames;
        public void AfterFrame() => frames++;
    }

    /// <summary>Every frame service runs once a frame, whatever it is set as; one that fails is logged and the others still run.</summary>
    [Fact]
    public void Every_frame_service_runs_once_each_frame()
    {
        var world = new World();
        var counting = new Counting();
        var both = new Both();
        world.Services.Set(counting);
        // Placed between the two working services, so its exception would stop Both if the loop
        // did not catch it.
        world.Services.Set(new Failing());
        world.Services.Set(both);
        // The same object under a second type; running services once per registration would count
        // it twice a frame.
        world.Services.Set<IOther>(both);
        // The log is shared, so earlier lines are cleared before the errors are counted.
        Log.Clear();
        var loop = GameLoop.For(world);
        loop.Step(GameLoop.FixedFrameTime);
        loop.Step(GameLoop.FixedFrameTime);
        Assert.Equal((2, 2), (counting.frames, both.frames));
        // One error line per step, so the failing service is tried again on the next frame and not
        // dropped.
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("Failing failed after the frame")));

        // One set later joins from the next frame on.
        var late = new Counting();
        world.Services.Set<IFrameService>(late);
        loop.Step(GameLoop.FixedFrameTime);
        Assert.Equal((3, 1), (counting.frames, late.frames));
    }
}
