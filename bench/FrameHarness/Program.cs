/*
 * Measures frame times in two ways: Headless steps the game loop inside this process, while Window
 * starts the desktop as a child process and reads back the CSV of frame times it writes. Main
 * parses the options, points the data folder at a temporary directory for the length of the run,
 * then calls Headless and Window, or Lengths alone, which calls Window once per stage and round.
 * Both paths reduce their samples with Percentile. The exit code is 2 for bad arguments, 1 when a
 * window run fails and 0 otherwise.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.FrameHarness;

/// <summary>
/// Frame times of The Meadows driven by the autopilot. Headless: the logic and physics of each frame and the bytes
/// it allocates in steady state. In the window (run it under an X display, e.g. xvfb-run at 1280×720): the desktop
/// drives the stage and reports each frame's interval, work and logic time.
/// </summary>
public static partial class Program
{
    private const string Usage = """
        usage: FrameHarness [--frames N] [--warmup N] [--headless-only | --window-only] [--size WxH] [--lengths KM,KM,... [--rounds N]]

        Headless, N frames of 1/60 s after the warm-up: logic and physics per frame (median, 99th percentile)
        and bytes allocated per frame. In the window (needs an X display): median and 99th-percentile frame
        interval, the work of a frame and its logic, measured by the desktop with --frame-stats.
        With --lengths: the window on made-up stages of those lengths in km, taken in turn for N rounds
        (default 3), and how the frame grows per km.
        """;

    public static int Main(string[] args)
    {
        // The minimum is enforced while parsing, so later code can rely on it: --frames is at
        // least 1, and Headless can take the maximum and median of its arrays without meeting an
        // empty one.
        Option<int> Count(string name, int fallback, int min) => new(name)
        {
            DefaultValueFactory = _ => fallback,
            Validators = { r => { if (r.GetValueOrDefault<int>() < min) r.AddError($"{name} needs a whole number of at least {min}"); } },
        };
        var framesOption = Count("--frames", 3600, 1);
        var warmupOption = Count("--warmup", 300, 0);
        var headlessOnly = new Option<bool>("--headless-only");
        var windowOnly = new Option<bool>("--window-only");
        var sizeOption = new Option<string>("--size") { DefaultValueFactory = _ => "1280x720" };
        var lengthsOption = new Option<string?>("--lengths");
        var roundsOption = Count("--rounds", 3, 1);
        var helpOption = new Option<bool>("--help", "-h");
        var root = new RootCommand("frame times of the stage");
        // Drops the options a RootCommand brings along, so --help is an ordinary flag here and
        // prints Usage instead of the library's own help text.
        root.Options.Clear();
        foreach (var o in new Option[] { framesOption, warmupOption, headlessOnly, windowOnly, sizeOption, lengthsOption, roundsOption, helpOption }) root.Options.Add(o);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine(parsed.Errors[0].Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (parsed.GetValue(helpOption)) { Console.WriteLine(Usage); return 0; }
        int frames = parsed.GetValue(framesOption), warmup = parsed.GetValue(warmupOption);
        // Each flag switches off the other half, so with neither given both halves run.
        bool headless = !parsed.GetValue(windowOnly), window = !parsed.GetValue(headlessOnly);
        string size = parsed.GetValue(sizeOption)!;
        string? lengths = parsed.GetValue(lengthsOption);

        var data = Directory.CreateTempSubdirectory("rallyline-harness");
        try
        {
            // Must come before Headless creates its PrefStore and LocalLeaderboards. The override
            // holds in this process only, so Window hands the same folder to the desktop through
            // RALLYLINE_DATA.
            DataFolder.Override(data.FullName);
            int status = 0;
            // Takes precedence over the headless and window flags, which are not consulted here.
            // The finally block still runs on this return.
            if (lengths != null) return Lengths(data.FullName, frames, warmup, size, lengths, parsed.GetValue(roundsOption));
            if (headless) Headless(frames, warmup);
            if (window) status = Window(data.FullName, frames, warmup, size);
            return status;
        }
        finally
        {
            DataFolder.Override(null);
            // A folder that can't be deleted because of an IOException is left behind, so that
            // cleaning up does not replace the status or hide an earlier exception.
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The order matters: services are set before the scenes are registered and loaded, and
    /// Autopilot is on because nothing else steers and the report reads run.Autopilot.
    /// </summary>
    private static void Headless(int frames, int warmup)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        GameScenes.RegisterAll(world.Scenes);
        // The frame the window runs: input, UI routing, the world's frame, the services.
        var loop = GameLoop.For(world);
        const float dt = GameLoop.FixedFrameTime;
        // A whole run first, so the code is compiled at its final tier before anything is measured.
        world.Scenes.LoadNow(StageScene.Level1);
        var first = world.FindFirst<StageRun>()!;
        var wall = Stopwatch.StartNew();
        // Stops once the stage is finished and three seconds of real time have gone by, whichever
        // is later. A run that finishes after one second keeps stepping for two more. The cap of
        // 60 * 60 * 5 = 18,000 frames, five minutes of stage time, ends the loop if the car never
        // arrives.
        for (int i = 0; i < 60 * 60 * 5 && (!first.Finished || wall.Elapsed.TotalSeconds < 3); i++) loop.Step(dt);
        // Loading again puts the car back at the start. The StageRun found before belongs to the
        // earlier load, so it is looked up afresh.
        world.Scenes.LoadNow(StageScene.Level1);
        var run = world.FindFirst<StageRun>()!;
        for (int i = 0; i < warmup; i++) loop.Step(dt);

        // Both arrays are allocated before the loop, so storing a sample adds nothing to the bytes
        // being counted.
        var ms = new double[frames];
        var bytes = new long[frames];
        long finishedAt = -1;
        for (int i = 0; i < frames; i++)
        {
            // The byte counter is read outside the two timestamps, so its cost stays out of the
            // frame time. It counts this thread's allocations only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            loop.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            ms[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // Counted from the second load with the warm-up included: a warm-up of 300 and i = 10
            // give frame 310. Only the first finished frame is kept.
            if (finishedAt < 0 && run.Finished) finishedAt = warmup + i;
        }
        Console.WriteLine($"headless: {frames} frames of The Meadows after a whole warm-up run and {warmup} frames, autopilot driving ({(finishedAt >= 0 ? $"finish at frame {finishedAt}, {run.Elapsed:F2} s" : $"{run.Autopilot!.Progress:F0} m along")})");
        Console.WriteLine($"  a loop frame (input, UI, logic, physics, services): median {Percentile(ms, 50):F3} ms, p99 {Percentile(ms, 99):F3} ms, max {ms.Max():F3} ms");
        // Indexes the sorted counts directly: for 3600 frames the median is element 1800 and p99
        // element 3564, each one place above what Percentile would pick.
        var sorted = bytes.Order().ToArray();
        Console.WriteLine($"  bytes allocated per frame: median {sorted[sorted.Length / 2]}, p99 {sorted[(int)(sorted.Length * 0.99)]}, mean {bytes.Average():F1}, frames with any {bytes.Count(b => b > 0)} of {frames}");
    }

    private static int Window(string dataFolder, int frames, int warmup, string size) =>
        Window(dataFolder, frames, warmup, size, new[] { "--scene", StageScene.Level1 }, out _);

    /// <summary>
    /// On success returns 0 with medians holding the frame interval and then the work, in ms. On
    /// failure returns 1 with medians empty, so a caller must check the status before indexing.
    /// </summary>
    private static int Window(string dataFolder, int frames, int warmup, string size, string[] scene, out double[] medians)
    {
        medians = Array.Empty<double>();
        var root = RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("window: the repository (Rallyline.slnx) was not found above the harness"); return 1; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no X display; run under xvfb-run -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        var stats = Path.Combine(dataFolder, "frames.csv");
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The bare -- ends the arguments of dotnet run; what follows goes to the desktop. It is
        // asked for the warm-up frames on top of the measured ones, since those rows are skipped
        // when the CSV is read.
        foreach (var a in new[] { "run", "-c", "Release", "--project", "desktop", "--" }.Concat(scene).Concat(new[] { "--autopilot",
                     "--frames", (frames + warmup).ToString(CultureInfo.InvariantCulture), "--size", size, "--frame-stats", stats }))
            psi.ArgumentList.Add(a);
        psi.Environment["RALLYLINE_DATA"] = dataFolder;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang, with the child blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(stats))
        {
            Console.Error.WriteLine($"window: the desktop exited {p.ExitCode}");
            Console.Error.WriteLine(outText.Split('\n').LastOrDefault(l => l.Contains("Error")) ?? "");
            Console.Error.WriteLine(err.Result.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).Take(10).Aggregate("", (a, b) => a + b + "\n"));
            return 1;
        }
        // Skips the header line and the warm-up rows, 301 lines for a warm-up of 300. Columns 0, 1
        // and 2 are interval, work and logic.
        var rows = File.ReadAllLines(stats).Skip(1 + warmup)
            .Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // Intervals that are not finite numbers are left out, so this array can be shorter than
        // the other two.
        var interval = rows.Select(r => r[0]).Where(double.IsFinite).ToArray();
        var work = rows.Select(r => r[1]).ToArray();
        var logic = rows.Select(r => r[2]).ToArray();
        Console.WriteLine($"window {size}: {rows.Length} frames after {warmup} of warm-up, autopilot driving");
        Console.WriteLine($"  frame interval: median {Percentile(interval, 50):F2} ms ({1000 / Percentile(interval, 50):F0} fps), p99 {Percentile(interval, 99):F2} ms");
        Console.WriteLine($"  work per frame (logic, drawing, UI): median {Percentile(work, 50):F2} ms, p99 {Percentile(work, 99):F2} ms");
        Console.WriteLine($"  logic per frame: median {Percentile(logic, 50):F3} ms, p99 {Percentile(logic, 99):F3} ms");
        medians = new[] { Percentile(interval, 50), Percentile(work, 50) };
        return 0;
    }

    /// <summary>
    /// Nearest rank on a sorted copy, without interpolation: p50 of five values is ceil(2.5) - 1 =
    /// index 2, and of four values index 1, the lower of the middle pair. The clamp keeps p = 0 at
    /// the first element, and an empty list gives NaN.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToArray();
        int i = System.Math.Clamp((int)System.Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }

    /// <summary>
    /// Climbs from the folder of the running binary to the first one holding the solution file, or
    /// returns null at the top of the file system. Window uses it as the working directory, where
    /// the relative project path "desktop" resolves.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rallyline.slnx"))) return d.FullName;
        return null;
    }
}
