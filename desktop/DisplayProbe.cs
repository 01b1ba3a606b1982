using System.Runtime.InteropServices;

namespace Rallyline.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries: when it cannot reach a display it
/// does not fail cleanly but takes the process down.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null; // left to the window library
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the X display \"{name}\" does not answer";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return "libX11 is not installed"; }
        catch (EntryPointNotFoundException) { return "libX11 is not usable"; }
    }
}
