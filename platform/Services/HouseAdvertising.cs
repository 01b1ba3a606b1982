namespace Rallyline.Platform.Services;

/// <summary>
/// The default advertising: an in-game interstitial for the garage. It closes on a click or after
/// <see cref="DisplaySeconds"/> of real time (it must also close while the game is paused). The state is
/// headless; the desktop draws it while <see cref="Visible"/>, forwards clicks to <see cref="Click"/> and
/// calls <see cref="Update"/> once a frame.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    public const string DefaultText = "New cars are waiting in the garage. Collect coins on the stages and drive one home!";

    private readonly FrameClock clock;
    private readonly List<Action> closing = new();
    private float shownAt;

    public HouseAdvertising(FrameClock clock) { this.clock = clock; }

    public bool IsInitialized { get; private set; }
    public float DisplaySeconds { get; set; } = 5f;
    public string Text { get; set; } = DefaultText;
    public bool Visible { get; private set; }
    /// <summary>Interstitials shown since start, for the host's own statistics.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Seconds until the panel closes by itself; 0 when hidden.</summary>
    public float TimeLeft => Visible ? MathF.Max(0f, DisplaySeconds - (clock.UnscaledTime - shownAt)) : 0f;

    public void Initialize() => IsInitialized = true;

    public void ShowInterstitial(Action? closed = null)
    {
        // A request while one is up joins it instead of stacking a second panel.
        if (closed != null) closing.Add(closed);
        if (Visible) return;
        Visible = true;
        shownAt = clock.UnscaledTime;
        ShownCount++;
    }

    /// <summary>A click anywhere on the panel closes it.</summary>
    public void Click()
    {
        if (Visible) Close();
    }

    /// <summary>Closes the panel once its time is up.</summary>
    public void Update()
    {
        if (Visible && TimeLeft <= 0f) Close();
    }

    private void Close()
    {
        Visible = false;
        var callbacks = closing.ToArray();
        closing.Clear();
        foreach (var cb in callbacks)
        {
            try { cb(); }
            catch (Exception ex) { Log.Error($"An advertisement's closing callback failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
