using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Levels;

/// <summary>
/// The window settings in the preferences: size, full screen and vsync. The first run asks for a 1920 × 1080 window
/// (clamped to the display); afterwards the player's own settings stand.
/// </summary>
public static class WindowRequest
{
    public const string WidthKey = PrefKeys.ScreenWidth, HeightKey = PrefKeys.ScreenHeight, FullScreenKey = PrefKeys.FullScreen, VSyncKey = PrefKeys.VSync;

    public static void FirstRun(World world)
    {
        var prefs = StandardServices.Prefs(world);
        if (prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey))
        {
            Apply(world);
            return;
        }
        var modes = world.Graphics.SupportedResolutions;
        var largest = modes.Count > 0 ? modes[^1] : new Resolution(1920, 1080);
        int w = System.Math.Min(1920, largest.Width), h = System.Math.Min(1080, largest.Height);
        Store(world, w, h, false);
    }

    /// <summary>Puts the stored window settings into effect.</summary>
    public static void Apply(World world)
    {
        var prefs = StandardServices.Prefs(world);
        int w = prefs.GetInt(WidthKey, 1280), h = prefs.GetInt(HeightKey, 720);
        if (w < 320 || h < 200) { w = 1280; h = 720; }
        bool full = prefs.GetInt(FullScreenKey, 0) == 1;
        var graphics = world.Graphics;
        graphics.VSync = prefs.GetInt(VSyncKey, 1) == 1;
        if (graphics.Resolution.Width != w || graphics.Resolution.Height != h || graphics.FullScreen != full)
            graphics.SetResolution(w, h, full);
    }

    public static void Store(World world, int width, int height, bool fullScreen)
    {
        var prefs = StandardServices.Prefs(world);
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
        prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        Apply(world);
    }

    private sealed class Following;

    /// <summary>From now on, what the player makes of the window goes into the world's preferences.</summary>
    public static void Follow(World world)
    {
        if (world.Services.Get<Following>() != null) return;
        world.Services.Set(new Following());
        world.Graphics.WindowChanged += (size, full) => Remember(world, size.Width, size.Height, full);
    }

    /// <summary>What the player made of the window itself (its size, the full-screen key): kept for the next start, applied already.</summary>
    public static void Remember(World world, int width, int height, bool fullScreen)
    {
        var prefs = StandardServices.Prefs(world);
        if (width >= 320 && height >= 200)
        {
            prefs.SetInt(WidthKey, width);
            prefs.SetInt(HeightKey, height);
        }
        prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }

    public static void StoreVSync(World world, bool on)
    {
        StandardServices.Prefs(world).SetInt(VSyncKey, on ? 1 : 0);
        world.Graphics.VSync = on;
    }
}
