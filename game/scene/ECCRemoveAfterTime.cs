using System.Collections;
using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Hides <see cref="panel"/> five seconds of game time after its first frame.</summary>
public sealed class ECCRemoveAfterTime : Component
{
    public SceneNode? panel;

    public override void OnFirstFrame() => StartTimedStep("WaitForSec", WaitForSec());

    private IEnumerator WaitForSec()
    {
        yield return Wait.Seconds(5f);
        if (panel == null) { Log.Error($"ECCRemoveAfterTime on \"{Node.Name}\": panel is not set"); yield break; }
        panel.SetActive(false);
    }
}
