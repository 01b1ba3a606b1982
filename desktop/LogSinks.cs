using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>Copies every log line to the console and to a log file in the data folder.</summary>
public sealed class LogSinks : IDisposable
{
    public const string FileName = "rallyline.log";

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
                file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.WriteLine($"[Warning] no log file ({ex.Message}); logging to the console only");
            }
        }
        Log.LineWritten += Write;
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
