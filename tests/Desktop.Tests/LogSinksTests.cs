/*
 * Checks how LogSinks rotates its log files over several runs in a temporary directory that each
 * test instance creates and Dispose deletes. Each loop pass stands for one run of the program.
 */
using Rallyline.Desktop;
using Rallyline.Platform;

namespace Desktop.Tests;

public sealed class LogSinksTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-log-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_error_lines_of_earlier_runs_survive_a_restart_and_only_a_few_runs_are_kept()
    {
        var path = Path.Combine(dir, LogSinks.FileName);
        for (int run = 1; run <= LogSinks.KeptRuns + 2; run++)
        {
            // Disposed at the end of each pass, so one run's sinks are closed before the next run
            // opens the same path.
            using var sinks = new LogSinks(TextWriter.Null, path);
            Log.Error($"run {run} failed");
        }

        // The literal 5 is KeptRuns + 2 with KeptRuns at 3, so changing that constant means
        // changing these numbers too. Kept 1 to 3 then hold runs 4, 3 and 2, and run 1 is gone.
        Assert.Contains("run 5 failed", File.ReadAllText(path));
        for (int ago = 1; ago <= LogSinks.KeptRuns; ago++)
        {
            var kept = LogSinks.Kept(path, ago);
            Assert.Equal(Path.Combine(dir, $"rallyline.{ago}.log"), kept);
            Assert.Contains($"[Error] run {5 - ago} failed", File.ReadAllText(kept));
        }
        Assert.Equal(LogSinks.KeptRuns + 1, Directory.GetFiles(dir, "rallyline*.log").Length);
    }
}
