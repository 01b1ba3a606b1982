/*
 * Checks that replaying a recorded run gives back its claimed time, alone and on several threads
 * at once. Verify parses the sprint fixture, gets its assets through the stage cache and hands
 * both to RunReplay with the run.
 */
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

    /// <summary>Replays side by side on several threads, each in a world of its own, give the one same time.</summary>
    [Fact]
    public void ReplaysOnManyThreadsAtOnceAgree()
    {
        var run = Runs.Sprint;
        var verdicts = new ReplayVerdict[4];
        // Each replay has its own copy of the run and writes only its own slot of the array, so
        // the results need no lock.
        Parallel.For(0, verdicts.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => verdicts[i] = Verify(Runs.Copy(run)));
        Assert.All(verdicts, v => Assert.True(v.Accepted, v.Message));
        Assert.All(verdicts, v => Assert.Equal(run.timeMs, v.TimeMs));
        Assert.Single(verdicts.Select(v => v.Steps).Distinct());
    }
}
