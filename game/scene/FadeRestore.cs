using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>
/// Makes a faded crown solid again once the camera has left it behind, ready to fade the next time the camera
/// comes by: a tree is see-through only while it stands near the camera's path, not when seen again from afar.
/// </summary>
public sealed class FadeRestore : Component
{
    public SceneNode? camera;
    public float distance = 24f;

    private FadeTree? fade;
    private MeshRenderer? look;

    public override void OnFrame()
    {
        if (camera == null) return;
        fade ??= GetComponent<FadeTree>();
        look ??= GetComponent<MeshRenderer>();
        if (fade == null || look == null || fade.Enabled || look.Material.Color.a >= 1f) return;
        if (Vec3.DistanceSquared(camera.Position, Node.Position) <= distance * distance) return;
        look.Material.Color = Color.White;
        fade.timer = 0f;
    }
}
