namespace Rallyline.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>The game's log. Lines are kept in memory so tests can read them back; sinks (console, file) are added by the host.</summary>
public static class Log
{
    private static readonly List<LogLine> lines = new();
    private static readonly object gate = new();
    private const int MaxKept = 10_000;

    public static event Action<LogLine>? LineWritten;

    public static IReadOnlyList<LogLine> Lines { get { lock (gate) return lines.ToArray(); } }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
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

    public static void Clear() { lock (gate) lines.Clear(); }

    public static bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            foreach (var l in lines)
                if (l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
}
