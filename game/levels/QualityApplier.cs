using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>Puts the quality level's draw distance and planted share into the stage, and again whenever the level changes.</summary>
public sealed class QualityApplier : Component
{
    public StageSceneContext? context;
    private int applied = -1;
    private float fogStart, fogEnd;
    private List<SceneNode>? planted;

    public override void OnFirstFrame()
    {
        var look = RenderSettings.For(World);
        fogStart = look.FogStart;
        fogEnd = look.FogEnd;
        Apply();
    }

    public override void OnFrame()
    {
        if (applied != GraphicsSettings.QualityLevel) Apply();
    }

    private void Apply()
    {
        applied = GraphicsSettings.QualityLevel;
        var p = GraphicsSettings.Profile;
        foreach (var camera in World.FindAll<Camera>(includeInactive: true)) camera.Far = p.DrawDistance;
        var look = RenderSettings.For(World);
        look.FogEnd = MathF.Min(fogEnd, p.DrawDistance * 0.95f);
        look.FogStart = MathF.Min(fogStart, look.FogEnd * 0.4f);
        // Trees and scenery are drawn as merged pieces: a lower level shows fewer of them.
        planted ??= World.Roots.SelectMany(r => r.SelfAndDescendants()).Where(n => n.Name == "Combined").ToList();
        foreach (var combined in planted)
        {
            if (combined.IsDestroyed) continue;
            int shown = (int)MathF.Ceiling(combined.ChildCount * p.TreeShare);
            for (int i = 0; i < combined.ChildCount; i++) combined.GetChild(i).SetActive(i < shown);
        }
    }
}
