/*
 * Checks what PrefStore and LocalLeaderboards refuse to keep or to load: non-finite floats, values
 * outside a declared range, entries that would make the file too big, and bytes that are not
 * UTF-8. A typical test writes a file in a temporary folder or fills a store, clears the shared
 * Log, acts, and then counts the error lines. The clear has to come just before the step under
 * test, or lines from the setup would be counted too. Several tests flush and open a second store
 * on the same path, which proves what reached the disk and not just what is in memory. The last
 * tests call LogText directly, since it decides how a name from a file looks in an error line.
 */
using System.Text;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Platform.Tests;

/// <summary>What the stores refuse to hold or to read back, and how their error lines show what came from a file.</summary>
public class StoreHardeningTests
{
    /// <summary>
    /// Adds the outer braces of a preferences file. An entry is a key with an object that names the
    /// type of its value, such as "Coins":{"float":12}.
    /// </summary>
    private static string Prefs(string entries) => "{" + entries + "}";

    /// <summary>
    /// The second column is JSON text with its own quotes: JSON has no number literal for these
    /// values, so they can stand in a file only as strings.
    /// </summary>
    public static TheoryData<string, string> ImpossibleFloats => new()
    {
        { "NaN", "\"NaN\"" },
        { "Infinity", "\"Infinity\"" },
        { "-Infinity", "\"-Infinity\"" },
    };

    [Theory, MemberData(nameof(ImpossibleFloats))]
    public void A_float_no_play_gives_is_dropped_on_load_with_one_error_and_the_rest_of_the_file_kept(string name, string stored)
    {
        _ = name;
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        File.WriteAllText(file, Prefs($"\"FastestTime\":{{\"float\":{stored}}},\"Coins\":{{\"float\":12}},\"name\":{{\"string\":\"Ana\"}}"));
        Log.Clear();
        var s = new PrefStore(file, Timeout.InfiniteTimeSpan);
        // The fallback is float.MaxValue, which is finite, so getting it back shows that the entry
        // is gone and that the stored text was not turned into a number.
        Assert.Equal(3.4028235e38f, s.GetFloat("FastestTime", 3.4028235e38f));
        Assert.Equal(12f, s.GetFloat("Coins"));
        Assert.Equal("Ana", s.GetString("name"));
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("\"FastestTime\"", error);
        // The next save writes the file without it.
        Assert.True(s.HasUnsavedChanges);
        // Dropping an entry on load counts as a change, so this flush rewrites the file, and the
        // second store then finds no such key.
        s.Flush();
        Assert.False(new PrefStore(file).HasKey("FastestTime"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_no_play_gives_is_refused_as_it_is_written(float value)
    {
        // The valid 61.5 goes in first, so the test can tell a refusal from a removal: a refused
        // write leaves the earlier value in place.
        var s = new PrefStore();
        s.SetFloat("FastestTime", 61.5f);
        Log.Clear();
        s.SetFloat("FastestTime", value);
        Assert.Equal(61.5f, s.GetFloat("FastestTime"));
        Assert.Single(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_declared_range_makes_a_value_outside_it_damage_when_read_and_refused_when_written()
    {
        // DeclareRange is static and the second store below obeys it too, so the range outlives a
        // single store. A key of its own keeps this range away from the keys other tests here use.
        const string key = "test-balance";
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        File.WriteAllText(file, Prefs($"\"{key}\":{{\"float\":-500}}"));
        // Loading before the range is declared matters. At that moment -500 is an ordinary float
        // and is kept, so it is the later GetFloat that finds the damage, logs it, removes the key
        // and returns the fallback.
        var s = new PrefStore(file, Timeout.InfiniteTimeSpan);
        PrefStore.DeclareRange(key, 0f, float.MaxValue);
        Log.Clear();
        Assert.Equal(0f, s.GetFloat(key, 0f));
        Assert.Single(Log.Texts(LogLevel.Error));
        Assert.False(s.HasKey(key));

        s.SetFloat(key, -1f);
        Assert.False(s.HasKey(key));
        // The upper bound is inclusive: this value is float.MaxValue, the declared maximum itself.
        s.SetFloat(key, 3.4028235e38f);
        Assert.Equal(3.4028235e38f, s.GetFloat(key));
        // Loaded after the declaration, the damage goes at once.
        File.WriteAllText(file, Prefs($"\"{key}\":{{\"float\":-2}},\"other\":{{\"int\":1}}"));
        var again = new PrefStore(file, Timeout.InfiniteTimeSpan);
        Assert.Equal(new[] { "other" }, again.Keys);
    }

    /// <summary>
    /// The third case needs the escaped size. (1 &lt;&lt; 20) / 6 is 174,762 characters, and at six
    /// bytes each they fill 1,048,572 bytes before the key, the quotes and the other entry are
    /// added. Counting characters would see a sixth of that.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1 << 20, false)]
    [InlineData((1 << 20) / 6, false)]
    public void A_value_that_would_take_the_file_past_the_read_limit_is_refused_and_the_file_stays_loadable(int chars, bool stored)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        var s = new PrefStore(file, Timeout.InfiniteTimeSpan);
        // A small entry stored first shows that refusing the big one neither loses nor blocks what
        // was there before.
        s.SetInt("kept", 7);
        // Non-ASCII is written as \uXXXX: six bytes a character.
        var value = new string(chars == (1 << 20) / 6 ? 'é' : 'x', chars);
        Log.Clear();
        s.SetString("big", value);
        Assert.Equal(stored, s.HasKey("big"));
        Assert.Equal(stored ? 0 : 1, Log.Texts(LogLevel.Error).Count());
        s.Flush();
        Assert.True(new FileInfo(file).Length <= PrefStore.MaxFileBytes);

        Log.Clear();
        var back = new PrefStore(file);
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.Equal(7, back.GetInt("kept"));
        // A refused value leaves no key behind, so GetString gives its default, the empty string.
        Assert.Equal(stored ? value : "", back.GetString("big"));
    }

    [Fact]
    public void Many_values_each_below_the_limit_stop_at_the_limit_and_the_file_reads_back_whole()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        var s = new PrefStore(file, Timeout.InfiniteTimeSpan);
        // No single chunk is too big, so a refusal has to come from the total. The test asks for
        // at least one stored and at least one refused, and leaves the exact number open because
        // it depends on escaping and on the overhead of an entry.
        var chunk = new string('<', 20_000);
        int stored = 0;
        Log.Clear();
        for (int i = 0; i < 20; i++)
        {
            s.SetString("k" + i, chunk);
            if (s.HasKey("k" + i)) stored++;
        }
        Assert.InRange(stored, 1, 19);
        s.Flush();
        Log.Clear();
        var back = new PrefStore(file);
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.Equal(stored, back.Keys.Count());
        // Replacing a value with a smaller one is always allowed.
        back.SetString("k0", "small");
        Assert.Equal("small", back.GetString("k0"));
    }

    /// <summary>
    /// Splices raw bytes between two encoded pieces. Encoding.UTF8 replaces what it cannot encode,
    /// so a string alone could not produce an invalid file.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Each case breaks UTF-8 in another way: 0xC3 needs a continuation byte and 0x28 is none, 0xFF
    /// occurs nowhere in UTF-8, 0xE2 0x82 lacks its third byte, and 0xED 0xA0 0x80 would stand for
    /// the surrogate U+D800.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidUtf8Prefs => new()
    {
        { "key", Bytes("{\"na", [0xC3, 0x28], "me\":{\"int\":1}}") },
        { "string value", Bytes("{\"name\":{\"string\":\"An", [0xFF], "a\"}}") },
        { "cut sequence at the end of a value", Bytes("{\"name\":{\"string\":\"", [0xE2, 0x82], "\"}}") },
        { "encoded surrogate", Bytes("{\"name\":{\"string\":\"", [0xED, 0xA0, 0x80], "\"}}") },
    };

    [Theory, MemberData(nameof(InvalidUtf8Prefs))]
    public void Preferences_that_are_not_UTF8_are_a_damaged_file(string name, byte[] content)
    {
        _ = name;
        using var tmp = new TempFolder();
        var file = tmp.File("prefs.json");
        File.WriteAllBytes(file, content);
        Log.Clear();
        var s = new PrefStore(file);
        Assert.Empty(s.Keys);
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("not UTF-8", error);
        // The set-aside copy must match byte for byte. Decoding and encoding again would have
        // replaced the bad bytes.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(tmp.Path, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void Leaderboards_whose_board_name_is_not_UTF8_are_a_damaged_file()
    {
        using var tmp = new TempFolder();
        var file = tmp.File(LocalLeaderboards.DefaultFileName);
        // 0xC0 0xAF is an overlong form, which UTF-8 forbids. The JSON around it is well formed,
        // so the encoding is the one reason to reject the file.
        var content = Bytes("{\"version\":1,\"boards\":{\"the", [0xC0, 0xAF], "meadows\":[{\"score\":61,\"at\":\"2026-01-01T00:00:00Z\"}]}}");
        File.WriteAllBytes(file, content);
        Log.Clear();
        var boards = new LocalLeaderboards(file);
        Assert.Empty(boards.Boards);
        Assert.Contains("not UTF-8", Assert.Single(Log.Texts(LogLevel.Error)));
        Assert.Single(Directory.GetFiles(tmp.Path, LocalLeaderboards.DefaultFileName + ".corrupt-*"));
    }

    /// <summary>
    /// The names sit at three depths: a preference key, a type name inside an entry, and a board
    /// name. The files hold JSON escapes, so the newline or U+202E appears only once the name has
    /// been parsed.
    /// </summary>
    public static TheoryData<string, string> NamesInErrors => new()
    {
        { "prefs.json", "{\"bad\\nkey\":5}" },
        { "prefs.json", "{\"k\":{\"bo\\u202eol\":true}}" },
        { LocalLeaderboards.DefaultFileName, "{\"version\":1,\"boards\":{\"board\\nname\":5}}" },
    };

    [Theory, MemberData(nameof(NamesInErrors))]
    public void Names_from_a_file_are_quoted_and_escaped_in_its_error_line(string fileName, string content)
    {
        using var tmp = new TempFolder();
        var file = tmp.File(fileName);
        File.WriteAllText(file, content);
        Log.Clear();
        if (fileName == "prefs.json") _ = new PrefStore(file);
        else _ = new LocalLeaderboards(file);
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\u202e', error);
        // Looks for a quoted name with a visible escape in its middle, such as "bad\nkey" written
        // with a backslash and the letter n.
        Assert.Matches(@"""[a-z]+\\(n|u202e)[a-z]+""", error);
    }

    /// <summary>
    /// Backslash and quote are escaped too, so a name that contains a backslash and an n cannot be
    /// confused with one that contains a newline. A complete surrogate pair and letters such as ø
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("\\name", "\"\\\\name\"")]
    [InlineData("a\nb\tc\r", "\"a\\nb\\tc\\r\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("\u0000\u001b[31m\u007f", "\"\\u0000\\u001b[31m\\u007f\"")]
    [InlineData("left\u202eright\u2028", "\"left\\u202eright\\u2028\"")]
    [InlineData("ok \ud83d\ude97 ø", "\"ok \ud83d\ude97 ø\"")]
    public void Quoting_escapes_what_a_log_line_cannot_show(string name, string quoted) =>
        Assert.Equal(quoted, LogText.Quote(name));

    [Fact]
    public void A_long_name_is_cut_and_never_between_the_halves_of_a_pair()
    {
        // The pair takes positions MaxNameChars - 1 and MaxNameChars, counted from zero, so a
        // plain cut at the limit would keep its first half. The whole pair is dropped instead,
        // which leaves one character fewer before the ellipsis.
        var name = new string('a', LogText.MaxNameChars - 1) + "\ud83d\ude97" + new string('b', 5000);
        var quoted = LogText.Quote(name);
        Assert.Equal("\"" + new string('a', LogText.MaxNameChars - 1) + "…\"", quoted);
        Assert.Equal(LogText.MaxMessageChars + 1, LogText.Escape(new string('m', 100_000)).Length);
        // A lone half of a pair (a JSON escape can make one) is shown by its number.
        Assert.Equal("\"\\ud800x\"", LogText.Quote(new string((char)0xD800, 1) + "x"));
    }
}
