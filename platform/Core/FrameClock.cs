namespace Rallyline.Platform;

/// <summary>Game time. Pause is a time scale of 0: scaled time stands still while frames go on.</summary>
public sealed class FrameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled game time in seconds since the world started.</summary>
    public float Time { get; internal set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 1f / 120f;
    public long FrameCount { get; internal set; }
    /// <summary>Scaled game time at the start of the current fixed step.</summary>
    public float FixedTime { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }
}
