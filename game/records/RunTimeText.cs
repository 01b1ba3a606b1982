namespace Rallyline.Game.Records;

/// <summary>
/// The one way the game's own panels write a run's time (result, finish, boards, splits): minutes, then seconds to the
/// thousandth, "1:05.234". The running timer and the best-time label keep their own formats.
/// </summary>
public static class RunTimeText
{
    /// <summary>A run's time in whole milliseconds, to the nearest; a time that is no time reads 0.</summary>
    public static long Millis(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? (long)System.Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero) : 0;

    /// <summary>"1:05.234".</summary>
    public static string Format(float seconds) => FormatMillis(Millis(seconds));

    public static string FormatMillis(long ms)
    {
        Span<char> b = stackalloc char[32];
        return TryFormatMillis(ms, b, out int n) ? new string(b[..n]) : "";
    }

    public static bool TryFormat(float seconds, Span<char> into, out int written) => TryFormatMillis(Millis(seconds), into, out written);

    public static bool TryFormatMillis(long ms, Span<char> into, out int written)
    {
        if (ms < 0) ms = 0;
        var w = new SpanWriter(into);
        bool ok = w.Add(ms / 60000) && w.Add(":") && w.Add(ms / 1000 % 60, "00") && w.Add(".") && w.Add(ms % 1000, "000");
        written = ok ? w.Length : 0;
        return ok;
    }

    /// <summary>"+1.234 s" slower, "-1.234 s" faster; a difference under half a millisecond is "+0.000 s".</summary>
    public static string Difference(float seconds)
    {
        Span<char> b = stackalloc char[32];
        return TryFormatDifference(seconds, b, out int n) ? new string(b[..n]) : "";
    }

    public static bool TryFormatDifference(float seconds, Span<char> into, out int written)
    {
        long ms = float.IsFinite(seconds) ? (long)System.Math.Round(System.Math.Abs(seconds) * 1000.0, MidpointRounding.AwayFromZero) : 0;
        var w = new SpanWriter(into);
        bool ok = w.Add(seconds < 0f && ms > 0 ? "-" : "+") && w.Add(ms / 1000) && w.Add(".") && w.Add(ms % 1000, "000") && w.Add(" s");
        written = ok ? w.Length : 0;
        return ok;
    }
}
