namespace Rallyline.Platform.Services;

/// <summary>Wall-clock dates (the weekly challenge's rotation and reset), so tests can stand the calendar still.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that shows what it was set to, for tests.</summary>
public sealed class SettableClock(DateTime utcNow) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class Clocks
{
    /// <summary>The world's clock; the system clock unless one was set.</summary>
    public static IClock For(World world) => world.Services.GetOrAdd<IClock>(static () => SystemClock.Instance);
}
