/*
 * Checks how level progress is written, read back, merged and reset, and how the race screen turns
 * a result into stars, texts and a saved record. Both classes build on LevelsTestWorld, taking
 * from it the world, the prefs and the path of the progress file. Loading has happened by the time
 * NewManager returns, so a test that needs a stored file or the first-start flag must put it there
 * before that call. Afterwards the in-memory LevelData, the JSON on disk and the log lines are
 * compared, since each can go wrong without the others.
 */
using Rallyline.Game.Garage;
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>
/// The number given to NewManager is how many levels the game has; a stored file may hold fewer,
/// and the tests below pin what happens then.
/// </summary>
public class LevelsProgressTests : LevelsTestWorld
{
    [Fact]
    public void A_first_start_writes_the_authored_default_and_sets_the_flag()
    {
        var m = NewManager(3);
        Assert.Equal(1, prefs.GetInt(PlayerPrefsData.FirstStartKey));
        Assert.True(Log.Contains(LogLevel.Info, "Data Saved"));
        // The whole text is compared, so renaming a field, changing the order or adding whitespace
        // fails here. Three levels were asked for: index 0 is open, the others are shut.
        Assert.Equal("""{"lastUnlockedLevel":0,"levelItemArray":[{"unlocked":true,"starAchieved":0},{"unlocked":false,"starAchieved":0},{"unlocked":false,"starAchieved":0}]}""",
            File.ReadAllText(ProgressFile));
        Assert.Same(m, LevelSystemManager.Instance(world));
        Assert.True(m.Node.SurvivesSceneLoads);
        Assert.True(PlayerPrefsData.Instance(world)!.Node.SurvivesSceneLoads);
        Assert.NotSame(m.Node, PlayerPrefsData.Instance(world)!.Node);
    }

    [Fact]
    public void The_spec_example_file_reads_back_unchanged()
    {
        const string example = """{"lastUnlockedLevel":1,"levelItemArray":[{"unlocked":true,"starAchieved":3},{"unlocked":true,"starAchieved":0},{"unlocked":false,"starAchieved":0}]}""";
        File.WriteAllText(ProgressFile, example);
        prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        var m = NewManager(3);
        Assert.Equal(1, m.LevelData.lastUnlockedLevel);
        Assert.Equal(3, m.LevelData.levelItemArray[0].starAchieved);
        PlayerPrefsData.Instance(world)!.SaveData();
        Assert.Equal(example, File.ReadAllText(ProgressFile));
        // Saving must leave no temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(folder.FullName, "*.tmp"));
    }

    [Fact]
    public void A_deleted_file_logs_the_error_keeps_the_default_and_the_next_save_writes_it_again()
    {
        // With the flag set this is not a first start, so a missing file is logged as an error
        // instead of being quietly created.
        prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        var m = NewManager(2);
        Assert.True(Log.Contains(LogLevel.Error, "Error Loading Data:"));
        Assert.True(m.LevelData.levelItemArray[0].unlocked);
        // A failed load leaves the default in memory only; it takes the explicit SaveData below to
        // put a file back.
        Assert.False(File.Exists(ProgressFile));
        PlayerPrefsData.Instance(world)!.SaveData();
        Assert.True(File.Exists(ProgressFile));
    }

    [Fact]
    public void An_intact_file_is_loaded_even_when_the_first_start_flag_is_lost()
    {
        File.WriteAllText(ProgressFile, Json(new LevelData { lastUnlockedLevel = 1, levelItemArray = [new() { unlocked = true, starAchieved = 2 }, new() { unlocked = true }] }));
        var m = NewManager(2);
        Assert.Equal(2, m.LevelData.levelItemArray[0].starAchieved);
        // The flag was never set here, yet the default must not overwrite the stars on disk; the
        // start only puts the flag back.
        Assert.Contains("\"starAchieved\":2", File.ReadAllText(ProgressFile));
        Assert.Equal(1, prefs.GetInt(PlayerPrefsData.FirstStartKey));
    }

    /// <summary>
    /// Each row is the text of the stored file and whether loading it should succeed.
    /// </summary>
    public static TheoryData<string, bool> Files => new()
    {
        // A shorter record keeps its entries and gains the new levels; one after a starred level opens.
        { """{"lastUnlockedLevel":1,"levelItemArray":[{"unlocked":true,"starAchieved":3},{"unlocked":true,"starAchieved":1}]}""", true },
        // A record without the array is a failed load, not a crash; so is text that is not JSON.
        { """{"lastUnlockedLevel":4}""", false },
        { "{\"lastUnl", false },
    };

    [Theory, MemberData(nameof(Files))]
    public void Stored_records_are_merged_or_refused(string text, bool loads)
    {
        File.WriteAllText(ProgressFile, text);
        prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        var m = NewManager(4);
        var items = m.LevelData.levelItemArray;
        Assert.Equal(4, items.Length);
        if (loads)
        {
            // The file holds two levels and the game four, so two entries without stars are added.
            // Index 1 has a star, which opens index 2 and moves lastUnlockedLevel from 1 to 2;
            // index 2 has none, so index 3 stays shut.
            Assert.Equal(new[] { 3, 1, 0, 0 }, items.Select(i => i.starAchieved));
            Assert.Equal(new[] { true, true, true, false }, items.Select(i => i.unlocked));
            Assert.Equal(2, m.LevelData.lastUnlockedLevel);
            Assert.True(Log.Contains(LogLevel.Info, "Data Loaded"));
        }
        else
        {
            Assert.True(Log.Contains(LogLevel.Error, "Error Loading Data:"));
            Assert.Equal(new[] { true, false, false, false }, items.Select(i => i.unlocked));
        }
    }

    [Fact]
    public void Pausing_and_resuming_the_application_writes_the_file_twice()
    {
        NewManager(2);
        // The first start has already logged "Data Saved" once; without clearing, the count would
        // be three.
        Log.Clear();
        world.ApplicationPause(true);
        world.ApplicationPause(false);
        Assert.Equal(2, Log.Texts(LogLevel.Info).Count(t => t == "Data Saved"));
    }

    [Fact]
    public void A_second_copy_is_destroyed_with_its_node_and_the_first_stays()
    {
        var first = NewManager(2);
        var prefsData = PlayerPrefsData.Instance(world);
        var second = world.CreateNode("Copy").AddComponent<LevelSystemManager>();
        var secondPrefs = world.CreateNode("CopyPrefs").AddComponent<PlayerPrefsData>();
        // No frame is stepped in between: the copy and its node are gone as soon as the component
        // is added.
        Assert.True(second.Node.IsDestroyed);
        Assert.True(secondPrefs.Node.IsDestroyed);
        Assert.Same(first, LevelSystemManager.Instance(world));
        Assert.Same(prefsData, PlayerPrefsData.Instance(world));
        first.Destroy();
        Assert.Null(LevelSystemManager.Instance(world));
        Assert.NotNull(PlayerPrefsData.Instance(world));
    }

    [Fact]
    public void LevelComplete_keeps_the_best_stars_and_opens_the_next_level_once()
    {
        var m = NewManager(3);
        // CurrentLevel is an index from zero, so completing 0 opens entry 1.
        m.CurrentLevel = 0;
        m.LevelComplete(2);
        Assert.Equal(1, m.LevelData.lastUnlockedLevel);
        Assert.True(m.LevelData.levelItemArray[1].unlocked);
        // A poorer repeat lowers nothing, so 2 stars stay, and it does not push lastUnlockedLevel
        // on to 2.
        m.LevelComplete(1);
        Assert.Equal(2, m.LevelData.levelItemArray[0].starAchieved);
        Assert.Equal(1, m.LevelData.lastUnlockedLevel);
        // Index 2 is the last of three levels: its stars are kept, but there is no next entry to
        // open, so lastUnlockedLevel stays at 1.
        m.CurrentLevel = 2;
        m.LevelComplete(3);
        Assert.Equal(3, m.LevelData.levelItemArray[2].starAchieved);
        Assert.Equal(1, m.LevelData.lastUnlockedLevel);
    }

    [Fact]
    public void Deleting_all_data_resets_the_progress_file()
    {
        LevelScenes.Register(world.Scenes);
        var m = NewManager(3);
        m.LevelComplete(3);
        PlayerPrefsData.Instance(world)!.SaveData();
        prefs.DeleteAll();
        PlayerDataReset.Raise(world);
        var stored = JsonRecords.FromJson<LevelData>(File.ReadAllText(ProgressFile))!;
        Assert.Equal(0, stored.levelItemArray.Sum(i => i.starAchieved));
        Assert.Equal(0, stored.lastUnlockedLevel);
        // The manager's copy must be reset along with the file, or the next save would write the
        // old stars back.
        Assert.Equal(0, m.LevelData.levelItemArray.Sum(i => i.starAchieved));
        Assert.Equal(1, prefs.GetInt(PlayerPrefsData.FirstStartKey));
    }
}

public class LevelsGameUITests : LevelsTestWorld
{
    private readonly Image[] stars;
    private readonly Image award;
    private readonly Label status, time;
    private readonly PopUp panel;
    private readonly GameUI ui;
    private readonly LevelSystemManager manager;
    /// <summary>
    /// Sprites are told apart by reference, so each test can see exactly which one was assigned.
    /// </summary>
    private readonly Sprite on = new("on"), off = new("off");
    private readonly Sprite[] awards = [new("a1"), new("a2"), new("a3")];

    public LevelsGameUITests()
    {
        manager = NewManager(3);
        var canvas = Canvas.Create(world);
        var (p, window) = MenuUI.Panel<PopUp>(canvas.Node, "Over", new Vec2(100, 100));
        panel = p;
        stars = Enumerable.Range(0, 3).Select(i => UIBuild.Panel(window, "S" + i, Vec2.Zero, Vec2.One, Color.White)).ToArray();
        award = UIBuild.Panel(window, "Award", Vec2.Zero, Vec2.One, Color.White);
        status = UIBuild.Text(window, "Status", Vec2.Zero, Vec2.One, "");
        time = UIBuild.Text(canvas.Node, "Time", Vec2.Zero, Vec2.One, "");
        ui = canvas.Node.AddComponent<GameUI>(g =>
        {
            g.starsArray = stars; g.AwardImage = award; g.Awards = awards; g.levelStatusText = status;
            g.lockStarSprite = off; g.unlockStarSprite = on; g.TimeText = time; g.overPanel = panel;
        });
    }

    /// <summary>
    /// The expected texts match t + 1 with the fraction dropped: 59.5 gives 60.5, shown as 01:00,
    /// and -0.5 gives 0.5, shown as 00:00.
    /// </summary>
    [Theory]
    [InlineData(100f, "01:41")]
    [InlineData(59.5f, "01:00")]
    [InlineData(0.2f, "00:01")]
    [InlineData(-0.5f, "00:00")]
    public void The_countdown_shows_a_second_ahead(float t, string text) => Assert.Equal(text, GameUI.FormatCountdown(t));

    [Fact]
    public void The_countdown_runs_on_game_time_and_stops_at_zero_without_ending_the_level()
    {
        ui.timeRemaining = 0.05f;
        Step(2);
        Assert.Equal("00:01", time.Text);
        Step(3);
        Assert.True(Log.Contains(LogLevel.Info, "Time has run out!"));
        Assert.False(ui.timerIsRunning);
        // Running out only stops the timer; the panel opens through GameOver.
        Assert.False(panel.CurrentlyOpen);
    }

    [Fact]
    public void A_countdown_authored_at_zero_never_writes_its_text()
    {
        // Starting at zero, the first step goes straight to the run-out message, so the label
        // keeps what it had.
        ui.timeRemaining = 0;
        time.Text = "untouched";
        Step();
        Assert.Equal("untouched", time.Text);
        Assert.True(Log.Contains(LogLevel.Info, "Time has run out!"));
    }

    [Fact]
    public void GameOver_with_no_stars_fails_the_level_but_still_writes_the_file_and_opens_the_panel()
    {
        manager.CurrentLevel = 2;
        // Without stars no award is chosen, so the picture must remain the one it had before.
        var before = award.Sprite;
        // Building the manager already logged a save; clearing makes the later check prove that
        // GameOver saved.
        Log.Clear();
        ui.GameOver(0);
        Assert.Equal("Level 3 Failed", status.Text);
        Assert.All(stars, s => Assert.Same(off, s.Sprite));
        Assert.Same(before, award.Sprite);
        Assert.Equal(0, manager.LevelData.lastUnlockedLevel);
        Assert.True(Log.Contains(LogLevel.Info, "Data Saved"));
        Assert.True(panel.CurrentlyOpen);
        Assert.False(ui.timerIsRunning);
    }

    /// <summary>
    /// Columns are the stars passed in, the stars lit and the award index. Lit stars stop at the
    /// three pictures and the award is one less than that: 5 lights 3 and shows index 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(5, 3, 2)]
    public void GameOver_lights_the_stars_shows_the_award_and_opens_the_next_level(int count, int lit, int awardIndex)
    {
        manager.CurrentLevel = 0;
        ui.GameOver(count);
        Assert.Equal("Level 1 Complete", status.Text);
        Assert.Equal(lit, stars.Count(s => s.Sprite == on));
        Assert.Same(awards[awardIndex], award.Sprite);
        // The record takes the count as passed, so 5 is stored although three stars are lit.
        Assert.Equal(count, manager.LevelData.levelItemArray[0].starAchieved);
        Assert.True(manager.LevelData.levelItemArray[1].unlocked);
        Assert.Contains($"\"starAchieved\":{count}", File.ReadAllText(ProgressFile));
    }
}
