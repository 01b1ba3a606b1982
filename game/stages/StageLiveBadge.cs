using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>Lights the HUD's "STAGE LIVE" while the run is timed: from the timer's start to the finish, never after.</summary>
public sealed class StageLiveBadge : Component
{
    public StageTimer? timer;
    public SceneNode? badge;

    public bool Live => timer is { Started: true, finished: false };

    // After the frame's hooks, so the badge goes out in the frame the finish came.
    public override void OnLateFrame()
    {
        if (badge != null && badge.ActiveSelf != Live) badge.SetActive(Live);
    }
}
