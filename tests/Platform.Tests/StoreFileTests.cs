/*
 * Checks how the file-backed stores behave when their path holds something unusable, and how they
 * treat set-aside copies and leftover temporaries. The main theory crosses each kind of hostile
 * file with each store, opens the store on it, and expects defaults, one logged error and the file
 * moved aside. Other tests call StoreFile, JsonRecords and DataFolder directly for the read limit,
 * the refusal of special files and the naming of temporaries. Opens that could block run on a
 * worker task with a timeout.
 */
using System.Diagnostics;
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Platform.Tests;

/// <summary>What every store does with a file that is not a sound one of its own: hostile kinds, sizes, leftovers.</summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly TempFolder tmp = new();
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public StoreFileTests() => Log.Clear();
    public void Dispose() => tmp.Dispose();

    /// <summary>Opens a store on the file and says whether it holds nothing; fails instead of hanging.</summary>
    public static TheoryData<string, Func<string, bool>> Stores => new()
    {
        { "prefs.json", path => { using var s = new PrefStore(path); return !s.Keys.Any(); } },
        { "leaderboards.json", path => { using var lb = new LocalLeaderboards(path, () => Noon); return lb.Boards.Count == 0; } },
    };

    /// <summary>
    /// Creates the hostile object at exactly the path the store will open. An unknown kind throws,
    /// so a misspelt case cannot pass by testing nothing.
    /// </summary>
    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                // Opening a pipe for reading blocks until a writer appears, so a store that opens
                // it unchecked would hang.
                Run("mkfifo", path);
                break;
            case "link to /dev/zero":
                // The device never reaches an end of file, so reading it to the end would go on
                // until memory runs out.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "sparse 1.5 GB":
                // Setting the length writes no data, so the file reports 1.5 GB at once, usually
                // without taking up that much disk.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(1_500_000_000);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static IEnumerable<object[]> HostileFiles()
    {
        // Four kinds times two stores gives eight cases.
        foreach (var kind in new[] { "fifo", "link to /dev/zero", "folder", "sparse 1.5 GB" })
            foreach (var store in Stores)
                yield return [kind, store[0], store[1]];
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task A_store_refuses_what_is_not_a_regular_file_of_its_size_and_starts_from_defaults(string kind, string name, Func<string, bool> openEmpty)
    {
        // These kinds need Unix tools and paths; on Windows the test ends here and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        var path = tmp.File(name);
        Make(kind, path);

        // A hang shows as a timeout rather than a test run that never ends.
        Assert.True(await Task.Run(() => openEmpty(path)).WaitAsync(TimeSpan.FromSeconds(20)));

        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("corrupt", error);
        Assert.Contains(path, error);
        // Set aside, so the next save writes a fresh file and the next start does not trip again.
        Assert.Equal(StoreFile.FileKind.Missing, StoreFile.FileKindOf(path, out _));
        Assert.Single(Directory.GetFileSystemEntries(tmp.Path, name + ".corrupt-*"));
        // The second open finds no file, which is a normal first start: still empty, and the error
        // count stays at one.
        Assert.True(openEmpty(path));
        Assert.Single(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task Reading_a_pipe_or_a_device_through_the_data_folder_is_refused_at_once()
    {
        if (OperatingSystem.IsWindows()) return;
        Make("fifo", tmp.File("LevelData.json"));
        Make("link to /dev/zero", tmp.File("ghost.json"));
        foreach (var name in new[] { "LevelData.json", "ghost.json" })
        {
            // Returns the outcome and the reason together, because the out variable exists only
            // inside the lambda.
            var (loaded, why) = await Task.Run(() => (JsonRecords.TryLoad<Dictionary<string, int>>(tmp.File(name), out _, out var why), why))
                .WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(loaded);
            Assert.Contains("not a regular file", why);
        }
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(0, 100, true)]
    public void A_read_takes_at_most_the_limit(int size, long limit, bool read)
    {
        var path = tmp.File("f.bin");
        File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)i).ToArray());
        var result = StoreFile.TryReadBytes(path, limit, out var bytes, out var error);
        Assert.Equal(read ? StoreRead.Read : StoreRead.Refused, result);
        if (read) Assert.Equal(size, bytes.Length);
        else Assert.Contains("more than the 100", error);
        Assert.Equal(StoreRead.Missing, StoreFile.TryReadBytes(tmp.File("none"), limit, out _, out _));
    }

    [Fact]
    public void A_set_aside_copy_is_never_replaced_by_a_later_one()
    {
        var path = tmp.File("leaderboards.json");
        var contents = new[] { "first damage", "{\"version\":1,\"boards\":{},\"boards\":{}}", "third" };
        foreach (var c in contents)
        {
            File.WriteAllText(path, c);
            // The same clock reading every time: the stamps collide and the names must not.
            using var lb = new LocalLeaderboards(path, () => Noon);
        }
        var asides = Directory.GetFiles(tmp.Path, "leaderboards.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, asides.Length);
        // Both sides are sorted, since the names need not sort in the order the files were
        // damaged. What matters is that all three texts survive.
        Assert.Equal(contents.Order(StringComparer.Ordinal), asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));

        var prefs = tmp.File("prefs.json");
        // Repeats the check with a store that takes no clock argument, opened three times in quick
        // succession.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(prefs, "damaged " + i);
            using var s = new PrefStore(prefs);
        }
        Assert.Equal(3, Directory.GetFiles(tmp.Path, "prefs.json.corrupt-*").Length);
    }

    [Fact]
    public void Temporaries_of_killed_saves_are_removed_at_start_and_live_ones_kept()
    {
        // Builds a leftover named dot, file, process id, random part and .tmp. A null pid omits
        // that part, and a given time backdates the file.
        string Temp(string file, int? pid, DateTime? written = null)
        {
            var name = "." + file + "." + (pid is { } p ? p.ToString(CultureInfo.InvariantCulture) + "." : "") + Guid.NewGuid().ToString("N") + ".tmp";
            var path = tmp.File(name);
            File.WriteAllText(path, "{\"half\":");
            if (written is { } w) File.SetLastWriteTimeUtc(path, w);
            return path;
        }
        int dead = ExitedPid();
        var killed = Enumerable.Range(0, 20).Select(_ => Temp("prefs.json", dead)).ToList();
        // Without a process id nobody can be shown to own it, so it is removed even though it was
        // just written.
        var olderStyle = Temp("prefs.json", null);
        var ours = Temp("prefs.json", Environment.ProcessId);
        // On Unix, process 1 runs as long as the system does, so this stands for another live
        // program in the middle of a save.
        var otherLive = Temp("prefs.json", 1);
        // Age outweighs a live owner: after two hours the file is treated as abandoned, since the
        // id may by then belong to a different process.
        var otherLiveButOld = Temp("prefs.json", 1, DateTime.UtcNow - TimeSpan.FromHours(2));
        var otherStore = Temp("leaderboards.json", dead);
        // Ends in .tmp but has no store name or random part, so no sweep may claim it.
        var notOurs = tmp.File(".notes.tmp");
        File.WriteAllText(notOurs, "x");

        using (var s = new PrefStore(tmp.File("prefs.json"))) Assert.Empty(s.Keys);

        Assert.All(killed, k => Assert.False(File.Exists(k)));
        Assert.False(File.Exists(olderStyle));
        Assert.False(File.Exists(otherLiveButOld));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(otherLive));
        Assert.True(File.Exists(otherStore), "a store only clears its own leftovers");
        Assert.True(File.Exists(notOurs));

        // The host's start sweeps the whole data folder, the stage cache's folders too.
        Directory.CreateDirectory(tmp.File("cache"));
        var deep = System.IO.Path.Combine(tmp.File("cache"), ".surface.bin." + dead + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(deep, "");
        StandardServices.InstallDefaults(new World());
        Assert.False(File.Exists(otherStore));
        Assert.False(File.Exists(deep));
        Assert.True(File.Exists(notOurs));
    }

    /// <summary>The pid of a process that has exited.</summary>
    private static int ExitedPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_save_leaves_only_the_file_and_writes_the_temporary_beside_it()
    {
        var path = tmp.File("prefs.json");
        var temp = StoreFile.TemporaryFor(path);
        Assert.Equal(tmp.Path, System.IO.Path.GetDirectoryName(temp));
        // The process id in the name is what lets a later start tell a live save from an abandoned
        // one.
        Assert.StartsWith(".prefs.json." + Environment.ProcessId + ".", System.IO.Path.GetFileName(temp));
        DataFolder.WriteAllTextAtomic(path, "{}");
        Assert.Equal(new[] { path }, Directory.GetFiles(tmp.Path));
    }
}
