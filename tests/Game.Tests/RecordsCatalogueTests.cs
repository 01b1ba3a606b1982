/*
 * Checks that the stage catalogue and the classes it names agree. Rows are looked up by number or
 * through Challenge, and their class names, preference keys and leaderboard names are compared
 * with literal strings, so a rename that would cut a player off from stored data fails here. A
 * second group of checks walks the whole catalogue for uniqueness. The last one uses reflection to
 * tie each row to its timer and submitter types, then creates both and reads the row back from
 * them.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Game.Tests;

public class RecordsCatalogueTests
{
    /// <summary>
    /// Stage 1 carries no number in its names, while the other samples append theirs. The last
    /// argument is one preference key that happens to contain a comma: stage 12 stores its flag
    /// under the whole text "textShownt12, textShown1t12".
    /// </summary>
    [Theory]
    [InlineData(1, "Timer", "FastestTime", "FastestTimeDisplay", "leaderboard1", "themeadows", "dontshowagain", "textShown, textShown1")]
    [InlineData(2, "Timer2", "FastestTime2", "FastestTimeDisplay2", "leaderboard2", "thesunrisecruise", "dontshowagain2", "textShownt2, textShown1t2")]
    [InlineData(8, "Timer8", "FastestTime8", "FastestTimeDisplay8", "leaderboard8", "thetherockys", "dontshowagain8", "textShownt8, textShown1t8")]
    [InlineData(12, "Timer12", "FastestTime12", "FastestTimeDisplay12", "leaderboard12", "thequickfields", "dontshowagain12", "textShownt12, textShown1t12")]
    [InlineData(15, "Timer15", "FastestTime15", "FastestTimeDisplay15", "leaderboard15", "thecoasalviews", "dontshowagain15", "textShownt15, textShown1t15")]
    [InlineData(23, "Timer23", "FastestTime23", "FastestTimeDisplay23", "leaderboard23", "grassland", "dontshowagain23", "textShownt23, textShown1t23")]
    [InlineData(29, "Timer29", "FastestTime29", "FastestTimeDisplay29", "leaderboard29", "thesanguine", "dontshowagain29", "textShownt29, textShown1t29")]
    public void Stage_rows_carry_their_names_and_keys(int n, string timer, string key, string label, string submitter, string board, string hint, string hintKey)
    {
        var row = StageCatalogue.Stage(n);
        Assert.Equal((n, timer, key, label, submitter, board, hint, hintKey),
            (row.Number, row.TimerClass, row.BestTimeKey, row.LabelClass, row.SubmitterClass, row.Leaderboard, row.HintClass, row.HintKey));
    }

    [Fact]
    public void The_challenge_row_breaks_the_rules()
    {
        var c = StageCatalogue.Challenge;
        Assert.Equal(("Timerchallenge", "challenge1", "FastestLapDisplayChallenge", "leaderboardchallenge", "theweeklychallenge", "dontshowagainchallenge"),
            (c.TimerClass, c.BestTimeKey, c.LabelClass, c.SubmitterClass, c.Leaderboard, c.HintClass));
        // The challenge has a hint class but no hint key, so code that walks the rows has to
        // accept null here.
        Assert.Null(c.HintKey);
        Assert.True(c.IsChallenge);
    }

    [Fact]
    public void Every_board_and_key_belongs_to_one_row_and_only_8_and_9_are_capitalised()
    {
        var all = StageCatalogue.All.ToList();
        // Stage accepts 29 and rejects 0 and 30, so the thirtieth row is the challenge. Adding a
        // stage means changing these counts and the upper bound below.
        Assert.Equal(30, all.Count);
        Assert.Equal(30, all.Select(r => r.Leaderboard).Distinct().Count());
        Assert.Equal(30, all.Select(r => r.BestTimeKey).Distinct().Count());
        Assert.Equal(30, all.Select(r => r.LeaderboardId).Distinct().Count());
        // The comparison is case-sensitive and ordered: the two ids that differ from their board
        // name must come in catalogue order, 8 before 9.
        Assert.Equal(new[] { "Thetherockys", "Thethunderroad" }, all.Where(r => r.LeaderboardId != r.Leaderboard).Select(r => r.LeaderboardId));
        Assert.Throws<ArgumentOutOfRangeException>(() => StageCatalogue.Stage(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => StageCatalogue.Stage(30));
    }

    // The family members are written out by hand; each must be wired to its own row and submitter.
    [Fact]
    public void Every_timer_and_submitter_class_is_bound_to_its_own_row()
    {
        var asm = typeof(StageCatalogue).Assembly;
        foreach (var row in StageCatalogue.All)
        {
            var timerType = row.TimerType;
            var submitterType = row.SubmitterType;
            // Passing true makes GetType throw for a name that matches no class, so a misspelt row
            // fails with the name in the message instead of comparing against null.
            Assert.Equal(timerType, asm.GetType("Rallyline.Game.Records." + row.TimerClass, true));
            Assert.Equal(submitterType, asm.GetType("Rallyline.Game.Records." + row.SubmitterClass, true));
            new World();
            var timer = (Component)Activator.CreateInstance(timerType)!;
            var submitter = (Component)Activator.CreateInstance(submitterType)!;
            // Row is read from a bare instance that sits on no node, so it has to be available
            // before the component is started.
            Assert.Equal(row, timerType.GetProperty("Row")!.GetValue(timer));
            Assert.Equal(row, submitterType.GetProperty("Row")!.GetValue(submitter));
            // The submitter is read as the first type argument of the direct base class. Putting
            // another class between a timer and its generic base would break this check even if
            // the timer still worked.
            Assert.Equal(submitterType, timerType.BaseType!.GetGenericArguments()[0]);
            Assert.Equal(submitterType, ((StageTimer)timer).SubmitterType);
        }
    }
}
