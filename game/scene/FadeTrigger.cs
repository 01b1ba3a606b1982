/*
 * Checks the distance to a tree each frame and switches on its FadeTree, which does the fading; a
 * setup error is logged once.
 */
using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Starts the fade of <see cref="treeObject"/> whenever its own node comes within <see cref="fadeDistance"/> of it.</summary>
public sealed class FadeTrigger : Component
{
    public SceneNode? treeObject;
    public float fadeDistance = 10f;

    private FadeTree? fade;
    private bool reported;

    public override void OnFrame()
    {
        if (treeObject == null) { Report("treeObject is not set"); return; }
        if (Vec3.Distance(Node.Position, treeObject.Position) > fadeDistance) return;
        fade ??= treeObject.GetComponent<FadeTree>();
        if (fade == null) { Report($"\"{treeObject.Name}\" has no FadeTree"); return; }
        // Set on each frame in range. A finished fade keeps its timer, so it runs one frame at its
        // end alpha and switches itself off again.
        fade.Enabled = true;
    }

    private void Report(string why)
    {
        if (reported) return;
        reported = true;
        Log.Error($"FadeTrigger on \"{Node.Name}\": {why}");
    }
}
