using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>
/// The trees beside the road fade as the camera comes near, so they never block the view of the car. Which trees
/// fade is settled before the tree line is planted, so they are left out of its merged meshes; once the trees stand,
/// each of them gets a crown of its own with a <see cref="FadeTree"/>, and the chase camera a <see cref="FadeTrigger"/> for it.
/// </summary>
public static class TreeFades
{
    /// <summary>Trees whose foot lies this close to the midline fade.</summary>
    public const float NearRoad = 15f;
    public const float FadeDistance = 12f;

    public const string Choose = "tree fades: choose", Fade = "tree fades";

    public static void AddPieces(StageComposition pieces)
    {
        pieces.Add(Choose, ctx => MarkNearRoad(ctx.Trees, ctx.Midline), after: [StageScene.RoadPiece], before: [StageScene.TreesPiece]);
        pieces.Add(Fade, AddFades, after: [StageScene.TreesPiece, StageScene.CamerasPiece]);
    }

    /// <summary>Marks the trees within <see cref="NearRoad"/> of the midline to fade; gives how many.</summary>
    public static int MarkNearRoad(StageTrees trees, IReadOnlyList<Vec3> midline)
    {
        // The midline's points by cells as wide as the reach, so each tree looks at its own and the eight around.
        var points = new Dictionary<(int, int), List<Vec2>>();
        foreach (var q in midline)
        {
            var key = ((int)MathF.Floor(q.X / NearRoad), (int)MathF.Floor(q.Z / NearRoad));
            if (!points.TryGetValue(key, out var list)) points[key] = list = new();
            list.Add(new Vec2(q.X, q.Z));
        }
        int marked = 0;
        for (int i = 0; i < trees.Placements.Count; i++)
        {
            var p = trees.Placements[i].Position;
            int cx = (int)MathF.Floor(p.X / NearRoad), cz = (int)MathF.Floor(p.Z / NearRoad);
            bool close = false;
            for (int dx = -1; dx <= 1 && !close; dx++)
                for (int dz = -1; dz <= 1 && !close; dz++)
                    if (points.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var q in list)
                            if (Vec2.DistanceSquared(q, new Vec2(p.X, p.Z)) <= NearRoad * NearRoad) { close = true; break; }
            if (close) { trees.Fading[i] = true; marked++; }
        }
        return marked;
    }

    private static void AddFades(StageSceneContext ctx)
    {
        var (world, theme, trees) = (ctx.World, ctx.Data.Theme, ctx.Trees);
        var camera = ctx.Cameras.ChaseNode;
        Mesh? dark = null, light = null;
        for (int i = 0; i < trees.Nodes.Count; i++)
        {
            if (!trees.Fading[i]) continue;
            dark ??= Coloured(TreeRecipe.Crown(), theme.Trees);
            light ??= Coloured(TreeRecipe.Crown(), TreeRecipe.Lighter(theme.Trees, theme.Grass));
            // Each crown with its own material, so it fades alone.
            var crown = world.CreateNode("Crown", trees.Nodes[i]);
            crown.LocalPosition = new Vec3(0, TreeRecipe.CrownAt, 0);
            crown.LocalRotation = Quat.Identity;
            Primitives.Attach(crown, TreeRecipe.IsLighter(i) ? light : dark, Color.White, "Crown");
            crown.AddComponent<FadeTree>(f => { f.Enabled = false; f.endAlpha = 0.25f; f.fadeDuration = 0.5f; });
            camera.AddComponent<FadeTrigger>(f => { f.treeObject = crown; f.fadeDistance = FadeDistance; });
            crown.AddComponent<FadeRestore>(f => { f.camera = camera; f.distance = FadeDistance * 2f; });
        }
    }

    private static Mesh Coloured(Mesh mesh, Color c)
    {
        mesh.Colors = Enumerable.Repeat(c, mesh.Vertices.Length).ToArray();
        mesh.MarkChanged();
        return mesh;
    }
}
