/*
 * Lifts a run's midline onto the ground, reads the surface under each point, and hands both to
 * PaceNotes.Generate with the road's width, finish and obstacles.
 */
using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>The pace notes of a built stage: from its centre line on the shaped ground, its surface map and its trees.</summary>
public static class StageNotes
{
    public static List<PaceNote> For(StageRun run, IReadOnlyList<TreePlacement>? trees = null)
    {
        var car = run.Car;
        // GetSurfaceType is queried for each point below, so a surface map without a root is
        // initialised first.
        if (run.Surface.Root == null) run.Surface.Init();
        var points = new List<Vec3>(run.Midline.Count);
        var surfaces = new List<SurfaceType>(run.Midline.Count);
        foreach (var p in run.Midline)
        {
            // Where no height is found, the point keeps the midline's own.
            float y = car.HeightAt(p.X, p.Z, out float h) ? h : p.Y;
            var at = new Vec3(p.X, y, p.Z);
            points.Add(at);
            surfaces.Add(run.Surface.GetSurfaceType(at));
        }
        // Ground answers NaN where no height is found. With the start line at 40 m, notes from 10
        // m on are kept.
        return PaceNotes.Generate(new PaceRoad
        {
            Points = points,
            Surfaces = surfaces,
            Obstacles = trees?.Select(t => t.Position).ToList(),
            Ground = (x, z) => car.HeightAt(x, z, out float g) ? g : float.NaN,
            Width = run.Data.Road.Width,
            Finish = run.FinishLine,
            SurfaceName = Name,
        }).Where(n => n.At >= run.StartLine - 30f).ToList();
    }

    /// <summary>How a call names a surface.</summary>
    public static string Name(SurfaceType kind) => kind switch
    {
        SurfaceType.RACETARMAC => "racing tarmac",
        SurfaceType.CUSTOM01 => "water",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
