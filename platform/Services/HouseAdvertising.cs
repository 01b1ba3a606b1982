using Rallyline.Platform.UI;

namespace Rallyline.Platform.Services;

/// <summary>
/// The default advertising: an in-game interstitial for the garage, built of ordinary widgets on a modal canvas
/// above everything. It closes on a click, on confirm or back, or after <see cref="DisplaySeconds"/> of real time
/// (it must also close while the game is paused). Without a world (a clock only) it keeps its state headless.
/// </summary>
public sealed class HouseAdvertising : IAdvertising, IFrameService
{
    public const string DefaultText = "New cars are waiting in the garage. Collect coins on the stages and drive one home!";
    public const string DefaultHeadline = "Garage";

    private readonly FrameClock clock;
    private readonly World? world;
    private readonly List<Action> closing = new();
    private float shownAt;
    private Canvas? panel;
    private Label? countdown;
    private int shownSeconds = -1;

    public HouseAdvertising(FrameClock clock) { this.clock = clock; }

    /// <summary>An advertisement that shows as a canvas in <paramref name="world"/>.</summary>
    public HouseAdvertising(World world) : this(world.Clock) { this.world = world; }

    public bool IsInitialized { get; private set; }
    public float DisplaySeconds { get; set; } = 5f;
    /// <summary>The car or feature the panel promotes, as its title.</summary>
    public string Headline { get; set; } = DefaultHeadline;
    public string Text { get; set; } = DefaultText;
    public bool Visible { get; private set; }
    /// <summary>Interstitials shown since start, for the host's own statistics.</summary>
    public int ShownCount { get; private set; }
    /// <summary>The panel's canvas while it is up (with a world), else null.</summary>
    public Canvas? Panel => panel is { IsDestroyed: false } ? panel : null;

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
        if (world != null) Build(world);
    }

    /// <summary>A click anywhere on the panel closes it.</summary>
    public void Click()
    {
        if (Visible) Close();
    }

    /// <summary>Closes the panel once its time is up.</summary>
    public void Update()
    {
        if (!Visible) return;
        if (TimeLeft <= 0f) { Close(); return; }
        int seconds = (int)MathF.Ceiling(TimeLeft);
        if (countdown != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.Text = $"Closes in {seconds} s, or click to close";
        }
    }

    void IFrameService.AfterFrame() => Update();

    private void Close()
    {
        Visible = false;
        if (panel is { IsDestroyed: false }) panel.Node.Destroy();
        panel = null; countdown = null; shownSeconds = -1;
        var callbacks = closing.ToArray();
        closing.Clear();
        foreach (var cb in callbacks)
        {
            try { cb(); }
            catch (Exception ex) { Log.Error($"An advertisement's closing callback failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void Build(World w)
    {
        var canvas = Canvas.Create(w, "Interstitial", sortOrder: 10000);
        canvas.Node.KeepAcrossSceneLoads();
        canvas.Node.AddComponent<Modal>().OnBack.AddListener(Click);
        // The whole screen is the close button, so a click anywhere closes and nothing under it is hit.
        var backdrop = UIBuild.Rect(canvas.Node, "Backdrop", Vec2.Zero, Vec2.Zero);
        backdrop.StretchToParent();
        backdrop.Node.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var anywhere = backdrop.Node.AddComponent<Button>();
        anywhere.Navigable = false;
        anywhere.OnClick.AddListener(Click);

        var centre = new Vec2(0.5f, 0.5f);
        var box = UIBuild.Panel(backdrop.Node, "Panel", Vec2.Zero, new Vec2(640, 320), new Color(0.094f, 0.11f, 0.14f, 1f), centre, UIBuild.RoundedSprite);
        box.RaycastTarget = false;
        var amber = new Color(0.95f, 0.55f, 0.15f, 1f);
        UIBuild.Text(box.Node, "Headline", new Vec2(0, 110), new Vec2(600, 60), Headline, 44, TextAlignment.MiddleCenter, amber, centre);
        var lines = Wrap(w, Text, 26, 560);
        int n = System.Math.Min(lines.Count, 4);
        for (int i = 0; i < n; i++)
            UIBuild.Text(box.Node, "Text", new Vec2(0, 15 + ((n - 1) / 2f - i) * 36), new Vec2(560, 34), lines[i], 26, TextAlignment.MiddleCenter, Color.White, centre);
        countdown = UIBuild.Text(box.Node, "Countdown", new Vec2(0, -75), new Vec2(600, 30), "", 20, TextAlignment.MiddleCenter, new Color(0.75f, 0.78f, 0.85f, 1f), centre);
        var close = UIBuild.Button(box.Node, "Close", new Vec2(0, -125), new Vec2(180, 46), "Close", Click, amber, fontSize: 22, anchor: centre);
        panel = canvas;
        Update();
        // Selected as by keys, so confirm closes it too.
        EventSystem.For(w).Select(close);
    }

    private static List<string> Wrap(World w, string text, float size, float width)
    {
        var measure = EstimatedTextMeasure.For(w);
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure.Measure(next, size).X > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
