using System.CommandLine;
using System.Globalization;

namespace Rallyline.Desktop;

/// <summary>What the executable was asked to do.</summary>
public sealed record Options
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }
    /// <summary>--check-png FILE W H: verify a PNG and exit.</summary>
    public (string File, int Width, int Height)? CheckPng { get; init; }
    /// <summary>--autopilot: the autopilot drives the stage; headless, the run goes on to the finish.</summary>
    public bool Autopilot { get; init; }
    /// <summary>--minutes N: the bound of simulated time for a headless autopilot run.</summary>
    public int Minutes { get; init; } = 10;
    /// <summary>--frame-stats FILE: per-frame times of a windowed run, written as CSV when the window closes.</summary>
    public string? FrameStats { get; init; }
    /// <summary>--stage-file FILE: a stage read from a file, as the scene "StageFile" (benchmarks of made-up stages).</summary>
    public string? StageFile { get; init; }
    /// <summary>--stage FILE: the stage the "Editor" scene opens.</summary>
    public string? EditStage { get; init; }
    /// <summary>--content: the editor saves custom stages into content/stages instead of the data folder.</summary>
    public bool Content { get; init; }
    /// <summary>--server URL: the online leaderboard service, for this run (the settings keep one too).</summary>
    public string? Server { get; init; }
    /// <summary>--car N: the garage opens on car N (0 is the first), for screenshots of a given car.</summary>
    public int? Car { get; init; }
    /// <summary>--quality N: the graphics quality level for this run.</summary>
    public int? Quality { get; init; }
    /// <summary>--show STATE: a state of the start scene for screenshots (settings, pause, loading, result, finish).</summary>
    public string? Show { get; init; }
    /// <summary>--record-audio FILE: the mix the game plays, written to a wave file in step with the frames.</summary>
    public string? RecordAudio { get; init; }
}

/// <summary>Reads the command line. Errors carry the message to print; the exit code for them is 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;
    public const int DefaultScreenshotFrames = 10;

    public const string Usage = """
        Usage: rallyline [options]

          --scene NAME           start in the scene NAME (default: Splash; with --autopilot: Level1)
          --headless --frames N  run N frames of 1/60 s without a window, then exit
          --screenshot FILE      render in the window, save the last frame as a PNG, exit
          --frames N             stop after N frames (with --screenshot: default 10)
          --size WxH             window size in pixels (default 1280x720)
          --autopilot            the autopilot drives; with --headless it drives to the finish,
                                 prints the time and exits 0 only when the finish was reached
          --minutes N            bound of simulated minutes for --headless --autopilot (default 10)
          --frame-stats FILE     write each frame's interval, work and logic time (ms) as CSV
          --stage-file FILE      play the stage in FILE as the scene "StageFile"
          --stage FILE           the stage the scene "Editor" opens
          --content              the editor saves into content/stages, not the data folder
          --server URL           send new best runs to the online leaderboards at URL and read the world boards
          --car N                the garage opens on car N (0 is the first)
          --quality N            graphics quality level, 0 (lowest) to 5 (highest; default 3)
          --show STATE           open a state of the start scene: settings, controls, pause, loading, result, finish, info, buy, delete, editor-3d, editor-surface
          --record-audio FILE    write what the game plays to a wave file (16-bit mono, 44.1 kHz),
                                 frame by frame, also with --headless
          --check-png FILE W H   exit 0 if FILE is a W x H PNG of more than one colour
          --help                 show this text

        In the window: Esc pause, F11 full screen, F12 screenshot, F3 guides; close the window to quit.
        """;

    public readonly record struct Result(Options? Options, string? Error);

    private static Option<string> Text(string name, string what) => new(name)
    {
        HelpName = what,
        Validators =
        {
            r =>
            {
                var v = r.GetValueOrDefault<string>();
                if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) r.AddError($"{name} needs {what}");
            },
        },
    };

    private static Option<int?> Whole(string name, int min, int max, string message) => new(name)
    {
        CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError($"{message}, not \"{token}\"");
            return null;
        },
    };

    /// <summary>Reads the command line; a fault gives the message to print, and nothing runs.</summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var help = new Option<bool>("--help", "-h");
        var headless = new Option<bool>("--headless");
        var autopilot = new Option<bool>("--autopilot");
        var scene = Text("--scene", "a scene name");
        var screenshot = Text("--screenshot", "a file name");
        var frameStats = Text("--frame-stats", "a file name");
        var recordAudio = Text("--record-audio", "a file name");
        var states = Rallyline.Game.Levels.ScreenPreview.States;
        var show = new Option<string>("--show")
        {
            Validators =
            {
                r =>
                {
                    var v = r.GetValueOrDefault<string>();
                    if (v == null || !states.Contains(v)) r.AddError($"--show needs one of {string.Join(", ", states)}, not \"{v}\"");
                },
            },
        };
        var frames = Whole("--frames", 1, int.MaxValue, "--frames needs a whole number of at least 1");
        var minutes = Whole("--minutes", 1, 600, "--minutes needs a whole number from 1 to 600");
        var quality = Whole("--quality", 0, 5, "--quality needs a level from 0 to 5");
        var car = Whole("--car", 0, 99, "--car needs a car number from 0 to 99");
        var stageFile = Text("--stage-file", "a file name");
        var editStage = Text("--stage", "a file name");
        var content = new Option<bool>("--content");
        var server = Text("--server", "an address");
        var size = new Option<(int, int)?>("--size")
        {
            CustomParser = r =>
            {
                var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (TryParseSize(token, out int w, out int h)) return (w, h);
                r.AddError($"--size needs WIDTHxHEIGHT between 320x200 and 7680x4320, not \"{token}\"");
                return null;
            },
        };
        var checkPng = new Option<string[]>("--check-png")
        {
            Arity = new ArgumentArity(3, 3),
            AllowMultipleArgumentsPerToken = true,
            Validators =
            {
                r =>
                {
                    var v = r.GetValueOrDefault<string[]>() ?? [];
                    if (v.Length != 3 || string.IsNullOrEmpty(v[0]) || !Positive(v[1], out _) || !Positive(v[2], out _))
                        r.AddError("--check-png needs FILE WIDTH HEIGHT");
                },
            },
        };
        var root = new RootCommand("Rallyline");
        // The usage text below is the help; the library's own help and version options are not offered.
        root.Options.Clear();
        foreach (var o in new Option[] { help, headless, autopilot, scene, screenshot, frameStats, recordAudio, show, frames, minutes, quality, car, stageFile, editStage, content, server, size, checkPng }) root.Options.Add(o);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            var e = parsed.Errors[0].Message;
            // Name the option the way the rest of the messages do.
            if (e.Contains("'--check-png'", StringComparison.Ordinal)) e = "--check-png needs FILE WIDTH HEIGHT";
            else if (e.StartsWith("Required argument missing for option: '", StringComparison.Ordinal)) e = $"{e[39..^2]} needs a value";
            return Fail(e);
        }
        var png = parsed.GetValue(checkPng);
        var (width, height) = parsed.GetValue(size) ?? (1280, 720);
        var o2 = new Options
        {
            Help = parsed.GetValue(help),
            Headless = parsed.GetValue(headless),
            Autopilot = parsed.GetValue(autopilot),
            Scene = parsed.GetValue(scene),
            Screenshot = parsed.GetValue(screenshot),
            FrameStats = parsed.GetValue(frameStats),
            RecordAudio = parsed.GetValue(recordAudio),
            Show = parsed.GetValue(show),
            Frames = parsed.GetValue(frames),
            Minutes = parsed.GetValue(minutes) ?? 10,
            Quality = parsed.GetValue(quality),
            Car = parsed.GetValue(car),
            StageFile = parsed.GetValue(stageFile),
            EditStage = parsed.GetValue(editStage),
            Content = parsed.GetValue(content),
            Server = parsed.GetValue(server),
            Width = width, Height = height,
            CheckPng = png is { Length: 3 } && Positive(png[1], out int pw) && Positive(png[2], out int ph) ? (png[0], pw, ph) : null,
        };
        if (o2.Help) return new Result(o2, null);
        if (o2.Headless && o2.Screenshot != null) return Fail("--headless and --screenshot exclude each other: a screenshot needs the window");
        if (o2.Headless && o2.Frames == null && !o2.Autopilot) return Fail("--headless needs --frames N (or --autopilot)");
        return new Result(o2, null);
    }

    private static bool Positive(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1;

    private static Result Fail(string message) => new(null, message);

    public static bool TryParseSize(string? v, out int w, out int h)
    {
        w = h = 0;
        if (v == null) return false;
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 7680 && h is >= 200 and <= 4320;
    }
}
