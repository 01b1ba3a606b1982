using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Records;

/// <summary>A stage's leaderboard submitter, whichever stage's class it is.</summary>
public abstract class LeaderboardSubmitter : Component
{
    protected LeaderboardSubmitter(StageRow row) { Row = row; }

    /// <summary>A submitter that takes its row when it is added (<see cref="StageRow.AddSubmitter"/>): a custom stage's.</summary>
    protected LeaderboardSubmitter() { }

    public StageRow Row { get; internal set; } = null!;

    /// <summary>Hands a score in whole seconds to this stage's leaderboard; fire and forget.</summary>
    public void SubmitScoreToLeaderboard(int currentTime) =>
        StandardServices.Leaderboards(World).Submit(Row.LeaderboardId, currentTime);

    /// <summary>The same score, with the run's own time for a board that keeps milliseconds.</summary>
    public void SubmitScoreToLeaderboard(int currentTime, float runTime) =>
        StandardServices.Leaderboards(World).Submit(Row.LeaderboardId, currentTime, RunTimeText.Millis(runTime));
}

/// <summary>
/// One stage's submitter class. Each class keeps its first instance alive across scene loads;
/// a later copy destroys its own node, with everything on it, as soon as it is created.
/// </summary>
public abstract class LeaderboardSubmitter<TSelf> : LeaderboardSubmitter where TSelf : LeaderboardSubmitter<TSelf>
{
    protected LeaderboardSubmitter(StageRow row) : base(row) { }

    /// <summary>The class's first instance that still exists in <paramref name="world"/>, or null.</summary>
    public static TSelf? LiveInstance(World world) => world.Singles.Get<TSelf>();

    public override void OnCreated() => TestSingleton();

    private void TestSingleton()
    {
        if (!World.Singles.Claim(this))
        {
            Node.Destroy();
            return;
        }
        Node.KeepAcrossSceneLoads();
    }

    public override void OnDestroyed() => World.Singles.Release(this);
}

/// <summary>
/// The submitter of a custom stage. One class serves every custom stage, so its single instance is kept per stage:
/// the first one of a stage's id lives across scene loads and a later copy for the same id destroys its node.
/// </summary>
public sealed class CustomLeaderboard : LeaderboardSubmitter
{
    /// <summary>The live submitter of custom stage <paramref name="id"/> in <paramref name="world"/>, or null.</summary>
    public static CustomLeaderboard? LiveInstance(World world, string id)
    {
        foreach (var s in world.FindAll<CustomLeaderboard>(includeInactive: true))
            if (!s.IsDestroyed && s.Row?.Id == id) return s;
        return null;
    }

    public override void OnCreated()
    {
        if (Row == null) { Log.Error($"CustomLeaderboard on \"{Name}\": it has no stage row"); return; }
        var live = LiveInstance(World, Row.Id);
        if (live != null && live != this)
        {
            Node.Destroy();
            return;
        }
        Node.KeepAcrossSceneLoads();
    }
}

#pragma warning disable CS8981 // the submitters keep their lower-case names
public sealed class leaderboard1 : LeaderboardSubmitter<leaderboard1> { public leaderboard1() : base(StageCatalogue.Stage(1)) { } }
public sealed class leaderboard2 : LeaderboardSubmitter<leaderboard2> { public leaderboard2() : base(StageCatalogue.Stage(2)) { } }
public sealed class leaderboard3 : LeaderboardSubmitter<leaderboard3> { public leaderboard3() : base(StageCatalogue.Stage(3)) { } }
public sealed class leaderboard4 : LeaderboardSubmitter<leaderboard4> { public leaderboard4() : base(StageCatalogue.Stage(4)) { } }
public sealed class leaderboard5 : LeaderboardSubmitter<leaderboard5> { public leaderboard5() : base(StageCatalogue.Stage(5)) { } }
public sealed class leaderboard6 : LeaderboardSubmitter<leaderboard6> { public leaderboard6() : base(StageCatalogue.Stage(6)) { } }
public sealed class leaderboard7 : LeaderboardSubmitter<leaderboard7> { public leaderboard7() : base(StageCatalogue.Stage(7)) { } }
public sealed class leaderboard8 : LeaderboardSubmitter<leaderboard8> { public leaderboard8() : base(StageCatalogue.Stage(8)) { } }
public sealed class leaderboard9 : LeaderboardSubmitter<leaderboard9> { public leaderboard9() : base(StageCatalogue.Stage(9)) { } }
public sealed class leaderboard10 : LeaderboardSubmitter<leaderboard10> { public leaderboard10() : base(StageCatalogue.Stage(10)) { } }
public sealed class leaderboard11 : LeaderboardSubmitter<leaderboard11> { public leaderboard11() : base(StageCatalogue.Stage(11)) { } }
public sealed class leaderboard12 : LeaderboardSubmitter<leaderboard12> { public leaderboard12() : base(StageCatalogue.Stage(12)) { } }
public sealed class leaderboard13 : LeaderboardSubmitter<leaderboard13> { public leaderboard13() : base(StageCatalogue.Stage(13)) { } }
public sealed class leaderboard14 : LeaderboardSubmitter<leaderboard14> { public leaderboard14() : base(StageCatalogue.Stage(14)) { } }
public sealed class leaderboard15 : LeaderboardSubmitter<leaderboard15> { public leaderboard15() : base(StageCatalogue.Stage(15)) { } }
public sealed class leaderboard16 : LeaderboardSubmitter<leaderboard16> { public leaderboard16() : base(StageCatalogue.Stage(16)) { } }
public sealed class leaderboard17 : LeaderboardSubmitter<leaderboard17> { public leaderboard17() : base(StageCatalogue.Stage(17)) { } }
public sealed class leaderboard18 : LeaderboardSubmitter<leaderboard18> { public leaderboard18() : base(StageCatalogue.Stage(18)) { } }
public sealed class leaderboard19 : LeaderboardSubmitter<leaderboard19> { public leaderboard19() : base(StageCatalogue.Stage(19)) { } }
public sealed class leaderboard20 : LeaderboardSubmitter<leaderboard20> { public leaderboard20() : base(StageCatalogue.Stage(20)) { } }
public sealed class leaderboard21 : LeaderboardSubmitter<leaderboard21> { public leaderboard21() : base(StageCatalogue.Stage(21)) { } }
public sealed class leaderboard22 : LeaderboardSubmitter<leaderboard22> { public leaderboard22() : base(StageCatalogue.Stage(22)) { } }
public sealed class leaderboard23 : LeaderboardSubmitter<leaderboard23> { public leaderboard23() : base(StageCatalogue.Stage(23)) { } }
public sealed class leaderboard24 : LeaderboardSubmitter<leaderboard24> { public leaderboard24() : base(StageCatalogue.Stage(24)) { } }
public sealed class leaderboard25 : LeaderboardSubmitter<leaderboard25> { public leaderboard25() : base(StageCatalogue.Stage(25)) { } }
public sealed class leaderboard26 : LeaderboardSubmitter<leaderboard26> { public leaderboard26() : base(StageCatalogue.Stage(26)) { } }
public sealed class leaderboard27 : LeaderboardSubmitter<leaderboard27> { public leaderboard27() : base(StageCatalogue.Stage(27)) { } }
public sealed class leaderboard28 : LeaderboardSubmitter<leaderboard28> { public leaderboard28() : base(StageCatalogue.Stage(28)) { } }
public sealed class leaderboard29 : LeaderboardSubmitter<leaderboard29> { public leaderboard29() : base(StageCatalogue.Stage(29)) { } }
public sealed class leaderboardchallenge : LeaderboardSubmitter<leaderboardchallenge> { public leaderboardchallenge() : base(StageCatalogue.Challenge) { } }
#pragma warning restore CS8981
