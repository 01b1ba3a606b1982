using System.Runtime.CompilerServices;
using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>
/// Finds the terrain tile under a point and samples ground height and normal there. <c>tiles</c> is the active tile
/// list of the world the caller works in (<c>World.Terrain.ActiveTiles</c>), searched from its first element.
/// </summary>
public class TerrainTools
{
    /// <summary><paramref name="position"/> with y replaced by the ground height. Without a tile, the last covering tile of the active list decides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vec3 GetGroundPosition(IReadOnlyList<TerrainTile> tiles, Vec3 position, TerrainTile? terrain = null)
    {
        if (terrain != null)
        {
            position.Y = terrain.SampleHeight(position);
            return position;
        }
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].Covers(position.X, position.Z)) position.Y = tiles[i].SampleHeight(position);
        return position;
    }

    /// <summary>Ground height under <paramref name="position"/>: the given tile, else the first covering tile, else 0.</summary>
    public static float GetGroundHeight(IReadOnlyList<TerrainTile> tiles, Vec3 position, TerrainTile? terrain = null)
    {
        if (terrain != null) return terrain.SampleHeight(position);
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].Covers(position.X, position.Z)) return tiles[i].SampleHeight(position);
        return 0f;
    }

    /// <summary>Ground normal at horizontal (x, z = <paramref name="y"/>); up where no tile covers it.</summary>
    public static Vec3 GetNormal(IReadOnlyList<TerrainTile> tiles, float x, float y, TerrainTile? terrain = null)
    {
        if (terrain != null) return terrain.GetInterpolatedNormal(x, y);
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].Covers(x, y)) return tiles[i].GetInterpolatedNormal(x, y);
        return Vec3.UnitY;
    }

    /// <summary>The first active tile whose rectangle covers <paramref name="pos"/>, or null.</summary>
    public static TerrainTile? Get(IReadOnlyList<TerrainTile> tiles, Vec3 pos)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var box = new Box3(new Vec3(t.Position.X + t.Size.X / 2f, 0, t.Position.Z + t.Size.Z / 2f), new Vec3(t.Size.X, 1, t.Size.Z));
            if (box.Contains(new Vec3(pos.X, 0, pos.Z))) return t;
        }
        return null;
    }
}

/// <summary>Orientation and containment tests on the horizontal plane.</summary>
public class Math
{
    /// <summary>Signed doubled area of (p1, p2, p3) on the (x, z) plane.</summary>
    public static float Sign(Vec3 p1, Vec3 p2, Vec3 p3) =>
        (p1.X - p3.X) * (p2.Z - p3.Z) - (p2.X - p3.X) * (p1.Z - p3.Z);

    public static bool IsPointInTriangle(Vec3 point, Vec3 p0, Vec3 p1, Vec3 p2)
    {
        bool b1 = Sign(point, p0, p1) < 0f;
        bool b2 = Sign(point, p1, p2) < 0f;
        if (b1 != b2) return false;
        bool b3 = Sign(point, p2, p0) < 0f;
        return b2 == b3;
    }

    public static float Determinant(Vec2 u, Vec2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Strictly inside a counter-clockwise triangle; edges, corners and other windings are outside.</summary>
    public static bool CollisionTrianglePoint(Vec2 a, Vec2 b, Vec2 c, Vec2 point)
    {
        if (!(Determinant(b - a, point - a) > 0f)) return false;
        if (!(Determinant(c - b, point - b) > 0f)) return false;
        return Determinant(a - c, point - c) > 0f;
    }

    /// <summary>True for a clockwise (or degenerate) triangle on the (x, z) plane.</summary>
    public static bool CheckTriangleFacing(Vec3 v0, Vec3 v1, Vec3 v2)
    {
        float s = (v1.X - v0.X) * (v1.Z + v0.Z);
        s += (v2.X - v1.X) * (v2.Z + v1.Z);
        s += (v0.X - v2.X) * (v0.Z + v2.Z);
        return s >= 0f;
    }

    /// <summary>True for a clockwise (or degenerate, or empty) closed polygon on the (x, z) plane.</summary>
    public static bool CheckPolygonFacing(IReadOnlyList<Vec3> vertices)
    {
        float s = 0f;
        int n = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            s += (b.X - a.X) * (b.Z + a.Z);
        }
        return s >= 0f;
    }
}
