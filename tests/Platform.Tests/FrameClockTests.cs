/*
 * Checks that the world clock keeps its precision over very long sessions, and that pausing, slow
 * motion and bad frame times affect the right readings. Most tests first jump the clock ahead with
 * one large frame, then step it in sixtieths of a second and compare differences. TwoSeconds
 * measures a timed wait in frames, with a second timed step doing the counting.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class FrameClockTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0.0)]
    [InlineData(3600.0)]        // an hour
    [InlineData(16_560.0)]      // 4.6 h
    [InlineData(525_600.0)]     // 146 h, where a float clock stops moving at 60 frames a second
    [InlineData(3_600_000.0)]   // 1,000 h
    public void A_minute_of_frames_lasts_the_same_however_long_the_game_has_run(double idle)
    {
        var world = new World();
        // Every idle value in the rows is a whole number that a float holds exactly, so the cast
        // loses nothing.
        world.Frame((float)idle);
        Assert.Equal(idle, world.Clock.TimeExact, 3);
        double start = world.Clock.TimeExact;
        long startTicks = world.Clock.Ticks;
        for (int i = 0; i < 3600; i++) world.Frame(Frame);

        // Ticks are whole numbers, so 3600 frames must add up with no rounding error at all.
        Assert.Equal(3600 * FrameClock.ToTicks(Frame), world.Clock.Ticks - startTicks);
        Assert.Equal(60.0, world.Clock.TimeExact - start, 5);
        Assert.Equal(60.0, world.Clock.UnscaledTimeExact - start, 5);
        Assert.Equal(Frame, world.Clock.DeltaTime);
        // At 3,600,000 seconds neighbouring floats are 0.25 apart. One frame of about 0.017 would
        // be lost there, but a minute must show.
        Assert.True(world.Clock.Time > (float)start, "the float reading stood still");
    }

    private sealed class TwoSeconds : Component
    {
        /// <summary>
        /// Stays -1 until the wait ends; both the Count loop and the test's frame loop stop on that
        /// change.
        /// </summary>
        public int framesWaited = -1;
        public System.Collections.IEnumerator Run(bool real)
        {
            int frames = 0;
            var wait = real ? Wait.RealSeconds(2f) : Wait.Seconds(2f);
            // Counted by a second step, so the wait itself is all that holds this one back.
            World.FindFirst<TwoSeconds>()!.StartTimedStep("Count", Count());
            yield return wait;
            framesWaited = frames;
            System.Collections.IEnumerator Count() { while (framesWaited < 0) { frames++; yield return Wait.NextFrame; } }
        }
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(3_600_000.0, false)]   // 1,000 h
    [InlineData(3_600_000.0, true)]
    public void A_timed_wait_lasts_its_seconds_however_long_the_game_has_run(double idle, bool real)
    {
        var world = new World();
        world.Frame((float)idle);
        var c = world.CreateNode("Waiter").AddComponent<TwoSeconds>();
        c.StartTimedStep("Wait", c.Run(real));
        // The limit of 200 makes a wait that never ends fail the range check below instead of
        // hanging the run.
        for (int i = 0; i < 200 && c.framesWaited < 0; i++) world.Frame(Frame);
        // 2 seconds at 60 frames a second is 120 frames, with one either way for where the wait
        // begins and ends.
        Assert.InRange(c.framesWaited, 119, 121);
    }

    [Fact]
    public void Paused_frames_move_only_unscaled_time_and_slow_motion_scales_exactly()
    {
        var world = new World();
        world.Frame(Frame);
        double t = world.Clock.TimeExact, u = world.Clock.UnscaledTimeExact;
        world.Clock.TimeScale = 0;
        for (int i = 0; i < 60; i++) world.Frame(Frame);
        // No tolerance here: at scale 0 the scaled time may not move by even one tick.
        Assert.Equal(t, world.Clock.TimeExact);
        Assert.Equal(0f, world.Clock.DeltaTime);
        Assert.Equal(u + 1.0, world.Clock.UnscaledTimeExact, 6);

        world.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 60; i++) world.Frame(Frame);
        // 60 frames of 1/60 s at half speed add 0.5 s, and the paused second before them adds
        // nothing.
        Assert.Equal(t + 0.5, world.Clock.TimeExact, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_broken_frame_time_moves_no_clock(float delta)
    {
        var world = new World();
        world.Frame(delta);
        Assert.Equal(0, world.Clock.Ticks);
        Assert.Equal(0.0, world.Clock.UnscaledTimeExact);
    }
}
