namespace Rallyline.Platform;

/// <summary>A key of a <see cref="FloatCurve"/>: value at a time with the slopes arriving and leaving. An infinite slope holds the value (a step).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent)
{
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }
}

/// <summary>
/// A keyframe curve of one float over time: it passes through its keys, runs smoothly between them (cubic Hermite
/// with the keys' tangents) and holds the first and last values outside its range.
/// </summary>
public sealed class FloatCurve
{
    private readonly List<Keyframe> keys = new();

    public FloatCurve() { }

    /// <summary>A curve through the keys as given (sorted by time; a later key at the same time replaces an earlier one).</summary>
    public FloatCurve(params Keyframe[] keyframes)
    {
        foreach (var k in keyframes) Insert(k);
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Count;

    public float StartTime => keys.Count > 0 ? keys[0].Time : 0f;
    public float EndTime => keys.Count > 0 ? keys[^1].Time : 0f;
    public float Duration => EndTime - StartTime;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending at rest.</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static FloatCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key whose tangents follow its neighbours (a smooth curve); returns its index.</summary>
    public int AddKey(float time, float value)
    {
        int i = Insert(new Keyframe(time, value));
        float slope = SmoothSlope(i);
        keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        return i;
    }

    /// <summary>Adds a key with its own tangents; returns its index.</summary>
    public int AddKey(Keyframe key) => Insert(key);

    public void RemoveKey(int index) => keys.RemoveAt(index);

    private int Insert(Keyframe k)
    {
        if (!float.IsFinite(k.Time)) throw new ArgumentOutOfRangeException(nameof(k), "a key needs a finite time");
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < k.Time) lo = mid + 1; else hi = mid;
        }
        if (lo < keys.Count && keys[lo].Time == k.Time) keys[lo] = k;
        else keys.Insert(lo, k);
        return lo;
    }

    private float SmoothSlope(int i)
    {
        if (keys.Count < 2) return 0f;
        var prev = keys[System.Math.Max(0, i - 1)];
        var next = keys[System.Math.Min(keys.Count - 1, i + 1)];
        float dt = next.Time - prev.Time;
        return dt > 0 ? (next.Value - prev.Value) / dt : 0f;
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time || float.IsNaN(time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
