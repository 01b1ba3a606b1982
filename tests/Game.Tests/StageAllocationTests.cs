/*
 * Measures the managed memory that stage frames allocate, and checks that text written into
 * character buffers equals the text built as strings. The two frame tests load a stage into a new
 * world with the autopilot on, warm the loop up, then read the thread's allocation counter around
 * further steps. The remaining tests call the formatters directly, two of them under several
 * cultures. The constructor points the static data folder at the fixture's folder, and Dispose has
 * to lift that again for later tests.
 */
using Rallyline.Game.Scene;
using System.Globalization;
using Rallyline.Game.Records;
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters because the constructor
/// changes the static data folder and clears the shared log.
/// </summary>
[Collection(AloneCollection.Name)]
public class StageAllocationTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;

    public StageAllocationTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
    }

    public void Dispose() => DataFolder.Override(null);

    [Fact]
    public void A_steady_stage_frame_allocates_nothing()
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        // Every piece the game puts in a stage, so the frame measured is the game's own.
        GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        var run = world.FindFirst<StageRun>()!;
        world.Services.Set<IAdvertising>(new HouseAdvertising(world));
        // The host's whole frame: input, UI routing, the world's frame, the services.
        var loop = GameLoop.For(world);
        // Ten simulated seconds give one-time work, such as JIT compilation and first-use buffers,
        // time to happen before the counter is read.
        for (int f = 0; f < 600; f++) loop.Step(Frame);

        // The clock, the speed and the surface labels all change within these frames.
        string time = run.Timer.timerText!.Text;
        var speed = world.FindFirst<RevCounter>()!.speed!;
        int speedVersion = speed.TextVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++) loop.Step(Frame);
        // Taken before the assertions, since these may allocate on the same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without these three checks, a stage that had ended or stood still could pass with zero
        // bytes.
        Assert.False(run.Finished);
        Assert.NotEqual(time, run.Timer.timerText.Text);
        Assert.NotEqual(speedVersion, speed.TextVersion);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Passing_a_checkpoint_and_the_split_going_off_allocate_nothing()
    {
        var world = new World();
        var prefs = new PrefStore();
        // The first visit's hints would close in the middle of the run.
        prefs.SetInt(StageCatalogue.Stage(1).HintKey!, 1);
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        var run = world.FindFirst<StageRun>()!;
        world.Services.Set<IAdvertising>(new HouseAdvertising(world));
        var loop = GameLoop.For(world);
        var splits = world.FindFirst<SplitTimes>()!;
        var label = world.FindNode("Split")!.GetComponentInChildren<Rallyline.Platform.UI.Label>()!;
        for (int f = 0; f < 120; f++) loop.Step(Frame);

        // Only the frames where a split comes or goes count: the rest of the run is the steady frame above.
        long allocated = 0;
        int events = 0, shows = 0;
        // The limit is five simulated minutes, 5 * 3600 frames at 60 a second, so a car that gets
        // stuck ends in a failed assertion, not an endless loop.
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++)
        {
            int passed = splits.PassedCount;
            bool showing = splits.Showing;
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.Step(Frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Finished) break;
            if (splits.PassedCount != passed || splits.Showing != showing)
            {
                allocated += used;
                events++;
                // The strings made here don't count, because the counter was read just before.
                if (splits.Showing) { shows++; Assert.StartsWith($"Split {splits.PassedCount}/4  ", label.TextSpan.ToString()); }
            }
        }

        Assert.Equal(SplitTimes.Checkpoints, splits.PassedCount);
        Assert.Equal(SplitTimes.Checkpoints, shows);
        // A checkpoint gives one frame where its split appears and one where it goes off, but the
        // run may finish before the last goes off: four checkpoints need at least 2 * 4 - 1 = 7
        // such frames.
        Assert.True(events >= 2 * SplitTimes.Checkpoints - 1, $"only {events} split frames");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The index counts from zero and is shown one higher. The difference is time minus best,
    /// 65.234 - 66.0 = -0.766, and is left out when the best is null or NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 65.234f, null, "Split 1/4  1:05.234")]
    [InlineData(1, 65.234f, 66.0f, "Split 2/4  1:05.234   -0.766 s")]
    [InlineData(3, 125.5f, 125.5f, "Split 4/4  2:05.500   +0.000 s")]
    [InlineData(2, 30f, float.NaN, "Split 3/4  0:30.000")]
    public void The_split_text_written_into_characters(int index, float time, float? best, string expected) =>
        Assert.Equal(expected, SplitTimes.Text(index, time, best));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(59.999f)]
    [InlineData(65.234f)]
    [InlineData(3725.5f)]
    [InlineData(-1.5f)]
    [InlineData(1e7f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_running_time_written_into_characters_reads_as_the_string(float elapsed)
    {
        var saved = CultureInfo.CurrentCulture;
        Span<char> buffer = stackalloc char[96];
        try
        {
            foreach (var name in new[] { "", "de-DE", "fr-FR", "ar-EG", "fa-IR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.True(StageTimer<leaderboard1>.TryFormatRunning(elapsed, buffer, out int n));
                Assert.Equal(StageTimer<leaderboard1>.FormatRunning(elapsed), buffer[..n].ToString());
                // n is the exact length written, so a buffer one character shorter has to be
                // refused.
                Assert.False(StageTimer<leaderboard1>.TryFormatRunning(elapsed, buffer[..(n - 1)], out int _));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The -12 case brings in the culture's own minus sign, and 1234 would show a group separator
    /// used by only one of the two versions.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(87)]
    [InlineData(-12)]
    [InlineData(1234)]
    public void The_speed_written_into_characters_reads_as_the_string(int kmh)
    {
        var saved = CultureInfo.CurrentCulture;
        Span<char> buffer = stackalloc char[32];
        try
        {
            foreach (var name in new[] { "", "de-DE", "ar-EG", "fa-IR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.True(RevCounter.TryFormatSpeed(kmh, buffer, out int n));
                Assert.Equal(RevCounter.SpeedText(kmh), buffer[..n].ToString());
                Assert.False(RevCounter.TryFormatSpeed(kmh, buffer[..(n - 1)], out int _));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
