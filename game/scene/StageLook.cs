using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Scene;

/// <summary>
/// The stage's look beyond its colours: the sky's gradient and the hills from its theme, the ground textured by
/// the surface off the road, each road piece by its own surface.
/// </summary>
public static class StageLook
{
    /// <summary>Metres one repeat of a road texture covers, along and across.</summary>
    public const float RoadTextureMetres = 4f;

    public static void AddPieces(StageComposition pieces) => pieces.Add("look", Apply, after: [StageScene.Ground, StageScene.RoadPiece]);

    public static void Apply(StageSceneContext ctx)
    {
        var theme = ctx.Data.Theme;
        var look = RenderSettings.For(ctx.World);
        look.SkyTop = theme.SkyTop;
        look.SkyHorizon = theme.SkyHorizon;
        if (theme.Hills.a > 0) look.HorizonHills = theme.Hills;
        look.GroundTexture = GroundTextures.For(ctx.Data.OffRoad);

        foreach (var r in ctx.RoadMaterials) DressRoad(r, ctx.Data.Road.Width);
    }

    /// <summary>A road piece textured by its surface, its material being named by it.</summary>
    public static void DressRoad(MeshRenderer r, float width)
    {
        r.Material.Texture = Enum.TryParse<SurfaceType>(r.Material.Name, out var kind) ? GroundTextures.For(kind) : null;
        // Across, the texture coordinate runs 0..1 over the width; along, one unit per width.
        r.Material.Tiling = new Vec2(width / RoadTextureMetres, width / RoadTextureMetres);
    }
}
