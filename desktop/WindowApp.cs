using System.Diagnostics;
using Raylib_cs;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Desktop;

/// <summary>The windowed game: input in, one frame of the world, the 3D view and the UI out.</summary>
internal static class WindowApp
{
    public static int Run(GameHost host, string scene, Options o)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Log.Error($"No window can be opened: {why}. The desktop needs an X display (or run with --headless --frames N)");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (o.Screenshot == null) flags |= ConfigFlags.ResizableWindow;
        // Taken when the window opens: a change of level in the game applies it at the next start.
        if (RenderQuality.Of(host.World.Graphics).Antialiasing > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        captureFolder = Directory.GetCurrentDirectory();
        Raylib.InitWindow(o.Width, o.Height, "Rallyline");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("No window could be opened; the desktop needs an X display (try --headless)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // The menus are laid out for 1024 × 576 and up.
        Raylib.SetWindowMinSize(1024, 576);
        bool bounded = o.Frames != null || o.Screenshot != null;
        if (!bounded) Raylib.SetTargetFPS(System.Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));

        int exit = 0;
        var world = host.World;
        using (var audio = new RaylibAudio())
        using (var device = audio.Ready ? new RaylibStreamSink() : null)
        using (var graphics = new GraphicsApplier(host.World.Graphics, locked: o.Screenshot != null))
        using (var scene3d = new SceneRenderer())
        using (var ui = new UIRenderer())
        using (var editor = new EditorView { Renderer3D = scene3d })
        using (var rawInput = new RaylibInput())
        {
            world.Services.Set<ITextMeasure>(ui);
            // The device plays the game's own mix: the same samples a recording of this run gets.
            var output = device != null || AudioOutput.Of(world) != null ? AudioRecording.OutputOf(world) : null;
            if (device != null) output!.Sinks.Add(device);
            bool minimised = false;
            var loop = host.Loop;
            loop.Source = rawInput;
            long loadStart = Stopwatch.GetTimestamp();
            scene3d.Attach(world);
            host.LoadStartScene(scene);
            int frames = o.Frames ?? (o.Screenshot != null ? CommandLine.DefaultScreenshotFrames : int.MaxValue);
            var intervals = new List<double>();
            var work = new List<double>();
            var logic = new List<double>();
            var clock = Stopwatch.StartNew();
            double last = 0;
            string? capture = null;

            for (int f = 0; f < frames && !world.QuitRequested; f++)
            {
                // The close button is one frame's request: unsaved edits in the editor ask before it ends the game.
                if (Raylib.WindowShouldClose() && Rallyline.Editor.EditorScreen.MayClose(world)) break;
                double start = clock.Elapsed.TotalMilliseconds;
                if (f > 0) intervals.Add(start - last);
                last = start;

                if (Raylib.IsWindowMinimized() != minimised)
                {
                    minimised = !minimised;
                    world.ApplicationPause(minimised);
                }
                graphics.Apply();
                var screen = UIScreen.For(world);
                screen.Width = Raylib.GetScreenWidth();
                screen.Height = Raylib.GetScreenHeight();

                float dt = bounded ? GameHost.HeadlessFrameTime : System.Math.Min(Raylib.GetFrameTime(), 0.1f);
                double logicStart = clock.Elapsed.TotalMilliseconds;
                // Esc is the scene's pause/back action: only the window's close button or a menu's quit ends the game.
                loop.Step(dt);
                logic.Add(clock.Elapsed.TotalMilliseconds - logicStart);
                if (world.Input.ActionDown(GameAction.FullScreen)) Raylib.ToggleBorderlessWindowed();
                // The guide overlay is a developer's view, not a game control.
                if (world.Input.GetKeyDown(Key.F3)) world.Guides.Visible = !world.Guides.Visible;
                if (world.Input.ActionDown(GameAction.Screenshot)) capture = ScreenshotPath();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlConvert.ToRl(scene3d.ClearColor(world)));
                Guarded("3D view", () => scene3d.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Guarded("editor", () => editor.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Guarded("UI", () => ui.Draw(world, world.Clock.UnscaledTime));
                if (o.Screenshot != null && f == frames - 1) capture = o.Screenshot;
                if (capture != null)
                {
                    if (!Save(capture) && capture == o.Screenshot) exit = 1;
                    capture = null;
                }
                // The software rasteriser draws in the swap unless made to finish first: then work counts it too.
                SceneRenderer.FinishFrame();
                work.Add(clock.Elapsed.TotalMilliseconds - start);
                Raylib.EndDrawing();
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) RemoveLibraryCapture();
                if (f == 0) LogFirstFrame(loadStart);
            }
            if (work.Count >= 10)
                Log.Info($"Frame time over {work.Count} frames: median {Median(intervals):F2} ms between frames, {Median(work):F2} ms of work");
            if (o.FrameStats != null) FrameStatsFile.Write(o.FrameStats, intervals, work, logic);
            loop.Source = null;
            world.Services.Set<ITextMeasure>(new EstimatedTextMeasure());
            // The world outlives the device: later sounds go nowhere.
            if (device != null) output!.Sinks.Remove(device);
        }
        Raylib.CloseWindow();
        return exit;
    }

    private static void LogFirstFrame(long loadStart)
    {
        double load = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        double start = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"First frame drawn {load:F0} ms after the scene load began, {start:F0} ms after the process started");
    }

    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>A drawing fault costs that part of one frame, not the game; each distinct fault is logged once.</summary>
    private static void Guarded(string what, Action draw)
    {
        try { draw(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var text = $"Drawing the {what} failed: {ex.GetType().Name}: {ex.Message}";
            if (reported.Add(text)) Log.Error(text);
        }
    }

    private static string captureFolder = ".";

    /// <summary>
    /// The window library takes a picture of its own on F12, numbered, into the folder the game started in; the
    /// game's own goes to the data folder, so the library's just made is a stray file and goes.
    /// </summary>
    private static void RemoveLibraryCapture()
    {
        try
        {
            var since = DateTime.UtcNow.AddSeconds(-5);
            foreach (var file in Directory.EnumerateFiles(captureFolder, "screenshot???.png"))
                if (System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(file), "^screenshot[0-9]{3}\\.png$") && File.GetLastWriteTimeUtc(file) >= since)
                    File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"A stray screenshot could not be removed: {ex.Message}"); }
    }

    private static string ScreenshotPath()
    {
        DataFolder.Ensure();
        return DataFolder.File($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Reads the frame drawn so far and writes it as a PNG.</summary>
    private static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) { Log.Info($"Screenshot saved to {path}"); return true; }
            Log.Error($"Screenshot could not be written to {path}");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
