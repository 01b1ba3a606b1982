using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Rallyline.Editor;

public enum IssueKind { File, OutOfBounds, TooClose, SelfCrossing, TooSteep }

/// <summary>A fault of the stage being edited and where it is on the map (NaN when the fault has no place).</summary>
public sealed record StageIssue(IssueKind Kind, string Message, Vec3 Position, int Marker = -1)
{
    public override string ToString() => Message;
}

/// <summary>
/// The checks that run as the stage is edited: what the game's loader refuses, markers off the map or too close
/// together, a road that crosses itself, and climbs too steep for the surface they are on.
/// </summary>
public static class StageChecks
{
    /// <summary>Window in metres over which a grade is measured.</summary>
    public const float GradeWindow = 20f;

    /// <summary>
    /// The steepest grade (rise over run) a car climbs on a surface from a standing start, with some margin; the
    /// generator holds its roads to a little less than this.
    /// </summary>
    public static float MaxGrade(SurfaceType s) => s switch
    {
        SurfaceType.SNOW or SurfaceType.MUD => 0.12f,
        SurfaceType.SAND or SurfaceType.GRASS => 0.15f,
        SurfaceType.GRAVEL or SurfaceType.DIRT => 0.17f,
        _ => 0.20f,
    };

    private static string M(float v) => v.ToString("F0", CultureInfo.InvariantCulture);

    public static List<StageIssue> Run(EditorDocument doc)
    {
        var issues = new List<StageIssue>();
        var nowhere = new Vec3(float.NaN);
        if (doc.DataError is { } error) issues.Add(new StageIssue(IssueKind.File, error, nowhere));

        var root = doc.Root;
        var terrain = StageJson.Terrain(root);
        var road = StageJson.Road(root);
        var live = doc.Live;
        int n = road.Markers.Count;
        for (int i = 0; i < n; i++)
        {
            var m = road.Markers[i];
            if (m.X < 0 || m.Z < 0 || m.X > terrain.Size.X || m.Z > terrain.Size.Z)
                issues.Add(new StageIssue(IssueKind.OutOfBounds, $"marker {i} at ({M(m.X)}, {M(m.Z)}) is off the map (0..{M(terrain.Size.X)}, 0..{M(terrain.Size.Z)})",
                    new Vec3(m.X, 0, m.Z), i));
        }

        // Closer than half the road's width and the two biarcs between them fold the road over itself.
        float minGap = road.Width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1;
            if (j == n) { if (!road.Closed || n < 3) break; j = 0; }
            var a = road.Markers[i]; var b = road.Markers[j];
            float d = new Vec2(a.X - b.X, a.Z - b.Z).Length();
            if (d < minGap)
                issues.Add(new StageIssue(IssueKind.TooClose, $"markers {i} and {j} are {d.ToString("F1", CultureInfo.InvariantCulture)} m apart; keep them at least {M(minGap)} m apart",
                    new Vec3((a.X + b.X) * 0.5f, 0, (a.Z + b.Z) * 0.5f), j));
        }

        foreach (var p in Crossings(live, road.Closed))
            issues.Add(new StageIssue(IssueKind.SelfCrossing, $"the road crosses itself at ({M(p.X)}, {M(p.Z)})", p));

        if (n >= 2) issues.AddRange(Steep(doc, road));
        return issues;
    }

    /// <summary>Where the midline crosses itself, by a grid of cells so a long road does not compare every pair.</summary>
    public static List<Vec3> Crossings(LiveRoad live, bool closed)
    {
        var line = new List<Vec3>();
        foreach (var part in live.Midline)
            foreach (var p in part)
                if (line.Count == 0 || Vec3.DistanceSquared(line[^1], p) > 1e-6f) line.Add(p);
        var found = new List<Vec3>();
        int segs = line.Count - 1;
        if (segs < 3) return found;
        const float cell = 25f;
        var grid = new Dictionary<(int, int), List<int>>();
        for (int s = 0; s < segs; s++)
        {
            var a = line[s]; var b = line[s + 1];
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / cell);
            int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new List<int>();
                    foreach (int o in list)
                    {
                        // Neighbours share an end; on a loop the first and last segments do too.
                        if (s - o <= 1 || (closed && o == 0 && s == segs - 1)) continue;
                        if (Intersect(line[o], line[o + 1], a, b, out var at) && !found.Any(f => Vec3.DistanceSquared(f, at) < 1f)) found.Add(at);
                    }
                    list.Add(s);
                }
        }
        return found;
    }

    private static bool Intersect(Vec3 p1, Vec3 p2, Vec3 q1, Vec3 q2, out Vec3 at)
    {
        at = default;
        float rx = p2.X - p1.X, rz = p2.Z - p1.Z, sx = q2.X - q1.X, sz = q2.Z - q1.Z;
        float den = rx * sz - rz * sx;
        if (MathF.Abs(den) < 1e-9f) return false;
        float qx = q1.X - p1.X, qz = q1.Z - p1.Z;
        float t = (qx * sz - qz * sx) / den, u = (qx * rz - qz * rx) / den;
        if (t < 0 || t > 1 || u < 0 || u > 1) return false;
        at = Vec3.Lerp(p1, p2, t);
        return true;
    }

    /// <summary>Climbs and descents over <see cref="GradeWindow"/> metres steeper than the surface under them allows.</summary>
    private static List<StageIssue> Steep(EditorDocument doc, RoadData roadData)
    {
        var issues = new List<StageIssue>();
        // The live road stands on the natural ground in a world of its own, as a build's road does before shaping.
        var road = doc.Live.Road;
        var profile = StageBuilder.Profile(road, roadData.Width, doc.Data?.Bumps, doc.Data?.BumpAreas);
        if (profile.Count < 2) return issues;
        string tiles = road.segments.GetString();
        float tileLength = road.length / System.Math.Max(1, tiles.Length);
        int j = 0;
        float reportedUntil = -1f;
        for (int i = 0; i < profile.Count; i++)
        {
            float s0 = profile.Distance[i];
            while (j < profile.Count - 1 && profile.Distance[j] < s0 + GradeWindow) j++;
            float run = profile.Distance[j] - s0;
            if (run < GradeWindow * 0.5f) break;
            float grade = (profile.Centre[j].Y - profile.Centre[i].Y) / run;
            int tile = System.Math.Clamp((int)(s0 / tileLength), 0, System.Math.Max(0, tiles.Length - 1));
            int type = tiles.Length > 0 ? Segments.String2Type(tiles[tile].ToString()) : 0;
            var surface = type >= 0 && type < road.segments.segments.Count ? road.segments.segments[type].surfaceTypeTop : SurfaceType.TARMAC;
            float limit = MaxGrade(surface);
            if (MathF.Abs(grade) <= limit || s0 < reportedUntil) continue;
            // One issue for each steep stretch, not one per row.
            reportedUntil = s0 + GradeWindow;
            issues.Add(new StageIssue(IssueKind.TooSteep,
                string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(grade) * 100f:F0} % at {s0:F0} m is too steep for {surface} (at most {limit * 100f:F0} %)"),
                profile.Centre[i]));
        }
        return issues;
    }
}
