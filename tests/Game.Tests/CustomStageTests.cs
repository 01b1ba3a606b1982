/*
 * Drives custom stages end to end through a temporary data folder. Stage files are copies of the
 * Meadows JSON with a few fields changed; they are written to the custom folder, read and
 * registered as scenes, and then checked for their timers, boards, preference keys and ghost
 * files. The constructor points the static DataFolder at the temporary directory and Dispose puts
 * it back. Files must be on disk before scenes are registered, because registration is what picks
 * them up.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rallyline.Game;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>A stage file beyond the catalogue is a custom stage with its own timer, board, best-time key and ghost.</summary>
public class CustomStageTests : IDisposable
{
    /// <summary>
    /// Seconds per simulated frame, so the frame counts below convert at 60 to the second: 3600
    /// frames are one minute of stage time.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("custom-stages");
    private string Stages => Path.Combine(folder.FullName, StageFiles.CustomFolder);

    /// <summary>
    /// The custom folder is made here because the tests write into it with File.WriteAllBytes,
    /// which does not create directories. The log is static and some tests count its error lines,
    /// so it starts empty.
    /// </summary>
    public CustomStageTests()
    {
        DataFolder.Override(folder.FullName);
        Directory.CreateDirectory(Stages);
        Log.Clear();
    }

    public void Dispose()
    {
        // The override goes first, so the data folder no longer points at a directory that is
        // being deleted.
        DataFolder.Override(null);
        folder.Delete(true);
    }

    /// <summary>The Meadows as a custom stage of id <paramref name="id"/>, on a coarser ground so it builds quickly.</summary>
    private static byte[] Custom(string id, Action<JsonObject>? edit = null)
    {
        var json = JsonNode.Parse(StageContent.Bytes(StageContent.Meadows))!.AsObject();
        // A file with a number claims a catalogue place and is refused, so the copy must lose it.
        // The id then goes into both leaderboard and scene, because a custom file's scene has to
        // be "Custom-" followed by its id.
        json.Remove("number");
        json["name"] = "My Loop";
        json["leaderboard"] = id;
        json["scene"] = SceneNames.Custom(id);
        json["terrain"]!["resolution"] = 65;
        // Runs last, so a caller can overwrite any field set above, the id and scene included.
        edit?.Invoke(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Builds a world that drives itself through Autopilot. The caller keeps prefs and boards so it
    /// can read the results afterwards, and must have written its stage files already, since
    /// RegisterAll adds the custom scenes found at that moment.
    /// </summary>
    private World GameWorld(PrefStore prefs, LocalLeaderboards boards)
    {
        var world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(boards);
        world.Services.Set(new StageOptions { Autopilot = true });
        GameScenes.RegisterAll(world.Scenes);
        return world;
    }

    [Fact]
    public void A_custom_stage_in_the_data_folder_is_listed_driven_timed_and_kept_on_its_own_board_key_and_ghost()
    {
        var bytes = Custom("my-loop");
        File.WriteAllBytes(Path.Combine(Stages, "myloop.json"), bytes);
        // Its assets first, in a world of their own: the load then reads them from the cache.
        _ = new World();
        StageCache.GetOrBuild(StageFiles.ReadCustom("myloop.json", bytes).Data, bytes, StageBuildOptions.Default, _ => { });
        var prefs = new PrefStore();
        var boards = new LocalLeaderboards();
        var world = GameWorld(prefs, boards);
        Assert.DoesNotContain(Log.Lines, e => e.Level == LogLevel.Error);
        Assert.True(world.Scenes.Contains("Custom-my-loop"));

        // Time attack lists it under "Custom", and its card loads it.
        Assert.True(world.Scenes.LoadNow(SceneNames.Levels));
        world.Frame(Frame);
        Assert.NotNull(world.FindNode("Custom"));
        var card = world.FindNode("Custom-my-loop")!.GetComponent<Button>()!;
        card.OnClick.Invoke();
        // The load runs on a worker behind the loading panel: bounded by time, not by frames.
        var until = DateTime.UtcNow.AddMinutes(1);
        // The short sleep gives the worker time between frames. If the load never ends, the loop
        // gives up after a minute and the scene assertion below fails instead of the test hanging.
        while (world.Scenes.ActiveScene != "Custom-my-loop" && DateTime.UtcNow < until) { world.Frame(Frame); Thread.Sleep(1); }

        var run = world.FindFirst<StageRun>()!;
        Assert.Equal("Custom-my-loop", world.Scenes.ActiveScene);
        Assert.IsType<CustomTimer>(run.Timer);
        Assert.Equal(StageKind.Custom, run.Timer.Row.Kind);
        // At most 18,000 frames, five minutes of stage time; a car that gets stuck ends in the
        // message below with the distance it reached.
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++) world.Frame(Frame);
        Assert.True(run.Finished, $"no finish; the car was {run.Autopilot!.Progress} m along");
        // Half a second more, so that what follows the finish has run before the records are read.
        for (int f = 0; f < 30; f++) world.Frame(Frame);

        // The id appears with a different prefix in each store: "FastestTime-my-loop" in the
        // preferences, "custom-my-loop" on the board. The preference holds the raw time, the board
        // its StageTimer.Score.
        Assert.Equal(run.Elapsed, prefs.GetFloat("FastestTime-my-loop", 0f));
        Assert.Equal(StageTimer.Score(run.Elapsed), boards.Best("custom-my-loop"));
        Assert.NotNull(CustomLeaderboard.LiveInstance(world, "my-loop"));
        // Nothing of the catalogue's stage it was copied from was touched.
        Assert.Equal(-1f, prefs.GetFloat("FastestTime", -1f));
        Assert.Null(boards.Best("themeadows"));
        // The ghost is written off the frame, so the folder may be listed only after Flush.
        GhostStore.For(world).Flush();
        var ghost = Assert.Single(Directory.GetFiles(Path.Combine(folder.FullName, GhostStore.FolderName)));
        // The hyphens of the board name are stored as _002d, the hexadecimal code of "-". The
        // plain hyphen that follows therefore marks the end of the board part.
        Assert.StartsWith("custom_002dmy_002dloop-", Path.GetFileName(ghost));
    }

    [Fact]
    public void Two_custom_stages_keep_apart_and_each_submitter_lives_once_per_stage()
    {
        var world = new World();
        var boards = new LocalLeaderboards();
        world.Services.Set<ILeaderboards>(boards);
        // The two ids differ only in "-" against "_", a pair that careless file-name cleaning
        // would fold into one.
        var a = StageCatalogue.Custom("a-b");
        var b = StageCatalogue.Custom("a_b");
        var first = a.AddSubmitter(world.CreateNode("A"));
        // A second submitter for the same stage is gone after the next frame and the first one
        // stays; stage b is unaffected.
        var again = a.AddSubmitter(world.CreateNode("A again"));
        var other = b.AddSubmitter(world.CreateNode("B"));
        world.Frame(Frame);
        Assert.False(first.IsDestroyed);
        Assert.True(again.IsDestroyed);
        Assert.False(other.IsDestroyed);
        first.SubmitScoreToLeaderboard(61);
        other.SubmitScoreToLeaderboard(70);
        Assert.Equal(61, boards.Best("custom-a-b"));
        Assert.Equal(70, boards.Best("custom-a_b"));
        Assert.NotEqual(GhostStore.PathFor(a.Leaderboard, "Pipit"), GhostStore.PathFor(b.Leaderboard, "Pipit"));
    }

    /// <summary>
    /// Ids that look like pieces of catalogue names. The prefix keeps them apart:
    /// "custom-themeadows" becomes the board "custom-custom-themeadows".
    /// </summary>
    public static TheoryData<string> Ids => new() { "1", "challenge", "themeadows-2", "x", "custom-themeadows" };

    [Theory]
    [MemberData(nameof(Ids))]
    public void No_custom_id_reaches_a_catalogue_key_or_board(string id)
    {
        var row = StageCatalogue.Custom(id);
        // One set for all four kinds of name, so a custom key that matches a catalogue name of
        // another kind fails too.
        var catalogue = StageCatalogue.All.SelectMany(r => new[] { r.BestTimeKey, r.HintKey, r.Leaderboard, r.LeaderboardId }).ToHashSet();
        Assert.DoesNotContain(row.BestTimeKey, catalogue);
        Assert.DoesNotContain(row.HintKey, catalogue);
        Assert.DoesNotContain(row.Leaderboard, catalogue);
        Assert.Equal(typeof(CustomTimer), row.TimerType);
    }

    /// <summary>
    /// File name, fields laid over a valid custom stage, and a part of the expected error. The
    /// first three rows name their scene correctly, so the catalogue id alone must get them
    /// refused.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "themeadows.json", """{"leaderboard": "themeadows", "scene": "Custom-themeadows"}""", "is a catalogue stage's" },
        { "weekly.json", """{"leaderboard": "theweeklychallenge", "scene": "Custom-theweeklychallenge"}""", "is a catalogue stage's" },
        { "c3.json", """{"leaderboard": "challenge3", "scene": "Custom-challenge3"}""", "is a catalogue stage's" },
        { "up.json", """{"leaderboard": "../../evil", "scene": "Custom-x"}""", "leaderboard" },
        { "abs.json", """{"leaderboard": "/etc/passwd", "scene": "Custom-x"}""", "leaderboard" },
        { "caps.json", """{"leaderboard": "MyLoop", "scene": "Custom-MyLoop"}""", "leaderboard" },
        { "scene.json", """{"leaderboard": "fine", "scene": "Level1"}""", "scene must be \"Custom-fine\"" },
        { "numbered.json", """{"number": 1, "leaderboard": "themeadows", "scene": "Level1"}""", "only the game's own stage files are catalogue stages" },
        { "challenge.json", """{"challenge": 2, "leaderboard": "theweeklychallenge", "scene": "Challenge2"}""", "only the game's own stage files are catalogue stages" },
    };

    /// <summary>Ids come from players' files: none may take a catalogue stage's place or name a path outside the data folder.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_player_file_that_would_take_a_catalogue_place_or_an_unsafe_id_is_left_out(string file, string fields, string expected)
    {
        File.WriteAllBytes(Path.Combine(Stages, file), Custom("placeholder", j =>
        {
            // DeepClone is needed because a JsonNode can have only one parent; assigning a node
            // that still belongs to the parsed object throws.
            foreach (var (k, v) in JsonNode.Parse(fields)!.AsObject()) j[k] = v?.DeepClone();
        }));
        // Bad files do not throw: they are missing from files and each gives one error that names
        // the file.
        var (files, errors) = StageFiles.ReadCustom(Stages);
        Assert.Empty(files);
        var error = Assert.Single(errors);
        Assert.Contains(file, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Two_files_of_one_id_keep_the_first_and_a_folder_of_many_registers_them_all()
    {
        // Two-digit names keep name order equal to number order, so s03.json holds stage3 and
        // comes before zz-copy.json.
        for (int i = 0; i < 12; i++) File.WriteAllBytes(Path.Combine(Stages, $"s{i:00}.json"), Custom($"stage{i}"));
        File.WriteAllBytes(Path.Combine(Stages, "zz-copy.json"), Custom("stage3"));
        var world = new World();
        var registered = StageFiles.Register(world.Scenes, StageScene.Pieces());
        Assert.Equal(12, CustomStages.Of(world.Scenes).Count);
        // The refused copy adds nothing: the count is 48, not 49.
        Assert.Equal(36 + 12, registered.Count);
        for (int i = 0; i < 12; i++) Assert.True(world.Scenes.Contains($"Custom-stage{i}"));
        Assert.Contains(Log.Lines, e => e.Level == LogLevel.Error && e.Text.StartsWith("zz-copy.json: scene \"Custom-stage3\" is already the stage of s03.json"));
        // The catalogue's scenes stay the carried files'.
        Assert.True(world.Scenes.Contains("Level1") && world.Scenes.Contains("Challenge7"));
    }

    [Fact]
    public void A_missing_folder_holds_no_custom_stages_and_a_link_is_not_followed()
    {
        Assert.Empty(StageFiles.ReadCustom(Path.Combine(folder.FullName, "nowhere")).files);
        var outside = Path.Combine(folder.FullName, "outside.json");
        // The link's target is a valid stage, so only the link itself can be the reason for the
        // refusal.
        File.WriteAllBytes(outside, Custom("linked"));
        // On Windows, creating a symbolic link needs a privilege or developer mode; without it
        // this line throws.
        File.CreateSymbolicLink(Path.Combine(Stages, "linked.json"), outside);
        var (files, errors) = StageFiles.ReadCustom(Stages);
        Assert.Empty(files);
        Assert.Contains("not a regular file", Assert.Single(errors));
    }
}
