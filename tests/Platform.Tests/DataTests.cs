/*
 * Checks what is kept on disk: the preference store, the data folder and records saved as JSON.
 * Tests that write files take a TempFolder, which makes a folder of its own and points DataFolder
 * at it until disposed. To see what really reached the file, a test reads it through a second
 * PrefStore opened on the same path. Damaged or missing files must come back as a logged or
 * returned error, while file names that lead out of the folder throw.
 */
using Rallyline.Platform;

namespace Platform.Tests;

/// <summary>
/// Hold it in a using, so that Dispose runs even when an assertion fails. Its members Path and File
/// hide the System.IO types of the same names inside this class, hence the full names below.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run side by side out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rallyline-tests-" + Guid.NewGuid().ToString("N"));
    public TempFolder() { Directory.CreateDirectory(Path); DataFolder.Override(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // The override is lifted first, so DataFolder does not point at a folder that is being
        // deleted. An IOException from the delete is let go, since a leftover folder should not
        // fail a test that passed; other exceptions still come through.
        DataFolder.Override(null);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class PrefStoreTests
{
    /// <summary>
    /// Each row holds a label, a write, a read and the expected value. A key keeps one typed value
    /// and reads do not convert: an int read as a float, or the text 12 read as an int, gives the
    /// caller's default. Writing another type under the same key replaces the old value, so reading
    /// the int afterwards falls back to 9.
    /// </summary>
    public static TheoryData<string, Action<PrefStore>, Func<PrefStore, object>, object> Reads => new()
    {
        { "missing int", _ => { }, s => s.GetInt("k", 7), 7 },
        { "missing float", _ => { }, s => s.GetFloat("k", 3.4028235e38f), 3.4028235e38f },
        { "missing string", _ => { }, s => s.GetString("k", "none"), "none" },
        { "int as float", s => s.SetInt("k", 5), s => s.GetFloat("k", -1f), -1f },
        { "float as int", s => s.SetFloat("k", 2.5f), s => s.GetInt("k", -1), -1 },
        { "string as int", s => s.SetString("k", "12"), s => s.GetInt("k", -1), -1 },
        { "int as string", s => s.SetInt("k", 12), s => s.GetString("k", "d"), "d" },
        { "int", s => s.SetInt("k", -42), s => s.GetInt("k", 0), -42 },
        { "float", s => s.SetFloat("k", 65.234f), s => s.GetFloat("k", 0), 65.234f },
        { "string", s => s.SetString("k", "Ana Maria"), s => s.GetString("k", ""), "Ana Maria" },
        { "overwritten with another type", s => { s.SetInt("k", 1); s.SetString("k", "x"); }, s => s.GetInt("k", 9), 9 },
        { "deleted", s => { s.SetInt("k", 1); s.DeleteKey("k"); }, s => s.GetInt("k", 9), 9 },
        { "all deleted", s => { s.SetInt("k", 1); s.SetString("j", "x"); s.DeleteAll(); }, s => s.GetInt("k", 9), 9 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_give_the_stored_value_or_the_callers_default(string name, Action<PrefStore> write, Func<PrefStore, object> read, object expected)
    {
        // The name only labels the row in the test output.
        _ = name;
        var memory = new PrefStore();
        write(memory);
        Assert.Equal(expected, read(memory));

        // The same row runs again through the file: write, Flush, then read in a new store. The
        // value's type has to survive the saving too, or the reads of a wrong type would stop
        // giving the default.
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        var disk = new PrefStore(file);
        write(disk);
        disk.Flush();
        Assert.Equal(expected, read(new PrefStore(file)));
    }

    /// <summary>
    /// These values are easily lost on the way through text: negative zero, the smallest float
    /// above zero and the largest in both directions.
    /// </summary>
    [Theory]
    [InlineData(-0.0001f)]
    [InlineData(-0f)]
    [InlineData(1.401298e-45f)]
    [InlineData(3.4028235e38f)]
    [InlineData(-3.4028235e38f)]
    public void Floats_survive_the_file_bit_for_bit(float value)
    {
        using var tmp = new TempFolder();
        var s = new PrefStore(tmp.File("p.json"));
        s.SetFloat("f", value);
        s.Flush();
        // Bits are compared because −0 equals 0 as a float, so a lost sign would pass a plain
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(new PrefStore(tmp.File("p.json")).GetFloat("f")));
    }

    /// <summary>
    /// The rows break different rules: text that is not JSON, a root or an entry that is not an
    /// object, a value of the wrong type or null, an unknown type name, a key or a type given
    /// twice, and a number too large for an int (99999999999 against 2147483647). Control
    /// characters and an empty file count as corrupt as well.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":5}")]
    [InlineData("{\"a\":{\"int\":\"x\"}}")]
    [InlineData("{\"a\":{\"int\":null}}")]
    [InlineData("{\"a\":{\"bool\":true}}")]
    [InlineData("{\"a\":{\"int\":1},\"a\":{\"int\":2}}")]
    [InlineData("{\"a\":{\"int\":1,\"int\":2}}")]
    [InlineData("{\"a\":{\"int\":99999999999}}")]
    [InlineData("{\"a\":{\"float\":\"fast\"}}")]
    [InlineData("\u0000\u0001")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        File.WriteAllText(file, content);
        Log.Clear();
        var s = new PrefStore(file);
        // One bad entry costs the whole file. Even where a first "a" holds a valid 1, the store
        // has no keys and the read gives the default, 3.
        Assert.Empty(s.Keys);
        Assert.Equal(3, s.GetInt("a", 3));
        Assert.True(Log.Contains(LogLevel.Error, "corrupt"));
        // The file is moved, not deleted: its name is free again, and its text stays unchanged
        // under the new name, where it can still be looked at.
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(tmp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // The store must stay usable after the failure and save under the usual name.
        s.SetInt("b", 1);
        s.Flush();
        Assert.Equal(1, new PrefStore(file).GetInt("b"));
    }

    [Fact]
    public void Flush_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        var s = new PrefStore(file);
        for (int i = 0; i < 50; i++) s.SetInt("k" + i, i);
        s.Flush();
        // The second save is much shorter than the first, so anything left of the 50 old keys
        // would show as extra keys or as broken JSON.
        s.DeleteAll();
        s.SetString("only", "one");
        s.Flush();
        Assert.Equal(new[] { file }, Directory.GetFiles(tmp.Path));
        var back = new PrefStore(file);
        Assert.Equal(new[] { "only" }, back.Keys);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_logs()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        var s = new PrefStore(file);
        s.SetInt("k", 1);
        s.Flush();
        // prefs.json is a file, so nothing can be created at a path below it, and the save of the
        // second store is bound to fail.
        var before = File.ReadAllText(file);
        // A directory where the temporary file would go makes the write fail midway.
        var blocked = new PrefStore(System.IO.Path.Combine(file, "inner.json"));
        // Cleared here so that the error found below comes from the blocked store, whose Flush
        // logs the failure and does not throw.
        Log.Clear();
        blocked.SetInt("k", 2);
        blocked.Flush();
        Assert.True(Log.Contains(LogLevel.Error, "could not be saved"));
        Assert.Equal(before, File.ReadAllText(file));
    }

    [Fact]
    public void A_change_reaches_the_disk_without_a_flush()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        // No Dispose and no Flush: as if the game crashed right after the change.
        var s = new PrefStore(file, TimeSpan.FromMilliseconds(50));
        s.SetFloat("FastestTime", 65.25f);
        s.SetInt("coins", 40);
        // The save comes by itself after the 50 ms delay, so the test polls for it. The 10 s are
        // only an upper limit for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => !s.HasUnsavedChanges, TimeSpan.FromSeconds(10)), "the change never reached the disk");
        // The infinite delay gives this reader no timed save of its own, so it cannot disturb the
        // file under test.
        var back = new PrefStore(file, Timeout.InfiniteTimeSpan);
        Assert.Equal(65.25f, back.GetFloat("FastestTime"));
        Assert.Equal(40, back.GetInt("coins"));

        // A later change is saved too, and the file is always whole.
        s.DeleteKey("coins");
        Assert.True(SpinWait.SpinUntil(() => !s.HasUnsavedChanges, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "FastestTime" }, new PrefStore(file, Timeout.InfiniteTimeSpan).Keys);
        Assert.Equal(new[] { file }, Directory.GetFiles(tmp.Path));
    }

    [Fact]
    public void The_default_save_delay_is_about_a_second_and_setting_the_same_value_saves_nothing()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        // Using declarations are disposed in reverse order, so the store is closed before its
        // folder is deleted.
        using var s = new PrefStore(file);
        Assert.Equal(TimeSpan.FromSeconds(1), s.SaveDelay);
        s.SetInt("k", 1);
        s.Flush();
        var stamp = File.GetLastWriteTimeUtc(file);
        // The file is dated an hour back, so a rewrite would show in its time even if it followed
        // within the same clock tick.
        File.SetLastWriteTimeUtc(file, stamp - TimeSpan.FromHours(1));
        s.SetInt("k", 1);
        // Setting an equal value leaves the store without unsaved changes, and Flush then does not
        // touch the file.
        Assert.False(s.HasUnsavedChanges);
        s.Flush();
        Assert.Equal(stamp - TimeSpan.FromHours(1), File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void The_default_store_lives_in_the_data_folder()
    {
        // TempFolder has redirected DataFolder, so the default store opens here and not in the
        // real data folder.
        using var tmp = new TempFolder();
        var s = PrefStore.OpenDefault();
        Assert.Equal(tmp.File("prefs.json"), s.FilePath);
    }
}

public class DataFolderTests
{
    /// <summary>
    /// RALLYLINE_DATA is taken as it stands, XDG_DATA_HOME gets /rallyline added, and HOME gets
    /// /.local/share/rallyline. A relative XDG_DATA_HOME is passed over, so the last row ends up at
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/x", "", "", "/x")]
    [InlineData("", "/xdg", "", "/xdg/rallyline")]
    [InlineData("", "", "/home/u", "/home/u/.local/share/rallyline")]
    [InlineData("", "relative/xdg", "/home/u", "/home/u/.local/share/rallyline")]
    public void The_folder_comes_from_the_environment_in_order(string rallyline, string xdg, string home, string expected)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when the assertion fails.
        var saved = (Environment.GetEnvironmentVariable("RALLYLINE_DATA"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            // Setting null removes a variable, so an empty cell in a row means not set. HOME is
            // left alone when a row has none, as such a row is decided by an earlier variable.
            Environment.SetEnvironmentVariable("RALLYLINE_DATA", rallyline.Length > 0 ? rallyline : null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.Length > 0 ? xdg : null);
            if (home.Length > 0) Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, DataFolder.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("RALLYLINE_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }
    }

    /// <summary>
    /// a/../../b goes down one level and up two, so the check has to look at where a path ends and
    /// not only at how it starts.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void File_names_that_leave_the_folder_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => DataFolder.File(name));

    [Fact]
    public void Text_round_trips_and_missing_files_are_reported_not_thrown()
    {
        using var tmp = new TempFolder();
        var path = DataFolder.Path + "/LevelData.json";
        DataFolder.WriteAllTextAtomic(path, "{\"a\":1}");
        Assert.Equal("{\"a\":1}", DataFolder.ReadAllText(path));
        // A byte-order mark would put 0xEF in front of the brace.
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]); // no byte-order mark
        Assert.False(DataFolder.TryReadAllText(tmp.File("nope.json"), out _, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// These field names and their order are the JSON format itself: renaming or moving one changes
    /// the expected text in the test below.
    /// </summary>
    private sealed class LevelItem { public bool unlocked; public int starAchieved; }
    private sealed class LevelData { public int lastUnlockedLevel; public LevelItem[]? levelItemArray; }

    [Fact]
    public void Records_serialize_compactly_with_fields_in_declaration_order()
    {
        var data = new LevelData
        {
            lastUnlockedLevel = 1,
            levelItemArray = new[] { new LevelItem { unlocked = true, starAchieved = 3 }, new LevelItem { unlocked = true }, new LevelItem() },
        };
        // The text has no spaces, and default values are written out too: the second item sets
        // only unlocked, yet its starAchieved appears as 0.
        const string expected = "{\"lastUnlockedLevel\":1,\"levelItemArray\":[{\"unlocked\":true,\"starAchieved\":3},{\"unlocked\":true,\"starAchieved\":0},{\"unlocked\":false,\"starAchieved\":0}]}";
        Assert.Equal(expected, JsonRecords.ToJson(data));
        var back = JsonRecords.FromJson<LevelData>(expected)!;
        Assert.Equal(3, back.levelItemArray!.Length);
        Assert.Equal(3, back.levelItemArray[0].starAchieved);
    }

    /// <summary>
    /// Cut-off text, a value of the wrong type and control characters cannot be read. A bare null
    /// is valid JSON but holds no record, so it counts as a failure too.
    /// </summary>
    [Theory]
    [InlineData("{\"lastUnlockedLevel\":")]
    [InlineData("{\"lastUnlockedLevel\":\"one\"}")]
    [InlineData("null")]
    [InlineData("\u0000\u0001")]
    public void Corrupt_record_text_is_reported_without_throwing(string text)
    {
        Assert.False(JsonRecords.TryFromJson<LevelData>(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Loading_a_record_from_a_corrupt_or_missing_file_reports_the_reason()
    {
        using var tmp = new TempFolder();
        // The text stops in the middle of true, as after a write that was cut short.
        File.WriteAllText(tmp.File("bad.json"), "{\"levelItemArray\":[{\"unlocked\":tru");
        Assert.False(JsonRecords.TryLoad<LevelData>(tmp.File("bad.json"), out _, out var e1));
        Assert.False(JsonRecords.TryLoad<LevelData>(tmp.File("none.json"), out _, out var e2));
        Assert.NotNull(e1);
        Assert.NotNull(e2);
        // A good file goes through the same call, which shows that TryLoad does not simply refuse
        // everything.
        JsonRecords.Save(tmp.File("good.json"), new LevelData { lastUnlockedLevel = 4 });
        Assert.True(JsonRecords.TryLoad<LevelData>(tmp.File("good.json"), out var good, out _));
        Assert.Equal(4, good!.lastUnlockedLevel);
    }
}
