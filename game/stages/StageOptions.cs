namespace Rallyline.Game.Stages;

/// <summary>How the host wants the stage scenes: who drives and how the assets are built. Put it in the world's services.</summary>
public sealed class StageOptions
{
    /// <summary>The autopilot drives instead of the player.</summary>
    public bool Autopilot { get; set; }
    public StageBuildOptions Build { get; set; } = StageBuildOptions.Default;
}

/// <summary>
/// Where a stage goes back to in place of its selection and Home: set by whoever opened it for a moment (the
/// editor's test drive), taken back by that scene when it opens again.
/// </summary>
public sealed record StageReturn(string Scene, string Label = "Back");
