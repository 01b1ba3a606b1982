using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>
/// Puts the quality level's draw distance into the stage, and again whenever the level changes. The renderer thins
/// the trees and scenery by whole objects at each level, so no merged mesh is switched off here.
/// </summary>
public sealed class QualityApplier : Component
{
    public StageSceneContext? context;
    private int applied = -1;
    private float fogStart, fogEnd;

    public override void OnFirstFrame()
    {
        var look = RenderSettings.For(World);
        fogStart = look.FogStart;
        fogEnd = look.FogEnd;
        Apply();
    }

    public override void OnFrame()
    {
        if (applied != World.Graphics.QualityLevel) Apply();
    }

    private void Apply()
    {
        applied = World.Graphics.QualityLevel;
        var p = World.Graphics.Profile;
        foreach (var camera in World.FindAll<Camera>(includeInactive: true)) camera.Far = p.DrawDistance;
        var look = RenderSettings.For(World);
        look.FogEnd = MathF.Min(fogEnd, p.DrawDistance * 0.95f);
        look.FogStart = MathF.Min(fogStart, look.FogEnd * 0.4f);
    }
}
