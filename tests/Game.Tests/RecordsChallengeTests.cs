/*
 * Covers the weekly challenge from two sides: the reset of the stored record, and the choice of
 * the day's scene by SceneLoader. Both depend on the time, so Device gives each test a world with
 * its own preferences and a clock that moves when the test moves it. Reset tests seed the
 * preferences, create the component and read the preferences back. Rotation tests register scenes
 * that merely note their names, call LoadScene and step a frame so that the pending load happens.
 */
using System.Globalization;
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

public class RecordsChallengeTests
{
    /// <summary>
    /// Day zero of the rotation. Days are counted from nine in the morning UTC, not from midnight,
    /// so 08:59 on the 31st is still day 0 and 09:00 is day 1.
    /// </summary>
    private static readonly DateTime Reference = new(2023, 1, 30, 9, 0, 0, DateTimeKind.Utc);

    private sealed class Device
    {
        public readonly World World = new();
        public readonly PrefStore Prefs;
        public readonly SettableClock Clock;

        public Device(DateTime now, string? prefsFile = null)
        {
            // The log is static and outlives a world, so it is emptied first; otherwise the checks
            // for errors could see lines from an earlier test.
            Log.Clear();
            // A file is passed when the test wants to read the result back from disk through a
            // second store.
            Prefs = prefsFile != null ? new PrefStore(prefsFile) : new PrefStore();
            Clock = new SettableClock(now);
            World.Services.Set(Prefs);
            World.Services.Set<IClock>(Clock);
        }

        /// <summary>
        /// The reset does its work while the component is being added: callers read the preferences
        /// straight afterwards without stepping a frame. Anything it should find must therefore be
        /// stored before this call.
        /// </summary>
        public void CreateReset() => World.CreateNode("Reset").AddComponent<PlayerPrefsResetChallenge1>();
    }

    [Fact]
    public void The_first_start_resets_the_record_and_writes_the_stamp_to_disk()
    {
        var dir = Directory.CreateTempSubdirectory("challenge");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            var now = new DateTime(2025, 3, 4, 15, 16, 17, DateTimeKind.Utc);
            var device = new Device(now, file);
            device.Prefs.SetFloat("challenge1", 70f);
            device.CreateReset();
            // A second store on the same file sees what reached the disk, which shows that the
            // reset saves without the test asking for it.
            var reread = new PrefStore(file);
            // The record was a float and comes back as an integer zero. The default of -1 tells a
            // stored zero from a missing key.
            Assert.Equal(0, reread.GetInt("challenge1", -1));
            Assert.True(PlayerPrefsResetChallenge1.TryParseStamp(reread.GetString("challenge1Reset"), out var stamp));
            Assert.Equal(now, stamp);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The first case is 167 hours, one short of the 168 that make seven days. Exactly seven days
    /// already resets.
    /// </summary>
    [Theory]
    [InlineData(6 * 24 + 23, false)]
    [InlineData(7 * 24, true)]
    [InlineData(30 * 24, true)]
    public void The_record_resets_once_the_last_reset_is_seven_days_old(int hours, bool resets)
    {
        var last = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var device = new Device(last.AddHours(hours));
        device.Prefs.SetString("challenge1Reset", PlayerPrefsResetChallenge1.FormatStamp(last));
        device.Prefs.SetFloat("challenge1", 70f);
        device.CreateReset();
        // The two reads rely on the stored type. After a reset the value is an integer 0, so
        // GetFloat falls back to -1; without one it is still the float 70, so GetInt falls back to
        // -1.
        Assert.Equal(resets ? -1f : 70f, device.Prefs.GetFloat("challenge1", -1f));
        Assert.Equal(resets ? 0 : -1, device.Prefs.GetInt("challenge1", -1));
    }

    [Fact]
    public void A_stamp_in_the_culture_form_still_parses()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Under this culture the stamp is written with dots, as 01.01.2025 12:00:00, which
            // differs from the form FormatStamp is tested with elsewhere. The old culture is put
            // back in the finally block because it would otherwise leak into later code on this
            // thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var last = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
            var device = new Device(last.AddDays(6));
            device.Prefs.SetString("challenge1Reset", last.ToString(CultureInfo.CurrentCulture));
            Assert.False(PlayerPrefsResetChallenge1.IsResetNeeded(device.World));
            // Six days plus one reaches the limit. Both answers are needed: a stamp that failed to
            // parse would also count as due, but not on the sixth day.
            device.Clock.Advance(TimeSpan.FromDays(1));
            Assert.True(PlayerPrefsResetChallenge1.IsResetNeeded(device.World));
            Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void An_unreadable_stamp_is_reported_and_replaced_by_a_fresh_one()
    {
        var now = new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var device = new Device(now);
        device.Prefs.SetString("challenge1Reset", "not a date");
        device.Prefs.SetFloat("challenge1", 70f);
        device.CreateReset();
        // The error has to quote the text that could not be read, and the reset still goes ahead.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a date"));
        Assert.Equal(0, device.Prefs.GetInt("challenge1", -1));
        Assert.Equal(PlayerPrefsResetChallenge1.FormatStamp(now), device.Prefs.GetString("challenge1Reset"));
        // The fresh stamp holds for the week.
        Log.Clear();
        device.Prefs.SetFloat("challenge1", 60f);
        device.CreateReset();
        Assert.Equal(60f, device.Prefs.GetFloat("challenge1"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Builds a device whose scenes record their names when loaded, plus a SceneLoader over the
    /// same names in the same order. The frame at the end starts the loader, which is when
    /// currentDay is worked out.
    /// </summary>
    private static (Device, SceneLoader, List<string>) Loader(DateTime now, params string[] names)
    {
        var device = new Device(now);
        var loaded = new List<string>();
        foreach (var n in names) device.World.Scenes.Register(n, _ => loaded.Add(n));
        var loader = device.World.CreateNode("Loader").AddComponent<SceneLoader>(l => l.sceneNames = names);
        device.World.Frame(0.1f);
        return (device, loader, loaded);
    }

    [Fact]
    public void Ten_days_after_the_reference_three_scenes_rotate_from_the_second()
    {
        var (device, loader, loaded) = Loader(Reference.AddDays(10).AddHours(1), "A", "B", "C");
        Assert.Equal(10, loader.currentDay);
        loader.LoadScene();
        // Each call moves currentDay on by seven. The first call picks (10 + 6) mod 3 = 1, scene
        // B, but the load waits for the next frame and so can still be replaced.
        Assert.Equal(17, loader.currentDay);
        loader.LoadScene();
        device.World.Frame(0.1f);
        // The second call in the same scene wins the pending load: (17 + 6) mod 3.
        Assert.Equal(["C"], loaded);
    }

    /// <summary>
    /// Seven names give each weekday its own scene. Day 0 picks (0 + 6) mod 7 = 6, the last name,
    /// and day 1 picks 7 mod 7 = 0, the first.
    /// </summary>
    [Theory]
    [InlineData(8, 59, 0, 6)]
    [InlineData(9, 0, 1, 0)]
    public void The_rotation_steps_at_nine_in_the_morning_utc(int hour, int minute, int day, int index)
    {
        string[] names = ["Challenge1", "Challenge2", "Challenge3", "Challenge4", "Challenge5", "Challenge6", "Challenge7"];
        var (device, loader, loaded) = Loader(new DateTime(2023, 1, 31, hour, minute, 0, DateTimeKind.Utc), names);
        Assert.Equal(day, loader.currentDay);
        loader.LoadScene();
        device.World.Frame(0.1f);
        Assert.Equal([names[index]], loaded);
    }

    [Fact]
    public void Unset_names_rotate_over_the_challenge_scenes_the_game_has()
    {
        var device = new Device(Reference.AddDays(3));
        var loaded = new List<string>();
        // Registered in the wrong order on purpose: the names below must come out by number, since
        // the rotation index depends on their order.
        device.World.Scenes.Register("Challenge2", _ => loaded.Add("Challenge2"));
        device.World.Scenes.Register("Challenge1", _ => loaded.Add("Challenge1"));
        var loader = device.World.CreateNode("Loader").AddComponent<SceneLoader>();
        device.World.Frame(0.1f);
        Assert.Equal(["Challenge1", "Challenge2"], loader.sceneNames!);
        loader.LoadScene();
        device.World.Frame(0.1f);
        Assert.Equal(["Challenge2"], loaded); // (3 + 6) mod 2
    }

    [Fact]
    public void A_clock_a_week_before_the_reference_loads_nothing_and_says_so()
    {
        var (device, loader, loaded) = Loader(Reference.AddDays(-8), "A", "B", "C");
        loader.LoadScene();
        device.World.Frame(0.1f);
        Assert.Empty(loaded);
        // The day was -8 and the call added seven. The index would have been -8 + 6 = -2, which is
        // no scene, so an error is logged in place of a load.
        Assert.Equal(-1, loader.currentDay);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("SceneLoader"));
    }

    [Fact]
    public void The_home_screens_control_loads_the_days_challenge_at_once()
    {
        var device = new Device(Reference.AddDays(10).AddHours(2));
        var loaded = new List<string>();
        foreach (var n in new[] { "Challenge1", "Challenge2", "Challenge3" }) device.World.Scenes.Register(n, _ => loaded.Add(n));
        // No SceneLoader stands in this world, yet the result matches the component's rule: day 10
        // gives (10 + 6) mod 3 = 1, the second scene.
        SceneLoader.LoadToday(device.World);
        device.World.Frame(0.1f);
        Assert.Equal(["Challenge2"], loaded);
    }
}
