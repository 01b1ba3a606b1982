/*
 * Turns a command line into one run of the game and an exit code. Run answers usage errors, help
 * and the PNG check first, then opens the log and the host, puts the options into the host's
 * world, and ends in one of three ways: a headless autopilot drive to the finish, a fixed number
 * of headless frames, or the window. The using locals are released in reverse order, so the log
 * outlives the host and still receives errors from its shutdown.
 */
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null)
        {
            stderr.WriteLine($"rallyline: {parsed.Error}");
            stderr.WriteLine("Try --help.");
            return CommandLine.UsageError;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Stays ahead of the data folder, log and host, so checking an image creates none of them.
        if (o.CheckPng is { } png) return PngCheck.Check(png.File, png.Width, png.Height, stdout);

        string logPath;
        try { logPath = Path.Combine(DataFolder.Ensure(), LogSinks.FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { logPath = ""; stderr.WriteLine($"rallyline: data folder unusable: {ex.Message}"); }
        using var sinks = new LogSinks(stdout, logPath.Length > 0 ? logPath : null);
        using var host = new GameHost();
        if (o.Quality is int quality) host.World.Graphics.SetQualityLevel(quality);
        // Has to come before the HasScene test below, which would otherwise refuse the scene this
        // call adds.
        if (o.StageFile != null && !RegisterStageFile(host, o.StageFile, stderr)) return 1;
        EditorHook.Register(host.World, o);

        // The autopilot drives stages: with no stage named it drives the first.
        var scene = o.Scene ?? (o.StageFile != null ? StageFileScene : o.Autopilot ? StageScene.Level1 : GameScenes.DefaultScene);
        // An explicit scene wins over a stage file, and that over the autopilot's first stage: a
        // stage file with the autopilot gives "StageFile".
        if (!host.HasScene(scene))
        {
            stderr.WriteLine($"rallyline: unknown scene \"{scene}\"; known scenes: {string.Join(", ", host.World.Scenes.Names.Order(StringComparer.Ordinal))}");
            return CommandLine.UsageError;
        }

        if (o.Car is { } car) host.World.Services.Set(new Rallyline.Game.Garage.GarageStart { Browse = car });
        using var online = Rallyline.Game.Online.OnlineService.Start(host.World, o.Server);
        if (o.Autopilot) StageDriving.UseAutopilot(host.World);
        if (o.Show != null) host.World.Services.Set(new Rallyline.Game.Levels.ScreenPreview(o.Show));
        using var recording = o.RecordAudio != null ? AudioRecording.Start(host.World, o.RecordAudio, device: !o.Headless) : null;
        // A null recording is normal when none was asked for; only a requested one that did not
        // start ends the run.
        if (o.RecordAudio != null && recording == null) return 1;
        // With a frame count given, a headless autopilot run takes the fixed-length path below
        // instead.
        if (o.Headless && o.Autopilot && o.Frames == null)
        {
            // The code is kept while the queue drains for up to 60 seconds; a failed hand-over
            // only prints a warning and does not change it.
            int code = StageDriving.RunToFinish(host, scene, o.Minutes, stdout, stderr);
            // A headless run hands its best to the service before it ends.
            if (online != null && !online.Drain(TimeSpan.FromSeconds(60))) stderr.WriteLine("rallyline: the run could not be handed to the online service; it waits in the queue");
            return code;
        }
        if (o.Headless)
        {
            host.LoadStartScene(scene);
            // Needs a frame count: headless runs without one get past the branch above only when
            // the autopilot is off, and Value throws on null.
            host.RunHeadless(o.Frames!.Value);
            Log.Info($"Ran {o.Frames} frames of \"{scene}\" headless");
            return 0;
        }
        return WindowApp.Run(host, scene, o);
    }

    public const string StageFileScene = "StageFile";

    /// <summary>A stage from a file outside the game's own, checked as the carried ones are, as the scene "StageFile".</summary>
    private static bool RegisterStageFile(GameHost host, string path, TextWriter stderr)
    {
        try
        {
            // Read and parsed once, now, so a bad file stops the program before a scene is
            // registered. The scene's builder captures both results and does not open the file
            // again.
            var bytes = File.ReadAllBytes(path);
            var data = StageDataLoader.Parse(bytes, Path.GetFileName(path));
            host.World.Scenes.Register(StageFileScene, w => StageScene.Build(w, data, bytes, StageFileScene, data.IsCustom ? StageVariant.Custom : StageVariant.Stage));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or StageDataException)
        {
            stderr.WriteLine($"rallyline: the stage file \"{path}\" cannot be played: {ex.Message}");
            return false;
        }
    }
}
