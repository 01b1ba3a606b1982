using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>Notes the finish-line crossing on the stage run; sits on the finish gate beside the timer.</summary>
public sealed class FinishLine : Component
{
    public StageRun? run;
    public override void OnTriggerEntered(Collider other) => run?.Crossed();
}
