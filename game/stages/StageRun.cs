using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Vehicle;
using Rallyline.Surface;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>What a built stage scene holds, for hosts and tests: the car, its timer, the road and its midline.</summary>
public sealed class StageRun : Component
{
    public StageData Data { get; internal set; } = null!;
    public Car Car { get; internal set; } = null!;
    /// <summary>The timer of this stage: its own class of the family, bound to its own submitter.</summary>
    /// <summary>The stage's timer; a scene that times nothing (a replay) has none.</summary>
    public StageTimer Timer { get; internal set; } = null!;
    public Tarvek Road { get; internal set; } = null!;
    public Gripfield Surface { get; internal set; } = null!;
    public StageProgress Progress { get; internal set; } = null!;
    public Autopilot? Autopilot { get; internal set; }
    public IReadOnlyList<Vec3> Midline { get; internal set; } = Array.Empty<Vec3>();
    /// <summary>Distance along the midline of the start and finish lines.</summary>
    public float StartLine { get; internal set; }
    public float FinishLine { get; internal set; }

    /// <summary>Road a drive from a point of its own keeps before the finish line, so there is a run to time.</summary>
    public const float ShortestRun = 30f;

    /// <summary>
    /// Moves the start line to <paramref name="distance"/> metres along the midline, short of the finish by at least
    /// <see cref="ShortestRun"/>: a drive from a point of the road rather than from the stage's own start. Set before
    /// the car and the gates are placed.
    /// </summary>
    public void StartFrom(float distance) => StartLine = System.Math.Clamp(distance, 0f, System.Math.Max(0f, FinishLine - ShortestRun));

    public bool Finished => Timer is { finished: true };
    /// <summary>The run's time: running until the finish, then the time at the finish.</summary>
    public float Elapsed { get; private set; }

    public override void OnFrame()
    {
        if (!Finished && Timer != null) Elapsed = Timer.Elapsed;
    }

    /// <summary>Called by the finish gate before the timer's own finish step, so hosts see the exact finishing time.</summary>
    internal void Crossed()
    {
        if (!Finished && Timer != null) Elapsed = Timer.Elapsed;
    }
}
