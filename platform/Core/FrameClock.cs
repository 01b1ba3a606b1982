namespace Rallyline.Platform;

/// <summary>
/// Game time. Pause is a time scale of 0: scaled time stands still while frames go on.
/// The clock counts whole nanoseconds in 64 bits, so game time never drifts however long the game runs (292 years
/// before it wraps); components read 32-bit floats, and a duration is a difference of the exact readings
/// (<see cref="TimeExact"/>), which is the same after an hour of play as after a month.
/// </summary>
public sealed class FrameClock
{
    public const long TicksPerSecond = 1_000_000_000;

    private float timeScale = 1f;
    private long ticks, unscaledTicks, fixedTicks;

    /// <summary>Scaled game time in seconds since the world started, as a float: fine for effects, not for durations.</summary>
    public float Time => (float)TimeExact;
    /// <summary>Scaled game time in seconds, exact to the nanosecond.</summary>
    public double TimeExact => ToSeconds(ticks);
    /// <summary>Scaled game time in nanoseconds.</summary>
    public long Ticks => ticks;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact => ToSeconds(unscaledTicks);
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 1f / 120f;
    public long FrameCount { get; internal set; }
    /// <summary>Scaled game time at the start of the current fixed step.</summary>
    public float FixedTime => (float)FixedTimeExact;
    public double FixedTimeExact => ToSeconds(fixedTicks);

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Starts a frame of <paramref name="unscaledDelta"/> seconds of real time (finite, not negative).</summary>
    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        unscaledTicks += ToTicks(unscaledDelta);
        ticks += ToTicks((double)unscaledDelta * timeScale);
    }

    /// <summary>Moves the fixed-step time on by one step of <paramref name="step"/> seconds.</summary>
    internal void AdvanceFixed(float step) => fixedTicks += ToTicks(step);

    public static long ToTicks(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)System.Math.Min(System.Math.Round(seconds * TicksPerSecond), long.MaxValue / 4) : 0;

    public static double ToSeconds(long ticks) => (double)ticks / TicksPerSecond;
}
