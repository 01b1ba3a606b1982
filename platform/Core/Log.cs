namespace Rallyline.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>Kept log lines and the sinks that see each new one. Safe to write from several threads.</summary>
public sealed class LogBook
{
    private readonly List<LogLine> lines = new();
    private readonly object gate = new();
    private const int MaxKept = 10_000;

    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count >= MaxKept) lines.RemoveRange(0, MaxKept / 2);
            lines.Add(line);
        }
        var sinks = LineWritten;
        if (sinks == null) return;
        // A failing sink (a full disk, a closed console) must never break the caller's frame.
        foreach (Action<LogLine> sink in sinks.GetInvocationList())
        {
            try { sink(line); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                lock (gate) lines.Add(new LogLine(LogLevel.Error, $"Log sink failed: {ex.GetType().Name}: {ex.Message}"));
            }
        }
    }

    public void Clear() { lock (gate) lines.Clear(); }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            foreach (var l in lines)
                if (l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
}

/// <summary>
/// The game's log. Lines go to the book of the current flow of work: the one a <see cref="Capture"/> opened (it
/// follows the tasks and threads started inside it, so a test reads back only its own lines), else the process's.
/// Sinks (console, file) are added by the host.
/// </summary>
public static class Log
{
    private static readonly LogBook process = new();
    private static readonly AsyncLocal<LogBook?> captured = new();

    /// <summary>The book this flow writes to.</summary>
    public static LogBook Book => captured.Value ?? process;

    /// <summary>From here on this flow, and the work it starts, writes into a fresh book until the scope is disposed.</summary>
    public static LogScope Capture()
    {
        var scope = new LogScope(captured.Value);
        captured.Value = scope.Book;
        return scope;
    }

    internal static void Restore(LogBook? previous) => captured.Value = previous;

    public static event Action<LogLine>? LineWritten
    {
        add => Book.LineWritten += value;
        remove => Book.LineWritten -= value;
    }

    public static IReadOnlyList<LogLine> Lines => Book.Lines;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text) => Book.Write(level, text);

    public static void Clear() => Book.Clear();

    public static bool Contains(LogLevel level, string fragment) => Book.Contains(level, fragment);

    public static IEnumerable<string> Texts(LogLevel level) => Book.Texts(level);
}

/// <summary>A flow's own log book; disposing it puts back the one before.</summary>
public sealed class LogScope : IDisposable
{
    private readonly LogBook? previous;
    internal LogScope(LogBook? previous) { this.previous = previous; }

    public LogBook Book { get; } = new();

    public void Dispose() => Log.Restore(previous);
}
