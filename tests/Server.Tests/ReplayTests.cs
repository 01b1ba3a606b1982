using Rallyline.Game.Online;
using Rallyline.Game.Stages;

namespace Server.Tests;

public class ReplayTests
{
    private static ReplayVerdict Verify(RunSubmission run)
    {
        var bytes = Runs.SprintBytes;
        var data = StageDataLoader.Parse(bytes, "sprint.json");
        var assets = StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default);
        return RunReplay.Verify(run, data, assets);
    }

    [Fact]
    public void TheAutopilotsRunReplaysToItsOwnTime()
    {
        var run = Runs.Sprint;
        var verdict = Verify(run);
        Assert.True(verdict.Accepted, verdict.Message);
        Assert.Equal(run.timeMs, verdict.TimeMs);
    }
}
