namespace Rallyline.Platform;

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>
/// Graphics quality level and screen resolution as a world's game asks for them. The desktop listens to
/// <see cref="Changed"/> and applies them; headless runs only keep the values.
/// </summary>
public sealed class GraphicsSettings
{
    private static readonly string[] defaultNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private string[] names = defaultNames;
    private int quality = 3;
    private Resolution resolution = new(1280, 720);
    private bool fullScreen;
    private bool vsync = true;
    private Resolution[] supported = { new(1280, 720), new(1600, 900), new(1920, 1080) };

    /// <summary>Raised after the quality, resolution or full-screen flag changes.</summary>
    public event Action? Changed;

    public IReadOnlyList<string> QualityNames => names;

    /// <summary>The current quality level, an index into <see cref="QualityNames"/>.</summary>
    public int QualityLevel
    {
        get => quality;
        set => SetQualityLevel(value, true);
    }

    /// <summary>Whether the last quality change asked for expensive changes (anti-aliasing and the like) at once.</summary>
    public bool ApplyExpensiveChanges { get; private set; } = true;

    /// <summary>Sets the level, clamped to the known levels.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        quality = System.Math.Clamp(level, 0, names.Length - 1);
        ApplyExpensiveChanges = applyExpensiveChanges;
        Changed?.Invoke();
    }

    public Resolution Resolution => resolution;
    public bool FullScreen => fullScreen;

    /// <summary>Frames wait for the display's refresh.</summary>
    public bool VSync
    {
        get => vsync;
        set { if (vsync == value) return; vsync = value; Changed?.Invoke(); }
    }

    /// <summary>What the current quality level draws.</summary>
    public QualityProfile Profile => QualityProfile.For(quality, names.Length);

    /// <summary>What the display offers, smallest first; the desktop fills it in.</summary>
    public IReadOnlyList<Resolution> SupportedResolutions => supported;

    public void SetResolution(int width, int height, bool fullScreenMode, int refreshRate = 60)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a resolution needs a positive width and height");
        resolution = new Resolution(width, height, refreshRate);
        fullScreen = fullScreenMode;
        Changed?.Invoke();
    }

    /// <summary>
    /// Raised when the player changed the window itself (dragged its size, toggled full screen with the key), with
    /// the windowed size and the full-screen flag now in effect; <see cref="Changed"/> is not raised, as there is
    /// nothing left to apply.
    /// </summary>
    public event Action<Resolution, bool>? WindowChanged;

    /// <summary>
    /// The desktop tells what the player made of the window. In full screen the size is the display's, so the
    /// windowed size is kept for the way back.
    /// </summary>
    public void ReportWindow(int width, int height, bool fullScreenMode)
    {
        if (!fullScreenMode && width > 0 && height > 0) resolution = resolution with { Width = width, Height = height };
        fullScreen = fullScreenMode;
        WindowChanged?.Invoke(resolution, fullScreen);
    }

    /// <summary>Set by the desktop from the display's modes.</summary>
    public void SetSupportedResolutions(IEnumerable<Resolution> modes)
    {
        var list = modes.Distinct().OrderBy(r => r.Width * r.Height).ThenBy(r => r.RefreshRate).ToArray();
        if (list.Length > 0) supported = list;
    }

    /// <summary>Set by the desktop when it has its own level names.</summary>
    public void SetQualityNames(IEnumerable<string> levelNames)
    {
        var list = levelNames.ToArray();
        if (list.Length == 0) return;
        names = list;
        quality = System.Math.Clamp(quality, 0, names.Length - 1);
    }
}

/// <summary>
/// How far the view reaches at a quality level. What is drawn within it, and how finely, is the renderer's
/// <see cref="RenderQuality"/> of the same level.
/// </summary>
public readonly record struct QualityProfile(float DrawDistance)
{
    private static readonly QualityProfile[] levels =
    {
        new(350f), new(550f), new(800f), new(1100f), new(1300f), new(1500f),
    };

    /// <summary>The profile of level <paramref name="level"/> of <paramref name="count"/>; other counts spread over the same range.</summary>
    public static QualityProfile For(int level, int count)
    {
        if (count <= 1) return levels[^1];
        int i = (int)MathF.Round(System.Math.Clamp(level, 0, count - 1) * (levels.Length - 1) / (float)(count - 1));
        return levels[i];
    }
}
