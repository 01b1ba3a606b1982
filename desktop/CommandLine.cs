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
    /// <summary>--car N: the garage opens on car N (0 is the first), for screenshots of a given car.</summary>
    public int? Car { get; init; }
    /// <summary>--stage-file FILE: a stage read from a file, as the scene "StageFile" (benchmarks of made-up stages).</summary>
    public string? StageFile { get; init; }
    /// <summary>--quality N: the graphics quality level for this run.</summary>
    public int? Quality { get; init; }
    /// <summary>--show STATE: a state of the start scene for screenshots (settings, pause, loading, result).</summary>
    public string? Show { get; init; }
}

/// <summary>Reads the command line. Errors carry the message to print; the exit code for them is 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;
    public const int DefaultScreenshotFrames = 10;

    public const string Usage = """
        Usage: rallyline [options]

          --scene NAME           start in the scene NAME (default: Splash)
          --headless --frames N  run N frames of 1/60 s without a window, then exit
          --screenshot FILE      render in the window, save the last frame as a PNG, exit
          --frames N             stop after N frames (with --screenshot: default 10)
          --size WxH             window size in pixels (default 1280x720)
          --autopilot            the autopilot drives; with --headless it drives to the finish,
                                 prints the time and exits 0 only when the finish was reached
          --minutes N            bound of simulated minutes for --headless --autopilot (default 10)
          --frame-stats FILE     write each frame's interval, work and logic time (ms) as CSV
          --car N                the garage opens on car N (0 is the first)
          --stage-file FILE      play the stage in FILE as the scene "StageFile"
          --quality N            graphics quality level, 0 (lowest) to 5 (highest; default 3)
          --show STATE           open a state of the start scene: settings, pause, loading, result
          --check-png FILE W H   exit 0 if FILE is a W x H PNG of more than one colour
          --help                 show this text

        In the window: Esc pause, F11 full screen, F12 screenshot, F3 guides; close the window to quit.
        """;

    public readonly record struct Result(Options? Options, string? Error);

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--scene":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail("--scene needs a scene name");
                        o = o with { Scene = v };
                        break;
                    }
                case "--frames":
                    {
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                            return Fail($"--frames needs a whole number of at least 1, not \"{v}\"");
                        o = o with { Frames = n };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail("--screenshot needs a file name");
                        o = o with { Screenshot = v };
                        break;
                    }
                case "--size":
                    {
                        var v = Next();
                        if (!TryParseSize(v, out int w, out int h)) return Fail($"--size needs WIDTHxHEIGHT between 320x200 and 7680x4320, not \"{v}\"");
                        o = o with { Width = w, Height = h };
                        break;
                    }
                case "--autopilot":
                    o = o with { Autopilot = true };
                    break;
                case "--car":
                    {
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 99)
                            return Fail($"--car needs a car number from 0 to 99, not \"{v}\"");
                        o = o with { Car = n };
                        break;
                    }
                case "--minutes":
                    {
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 600)
                            return Fail($"--minutes needs a whole number from 1 to 600, not \"{v}\"");
                        o = o with { Minutes = n };
                        break;
                    }
                case "--stage-file":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail("--stage-file needs a file name");
                        o = o with { StageFile = v };
                        break;
                    }
                case "--quality":
                    {
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q > 5)
                            return Fail($"--quality needs a level from 0 to 5, not \"{v}\"");
                        o = o with { Quality = q };
                        break;
                    }
                case "--frame-stats":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail("--frame-stats needs a file name");
                        o = o with { FrameStats = v };
                        break;
                    }
                case "--show":
                    {
                        var v = Next();
                        if (v == null || !Rallyline.Game.Levels.ScreenPreview.States.Contains(v))
                            return Fail($"--show needs one of {string.Join(", ", Rallyline.Game.Levels.ScreenPreview.States)}, not \"{v}\"");
                        o = o with { Show = v };
                        break;
                    }
                case "--check-png":
                    {
                        var f = Next(); var w = Next(); var h = Next();
                        if (string.IsNullOrEmpty(f) || !int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int pw)
                            || !int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int ph) || pw < 1 || ph < 1)
                            return Fail("--check-png needs FILE WIDTH HEIGHT");
                        o = o with { CheckPng = (f, pw, ph) };
                        break;
                    }
                default:
                    return Fail($"unknown option \"{a}\"");
            }
        }
        if (o.Headless && o.Screenshot != null) return Fail("--headless and --screenshot exclude each other: a screenshot needs the window");
        if (o.Headless && o.Frames == null && !o.Autopilot) return Fail("--headless needs --frames N (or --autopilot)");
        return new Result(o, null);
    }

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
