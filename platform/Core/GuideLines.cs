namespace Rallyline.Platform;

public readonly record struct GuideLine(Vec3 From, Vec3 To, Color Color, float Until);
public readonly record struct GuideIcon(Vec3 Position, string Name, float Until);

/// <summary>Editor guide lines and icons. Drawn only as the desktop's debug overlay; a line with a duration stays that long.</summary>
public sealed class GuideLines
{
    private readonly World world;
    private readonly List<GuideLine> lines = new();
    private readonly List<GuideIcon> icons = new();

    internal GuideLines(World world) { this.world = world; }

    public IReadOnlyList<GuideLine> Lines => lines;
    public IReadOnlyList<GuideIcon> Icons => icons;

    /// <summary>Whether the overlay is shown (F3).</summary>
    public bool Visible { get; set; }

    public void Line(Vec3 from, Vec3 to, Color color, float duration = 0f) =>
        lines.Add(new GuideLine(from, to, color, world.Clock.UnscaledTime + duration));

    public void Icon(Vec3 position, string name, float duration = 0f) =>
        icons.Add(new GuideIcon(position, name, world.Clock.UnscaledTime + duration));

    public void Clear() { lines.Clear(); icons.Clear(); }

    /// <summary>Drops lines whose time is up; lines without a duration live for one frame.</summary>
    internal void EndFrame()
    {
        if (lines.Count == 0 && icons.Count == 0) return;
        float now = world.Clock.UnscaledTime;
        Expire(lines, now, static l => l.Until);
        Expire(icons, now, static i => i.Until);
    }

    // In place and without a capturing predicate, so a frame with guides allocates nothing.
    private static void Expire<T>(List<T> list, float now, Func<T, float> until)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (until(list[r]) >= now) list[w++] = list[r];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
