using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Vehicle.Tests;

/// <summary>
/// A short course built only from exact arithmetic and <see cref="DetMath"/>, so it is the same to the bit on any
/// machine: hills, a road of tarmac, gravel and dirt through a fast right-hander and a hairpin, grass off the road,
/// trees beside it, and a finish line across the road. Recorded runs are replayed on it.
/// </summary>
internal sealed class ReplayCourse
{
    private const float Cell = 2f;
    private const float Size = 640f;
    private static readonly Vec3 Origin = new(-320f, 0f, -120f);

    public readonly World World = new();
    public readonly List<Vec3> Midline = new();
    public readonly TerrainTile Tile;
    public Vec3 FinishPoint { get; }
    public Vec3 FinishDirection { get; }
    public float StartHeading => 0f;
    private readonly byte[] kinds;
    private readonly int cells = (int)(Size / Cell);
    private static readonly SurfaceProperties[] Rows =
        new[] { "TARMAC", "GRAVEL", "DIRT", "GRASS" }.Select(n => SurfaceTable.Shipped[n]).ToArray();

    // (straight metres) or (radius, degrees; positive turns right)
    private static readonly (float A, float B)[] Legs = [(160, 0), (70, 90), (110, 0), (22, -160), (150, 0)];

    public ReplayCourse()
    {
        var flat = new List<(float X, float Z)>();
        float px = 0f, pz = 0f, heading = 0f;
        flat.Add((px, pz));
        foreach (var (a, b) in Legs)
        {
            float turn = b * (MathF.PI / 180f), length = b == 0 ? a : a * MathF.Abs(turn);
            int n = (int)MathF.Ceiling(length / 2f);
            for (int i = 1; i <= n; i++)
            {
                float h = heading + turn * (i - 0.5f) / n;
                px += DetMath.Sin(h) * (length / n);
                pz += DetMath.Cos(h) * (length / n);
                flat.Add((px, pz));
            }
            heading += turn;
        }

        var node = World.CreateNode("Terrain");
        node.Position = Origin;
        const float top = 30f;
        Tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(Size, top, Size));
        int res = 321;
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                heights[z * res + x] = Height(Origin.X + x * Size / (res - 1), Origin.Z + z * Size / (res - 1)) / top;
        Tile.SetHeights(res, heights);
        foreach (var (x, z) in flat) Midline.Add(new Vec3(x, Tile.SampleHeight(new Vec3(x, 0, z)), z));

        // The surface under every cell: the road's by its third, grass beyond five metres of the midline.
        kinds = new byte[cells * cells];
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++)
            {
                float x = Origin.X + (cx + 0.5f) * Cell, z = Origin.Z + (cz + 0.5f) * Cell;
                int nearest = 0; float best = float.MaxValue;
                for (int i = 0; i < flat.Count; i++)
                {
                    float dx = flat[i].X - x, dz = flat[i].Z - z, d2 = dx * dx + dz * dz;
                    if (d2 < best) { best = d2; nearest = i; }
                }
                kinds[cz * cells + cx] = (byte)(best > 25f ? 3 : nearest * 3 / flat.Count);
            }

        // Trees on the outside of both bends and along the last straight.
        int t = 0;
        for (int i = 10; i < flat.Count - 10; i += 9)
        {
            var (ax, az) = flat[i - 1]; var (bx, bz) = flat[i + 1];
            float dx = bx - ax, dz = bz - az, l = MathF.Sqrt(dx * dx + dz * dz);
            float side = (t++ & 1) == 0 ? 1f : -1f, off = 8f + (t % 3) * 2.5f;
            var tree = World.CreateNode("Tree");
            float tx = flat[i].X + dz / l * off * side, tz = flat[i].Z - dx / l * off * side;
            tree.Position = new Vec3(tx, Tile.SampleHeight(new Vec3(tx, 0, tz)) + 3f, tz);
            tree.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
        }

        // The line is 40 m before the end of the road, so the car crosses it at speed.
        int f = flat.Count - 21;
        FinishPoint = Midline[f];
        var d = Midline[f + 1] - Midline[f - 1];
        FinishDirection = DetMath.Normalize(new Vec3(d.X, 0f, d.Z));
    }

    private static float Height(float x, float z) =>
        5f + 4f * DetMath.Sin(x / 45f) * DetMath.Cos(z / 60f) + 2f * DetMath.Sin((x + z) / 23f);

    public ISurfaceProbe Surface => new KindSurfaceProbe(KindAt, Rows, Rows[3]);

    private int KindAt(Vec3 p)
    {
        int cx = (int)MathF.Floor((p.X - Origin.X) / Cell), cz = (int)MathF.Floor((p.Z - Origin.Z) / Cell);
        return cx < 0 || cz < 0 || cx >= cells || cz >= cells ? 3 : kinds[cz * cells + cx];
    }

    /// <summary>How far past the finish line a point is, along the road; negative before it or away from the line.</summary>
    public float PastFinish(Vec3 p)
    {
        var d = p - FinishPoint;
        float along = DetMath.Dot(d, FinishDirection);
        float across = d.X * FinishDirection.Z - d.Z * FinishDirection.X;
        return MathF.Abs(across) < 20f && along < 20f ? along : -1f;
    }
}
