using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>Applies the game's resolution and full-screen requests to the window, between frames.</summary>
internal sealed class GraphicsApplier : IDisposable
{
    private static readonly (int w, int h)[] CommonModes =
    {
        (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private readonly GraphicsSettings settings;
    private readonly bool locked;
    private readonly WindowWatch watch = new();
    private bool pending;
    private bool vsync = true;

    /// <param name="locked">Keep the window as it is (a screenshot run must keep its size).</param>
    public GraphicsApplier(GraphicsSettings settings, bool locked)
    {
        this.settings = settings;
        this.locked = locked;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int hz = System.Math.Max(30, Raylib.GetMonitorRefreshRate(monitor));
        if (mw > 0 && mh > 0)
        {
            var modes = CommonModes.Where(m => m.w <= mw && m.h <= mh).Select(m => new Resolution(m.w, m.h, hz)).ToList();
            modes.Add(new Resolution(mw, mh, hz));
            settings.SetSupportedResolutions(modes);
        }
        settings.Changed += OnChanged;
    }

    private void OnChanged() => pending = true;

    /// <summary>Called once a frame outside drawing.</summary>
    public void Apply()
    {
        bool full0 = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // The player's own changes go back into the settings, so they stand at the next start.
        if (!locked && watch.Observe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), full0) is { } seen)
        {
            settings.ReportWindow(seen.Width, seen.Height, seen.FullScreen);
            Log.Info(seen.FullScreen ? "Full screen, kept for the next start" : $"Window {seen.Width} x {seen.Height}, kept for the next start");
        }
        if (!pending) return;
        pending = false;
        watch.Applying();
        if (settings.VSync != vsync)
        {
            vsync = settings.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Log.Info(vsync ? "Vsync on" : "Vsync off");
        }
        var want = settings.Resolution;
        bool full = settings.FullScreen;
        if (locked)
        {
            Log.Info($"Resolution {want.Width} x {want.Height} kept for later: this run keeps its window size");
            return;
        }
        bool isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != isFull) Raylib.ToggleBorderlessWindowed();
        if (!full)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int w = mw > 0 ? System.Math.Min(want.Width, mw) : want.Width;
            int h = mh > 0 ? System.Math.Min(want.Height, mh) : want.Height;
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        }
    }

    public void Dispose() => settings.Changed -= OnChanged;
}

/// <summary>
/// Tells the player's changes of the window (a drag of its edge, the full-screen key) from the game's own: what
/// follows a request of the game is taken as the new normal until the window has settled.
/// </summary>
public sealed class WindowWatch
{
    /// <summary>Frames a requested change may take to show in the window's size.</summary>
    public const int SettleFrames = 30;

    private int width = -1, height = -1;
    private bool fullScreen;
    private int settling;

    public readonly record struct Seen(int Width, int Height, bool FullScreen);

    /// <summary>The game is about to change the window.</summary>
    public void Applying() => settling = SettleFrames;

    /// <summary>Once a frame, the window as it is; what the player changed since the last frame, or null.</summary>
    public Seen? Observe(int w, int h, bool full)
    {
        bool first = width < 0;
        bool changed = full != fullScreen || (!full && (w != width || h != height));
        width = w; height = h; fullScreen = full;
        if (settling > 0) { settling--; return null; }
        if (first || !changed || w <= 0 || h <= 0) return null;
        return new Seen(w, h, full);
    }
}
