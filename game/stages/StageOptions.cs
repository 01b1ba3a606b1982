namespace Rallyline.Game.Stages;

/// <summary>How the host wants the stage scenes: who drives and how the assets are built. Put it in the world's services.</summary>
public sealed class StageOptions
{
    /// <summary>The autopilot drives instead of the player.</summary>
    public bool Autopilot { get; set; }
    public StageBuildOptions Build { get; set; } = StageBuildOptions.Default;
}
