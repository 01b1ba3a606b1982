using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// Copies every log line to the console and to a log file in the data folder. The logs of the previous runs are
/// kept beside it ("rallyline.1.log" the last, up to <see cref="KeptRuns"/>), so a crash's error lines survive a restart.
/// </summary>
public sealed class LogSinks : IDisposable
{
    public const string FileName = "rallyline.log";
    public const int KeptRuns = 3;

    private readonly TextWriter console;
    private StreamWriter? file;
    private readonly object gate = new();

    public LogSinks(TextWriter console, string? filePath)
    {
        this.console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                Rotate(filePath, console);
                file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.WriteLine($"[Warning] no log file ({ex.Message}); logging to the console only");
            }
        }
        Log.LineWritten += Write;
    }

    /// <summary>"NAME.log" becomes "NAME.1.log", "NAME.1.log" becomes "NAME.2.log" and so on; the oldest is dropped.</summary>
    public static void Rotate(string filePath, TextWriter? console = null)
    {
        try
        {
            if (!File.Exists(filePath)) return;
            File.Delete(Kept(filePath, KeptRuns));
            for (int n = KeptRuns - 1; n >= 1; n--)
                if (File.Exists(Kept(filePath, n))) File.Move(Kept(filePath, n), Kept(filePath, n + 1), true);
            File.Move(filePath, Kept(filePath, 1), true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new run's log matters more than the old ones.
            console?.WriteLine($"[Warning] the previous log could not be kept ({ex.Message})");
        }
    }

    /// <summary>The log of the run <paramref name="runsAgo"/> runs before this one.</summary>
    public static string Kept(string filePath, int runsAgo)
    {
        var dir = Path.GetDirectoryName(filePath) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(filePath)}.{runsAgo}{Path.GetExtension(filePath)}");
    }

    public string? FilePath => (file?.BaseStream as FileStream)?.Name;

    private void Write(LogLine line)
    {
        lock (gate)
        {
            var text = line.ToString();
            console.WriteLine(text);
            try { file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {text}"); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= Write;
        lock (gate) { file?.Dispose(); file = null; }
    }
}
