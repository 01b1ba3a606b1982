using System.Globalization;
using System.Text;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>Per-frame times of a windowed run for the frame-time harness: "interval_ms,work_ms,logic_ms" per frame.</summary>
internal static class FrameStatsFile
{
    public static void Write(string path, IReadOnlyList<double> intervals, IReadOnlyList<double> work, IReadOnlyList<double> logic)
    {
        var sb = new StringBuilder("interval_ms,work_ms,logic_ms\n");
        for (int i = 0; i < work.Count; i++)
        {
            // The first frame has no interval before it.
            double interval = i == 0 ? double.NaN : intervals[i - 1];
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{interval:F4},{work[i]:F4},{logic[i]:F4}\n"));
        }
        try { DataFolder.WriteAllTextAtomic(path, sb.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Frame stats could not be written to {path}: {ex.Message}"); }
    }
}
