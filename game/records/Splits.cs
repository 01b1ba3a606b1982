using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Records;

/// <summary>
/// Split times at the checkpoints along the stage: each is the run's time when the car first passes it, shown on the
/// HUD with the difference to the best run's split there.
/// </summary>
public sealed class SplitTimes : Component
{
    public const int Checkpoints = 4;

    public Func<float>? runTime;
    /// <summary>The best run's splits, or empty when there is none to compare with.</summary>
    public float[] bestSplits = [];
    public Label? label;
    public SceneNode? box;
    public float showFor = 4f;

    private readonly float[] splits = new float[Checkpoints];
    private readonly bool[] passed = new bool[Checkpoints];
    private float shownAt = float.NaN;

    public int PassedCount { get; private set; }
    public bool Passed(int index) => passed[index];
    public float Split(int index) => splits[index];

    /// <summary>The splits so far, in checkpoint order; NaN where a checkpoint was not passed.</summary>
    public float[] Times()
    {
        var t = new float[Checkpoints];
        for (int i = 0; i < Checkpoints; i++) t[i] = passed[i] ? splits[i] : float.NaN;
        return t;
    }

    public void Pass(int index)
    {
        if ((uint)index >= Checkpoints || passed[index] || runTime == null) return;
        float t = runTime();
        passed[index] = true;
        splits[index] = t;
        PassedCount++;
        if (label == null) return;
        bool against = index < bestSplits.Length && float.IsFinite(bestSplits[index]);
        float d = against ? t - bestSplits[index] : 0f;
        if (TryFormat(index, t, against, d, text, out int n)) label.SetText(text.AsSpan(0, n));
        label.Color = !against ? Color.White : d <= 0f ? new Color(0.45f, 1f, 0.5f, 1f) : new Color(1f, 0.45f, 0.4f, 1f);
        Show(true);
        shownAt = World.Clock.Time;
    }

    private readonly char[] text = new char[96];

    /// <summary>"Split 2/4  1:05.234", with "   -0.120 s" after it when there is a best split to compare with.</summary>
    public static string Text(int index, float time, float? best)
    {
        var buffer = new char[96];
        bool against = best is { } b && float.IsFinite(b);
        return TryFormat(index, time, against, against ? time - best!.Value : 0f, buffer, out int n) ? new string(buffer, 0, n) : "";
    }

    private static bool TryFormat(int index, float time, bool against, float difference, Span<char> into, out int written)
    {
        written = 0;
        var w = new SpanWriter(into);
        bool ok = w.Add("Split ") && w.Add(index + 1) && w.Add("/") && w.Add(Checkpoints) && w.Add("  ")
            && RunTimeText.TryFormat(time, w.Rest, out int a) && w.Advance(a);
        if (ok && against) ok = w.Add("   ") && RunTimeText.TryFormatDifference(difference, w.Rest, out int b) && w.Advance(b);
        written = w.Length;
        return ok;
    }

    /// <summary>The split box on or off through its graphics, not the node tree, so passing a checkpoint allocates nothing.</summary>
    public void Show(bool on)
    {
        if (box == null) return;
        foreach (var part in parts ??= box.GetComponentsInChildren<Graphic>(true).ToArray()) part.Enabled = on;
    }

    private Graphic[]? parts;

    public override void OnFirstFrame()
    {
        // The label's own buffer grows to the longest text now rather than at the first checkpoint.
        if (label == null) return;
        text.AsSpan().Fill(' ');
        label.SetText(text);
        label.SetText(ReadOnlySpan<char>.Empty);
    }

    public override void OnFrame()
    {
        if (!float.IsNaN(shownAt) && World.Clock.Time - shownAt >= showFor)
        {
            Show(false);
            shownAt = float.NaN;
        }
    }

    /// <summary>Whether the split box shows now.</summary>
    public bool Showing => box != null && box.ActiveInHierarchy && box.GetComponent<Graphic>() is { Enabled: true };
}

/// <summary>Writes into a span piece by piece; false once it is full.</summary>
internal ref struct SpanWriter(Span<char> into)
{
    private readonly Span<char> into = into;
    public int Length { get; private set; }
    public readonly Span<char> Rest => into[Length..];

    public bool Add(ReadOnlySpan<char> s)
    {
        if (!s.TryCopyTo(Rest)) return false;
        Length += s.Length;
        return true;
    }

    public bool Add(long v, ReadOnlySpan<char> format = default)
    {
        if (!v.TryFormat(Rest, out int n, format, System.Globalization.NumberFormatInfo.InvariantInfo)) return false;
        Length += n;
        return true;
    }

    public bool Advance(int n) { Length += n; return true; }
}

/// <summary>A checkpoint's trigger: the player's car passing it hands its split to <see cref="SplitTimes"/>.</summary>
public sealed class SplitGate : Component
{
    public SplitTimes? splits;
    public Car? car;
    public int index;

    public override void OnTriggerEntered(Collider other)
    {
        if (car != null && other.Node.GetComponentInParent<Car>() == car) splits?.Pass(index);
    }
}
