using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>The autopilot options of the stage scenes: who drives, and a headless run to the finish.</summary>
public static class StageDriving
{
    public static void UseAutopilot(World world)
    {
        var options = world.Services.Get<StageOptions>() ?? new StageOptions();
        options.Autopilot = true;
        world.Services.Set(options);
    }

    /// <summary>
    /// Runs the stage headless at the fixed frame time until the car finishes or <paramref name="minutes"/> of
    /// simulated time have passed; prints the finish time. 0 when the finish was reached, 1 otherwise.
    /// </summary>
    public static int RunToFinish(GameHost host, string scene, int minutes, TextWriter stdout, TextWriter stderr)
    {
        host.LoadStartScene(scene);
        var run = host.World.FindFirst<StageRun>();
        if (run == null)
        {
            stderr.WriteLine($"rallyline: \"{scene}\" is not a stage; --autopilot drives stages only");
            return CommandLine.UsageError;
        }
        long bound = (long)minutes * 60 * 60;
        host.Loop.Run(bound, () => run.Finished);
        if (!run.Finished)
        {
            stderr.WriteLine($"rallyline: the autopilot did not reach the finish of {run.Data.Name} within {minutes} simulated minutes");
            return 1;
        }
        // The finish panel comes up a moment after the line; the run ends once it shows.
        var panel = host.World.FindAll<Rallyline.Game.Records.FinishPanel>(includeInactive: true).FirstOrDefault();
        for (int f = 0; panel != null && !panel.Shown && f < 10 * 60; f++)
        {
            host.World.Input.BeginFrame();
            host.Step(GameHost.HeadlessFrameTime);
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run.Data.Name}: finished in {run.Elapsed:F2} s"));
        return 0;
    }
}
