/*
 * Generates a repeatable road for driving tests. The constructor turns the table of legs into a
 * flat list of points, places a hill on one of them, builds a terrain tile around them all, and
 * finally lifts each point onto that terrain to form the midline. The order matters: the height
 * formula reads the hill position, and the midline samples the finished tile. Tests can then
 * measure how far a car strays from the road.
 */
using Rallyline.Platform;

namespace Game.Tests;

/// <summary>A generated road: a midline of straights and bends of several radii over a terrain tile with a hill.</summary>
internal sealed class TestCourse
{
    public readonly List<Vec3> Midline = new();
    public readonly TerrainTile Tile;
    public float Length { get; private set; }

    // (straight metres) or (radius, degrees; positive turns right)
    private static readonly (float A, float B)[] Legs =
    [
        (120, 0), (60, 90), (100, 0), (30, -120), (120, 0), (120, 100), (220, 0), (45, -80),
        (150, 0), (80, 60), (200, 0), (25, 160), (180, 0), (150, -45), (170, 0),
    ];

    public const float HillHeight = 18f;
    public static readonly Vec2 HillCentre = new(0, 0);

    public TestCourse(World world)
    {
        var flat = new List<Vec2>();
        var p = Vec2.Zero;
        float heading = 0f; // radians, turning +z towards +x
        flat.Add(p);
        const float step = 2f;
        foreach (var (a, b) in Legs)
        {
            if (b == 0)
            {
                // The small tolerance keeps rounding from dropping the last point; a 120 m
                // straight gives 60 points.
                for (float s = step; s <= a + 1e-3f; s += step) flat.Add(p + Dir(heading) * s);
                p += Dir(heading) * a;
            }
            else
            {
                // The sign of the angle only steers; the length uses its size. For (60, 90) the
                // arc is 94.2 m, cut into 48 chords of about 1.96 m.
                float turn = b * MathF.PI / 180f, length = a * MathF.Abs(turn);
                int n = (int)MathF.Ceiling(length / step);
                for (int i = 1; i <= n; i++)
                {
                    // Short straight chords along the arc.
                    float h = heading + turn * (i - 0.5f) / n;
                    p += Dir(h) * (length / n);
                    flat.Add(p);
                }
                // Advanced only after the loop, because each chord's heading is worked out from
                // the heading at the start of the bend.
                heading += turn;
            }
        }
        for (int i = 1; i < flat.Count; i++) Length += Vec2.Distance(flat[i - 1], flat[i]);

        // The hill sits on the long straight after the wide right-hander.
        hill = flat[flat.Count * 2 / 5];
        // The margin of 80 m keeps the road away from the tile's edge.
        var min = flat.Aggregate(Vec2.Min) - new Vec2(80);
        var max = flat.Aggregate(Vec2.Max) + new Vec2(80);
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(min.X, 0, min.Y);
        float size = MathF.Max(max.X - min.X, max.Y - min.Y);
        Tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(size, HillHeight + 4f, size));
        // About one sample every 3 m; res samples span res - 1 intervals, so the last one lands on
        // the far edge.
        int res = (int)(size / 3f) + 1;
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                heights[z * res + x] = Height(min.X + x * size / (res - 1), min.Y + z * size / (res - 1)) / (HillHeight + 4f);
        Tile.SetHeights(res, heights);

        foreach (var q in flat) Midline.Add(new Vec3(q.X, Tile.SampleHeight(new Vec3(q.X, 0, q.Y)), q.Y));
    }

    private readonly Vec2 hill;

    public float HighestPoint => Midline.Max(m => m.Y);
    public float LowestPoint => Midline.Min(m => m.Y);

    /// <summary>
    /// The hill gives up to 18 and the ripple 0 to 3, so the sum stays at or below 21 and, divided
    /// by 22, below 1.
    /// </summary>
    private float Height(float x, float z)
    {
        float d2 = Vec2.DistanceSquared(new Vec2(x, z), hill);
        return HillHeight * MathF.Exp(-d2 / (2f * 70f * 70f)) + 1.5f * (1f + MathF.Sin(x / 40f) * MathF.Cos(z / 55f));
    }

    private static Vec2 Dir(float heading) => new(MathF.Sin(heading), MathF.Cos(heading));

    /// <summary>Horizontal distance from the midline.</summary>
    public float DistanceFromMidline(Vec3 p)
    {
        var q = new Vec2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 1; i < Midline.Count; i++)
        {
            var a = new Vec2(Midline[i - 1].X, Midline[i - 1].Z);
            var ab = new Vec2(Midline[i].X, Midline[i].Z) - a;
            // Clamping makes a point beyond a segment's end measure to that end. Neighbouring
            // points must differ, or this divides by zero.
            float t = System.Math.Clamp(Vec2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vec2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// In degrees, with 0 along +z and 90 along +x.
    /// </summary>
    public float StartHeading => MathF.Atan2(Midline[1].X - Midline[0].X, Midline[1].Z - Midline[0].Z) * 180f / MathF.PI;
}
