using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>Hides its node a while after it was switched on (the start banner on the HUD).</summary>
public sealed class HideAfter : Component
{
    public float seconds = 2.5f;
    private float shownAt;
    public override void OnEnabled() => shownAt = World.Clock.Time;
    public override void OnFrame()
    {
        if (World.Clock.Time - shownAt >= seconds) Node.SetActive(false);
    }
}
