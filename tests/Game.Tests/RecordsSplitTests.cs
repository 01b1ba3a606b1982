/*
 * Checks that passing a checkpoint and hiding the split box afterwards allocate no managed memory,
 * and that the split text is right. The allocation test loads the real Level1 scene on the
 * fixture's data folder, warms it up, then fires each gate by hand and reads the thread's
 * allocation counter around just the two calls of interest. The constructor and Dispose set and
 * clear the process-wide data folder around each test.
 */
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

[Collection(AloneCollection.Name)]
public class RecordsSplitTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance per test but shares the fixture, so the override is set again
    /// each time, before a world can read stage data.
    /// </summary>
    public RecordsSplitTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
    }

    public void Dispose() => DataFolder.Override(null);

    [Fact]
    public void Passing_a_checkpoint_and_the_split_going_off_allocate_nothing()
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        StageScene.Register(world.Scenes);
        RecordsScenes.Register(world.Scenes);
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        var run = world.FindFirst<StageRun>()!;
        for (int f = 0; f < 120; f++) world.Frame(Frame);
        var splits = world.FindFirst<SplitTimes>()!;
        var gates = world.FindAll<SplitGate>().OrderBy(g => g.index).ToArray();
        var label = world.FindNode("Split")!.GetComponentInChildren<Label>()!;
        var car = run.Car.Node.GetComponent<Collider>()!;
        // The formatting paths once, as any earlier run of the game would have.
        _ = SplitTimes.Text(0, 1f, 2f);
        // A best time for each of the four checkpoints makes the measured calls work with a time
        // to compare against, not just the plain split.
        splits.bestSplits = [10f, 20f, 30f, 40f];

        // What the split code does at each checkpoint, on its own: the gate's trigger, then the box going off.
        long allocated = 0;
        foreach (var gate in gates)
        {
            // The counter is read again straight after the call, because the asserts below build
            // strings that would otherwise be counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gate.OnTriggerEntered(car);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(splits.Showing);
            Assert.StartsWith($"Split {gate.index + 1}/4  ", label.TextSpan.ToString());
            world.Frame(Frame);
            Assert.True(splits.Showing);
            // Its time is up.
            splits.showFor = 0f;
            before = GC.GetAllocatedBytesForCurrentThread();
            splits.OnFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            splits.showFor = 4f;
            Assert.False(splits.Showing);
        }

        Assert.Equal(SplitTimes.Checkpoints, splits.PassedCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The index is zero-based, so 1 prints as 2/4. The difference is time minus best: 65.234 -
    /// 66.0 = -0.766. A tie prints +0.000, and a NaN best counts as none, like null.
    /// </summary>
    [Theory]
    [InlineData(0, 65.234f, null, "Split 1/4  1:05.234")]
    [InlineData(1, 65.234f, 66.0f, "Split 2/4  1:05.234   -0.766 s")]
    [InlineData(3, 125.5f, 125.5f, "Split 4/4  2:05.500   +0.000 s")]
    [InlineData(2, 30f, float.NaN, "Split 3/4  0:30.000")]
    public void The_split_text_written_into_characters(int index, float time, float? best, string expected) =>
        Assert.Equal(expected, SplitTimes.Text(index, time, best));
}
