using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Fades the material of the renderer on its node from <see cref="startAlpha"/> to <see cref="endAlpha"/>, then switches itself off.</summary>
public sealed class FadeTree : Component
{
    public float startAlpha = 1f;
    public float endAlpha = 0f;
    public float fadeDuration = 1f;
    public float timer;

    private MeshRenderer? meshRenderer;
    private bool reported;

    public override void OnFrame()
    {
        timer += World.Clock.DeltaTime;
        float t = fadeDuration > 0 ? System.Math.Clamp(timer / fadeDuration, 0f, 1f) : 1f;
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer == null)
        {
            if (!reported) { reported = true; Log.Error($"FadeTree on \"{Node.Name}\": no renderer on the node"); }
        }
        else meshRenderer.Material.Color = Color.White.WithAlpha(startAlpha + (endAlpha - startAlpha) * t);
        if (timer >= fadeDuration) Enabled = false;
    }
}
