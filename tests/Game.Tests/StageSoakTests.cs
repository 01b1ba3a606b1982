using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>The heap is the whole process's: the soak runs alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

/// <summary>A headless world that loads a stage again and again keeps no more than one stage's worth alive.</summary>
[Collection(AloneCollection.Name)]
public class StageSoakTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public StageSoakTests(MeadowsOnDisk disk, Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
    }

    public void Dispose() => DataFolder.Override(null);

    private static long Retained()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Fifty_loads_of_a_stage_keep_the_retained_heap_flat()
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions());
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);

        long at10 = 0, at50 = 0;
        for (int load = 1; load <= 50; load++)
        {
            Assert.True(world.Scenes.LoadNow(StageScene.Level1));
            for (int f = 0; f < 3; f++) world.Frame(1f / 60f);
            if (load == 10) at10 = Retained();
            if (load == 50) at50 = Retained();
        }
        // A leak of a stage's renderers costs megabytes a load; forty loads of it would be far past this.
        long grown = at50 - at10;
        output.WriteLine($"retained after load 10: {at10 >> 10} KB, after load 50: {at50 >> 10} KB");
        Assert.True(grown < 16L << 20, $"the retained heap grew by {grown >> 20} MB from load 10 to load 50 ({at10 >> 20} → {at50 >> 20} MB)");
    }
}
