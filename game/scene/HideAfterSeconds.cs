using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Hides its node a few seconds of game time after it was shown (the start banner, the garage's warnings).</summary>
public sealed class HideAfterSeconds : Component
{
    public float seconds = 2.5f;
    private float shownAt;
    public override void OnEnabled() => shownAt = World.Clock.Time;
    /// <summary>Counts the seconds again from now, for a node shown anew while it still stands.</summary>
    public void Restart() => shownAt = World.Clock.Time;
    public override void OnFrame() { if (World.Clock.Time - shownAt >= seconds) Node.SetActive(false); }
}
