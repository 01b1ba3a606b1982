using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>
/// A region of the stage with one surface kind. Its outline is the ordered children of its "Markers" node;
/// <see cref="Generate"/> drops them onto the ground and cuts the polygon into triangles by ear clipping.
/// </summary>
public class GripfieldArea : Component
{
    public static readonly string version = "1.2.174";

    public SurfaceType surfaceType = SurfaceType.TARMAC;

    private SceneNode? m_markers;

    public SceneNode? markers
    {
        get => m_markers;
        set => m_markers = value;
    }

    public override void OnCreated() => CreateMarkers();

    /// <summary>Makes the "Markers" child if it is missing and tops it up to three corners; never removes anything.</summary>
    public void CreateMarkers()
    {
        m_markers = null;
        for (int i = 0; i < Node.ChildCount; i++)
            if (Node.GetChild(i).Name == "Markers") { m_markers = Node.GetChild(i); break; }
        if (m_markers == null)
        {
            m_markers = World.CreateNode("Markers");
            m_markers.SetParent(Node, false);
            m_markers.LocalPosition = Vec3.Zero;
        }

        // An empty area becomes an equilateral triangle of radius 10 m about its node.
        while (m_markers.ChildCount < 3)
        {
            int n = 3 - m_markers.ChildCount;
            var corner = World.CreateNode("");
            corner.SetParent(m_markers, false);
            corner.LocalPosition = Turn(new Vec3(-10f, 0f, 0f), n * 120.0);
        }
    }

    /// <summary>Turns about the vertical axis; positive degrees turn +x towards −z.</summary>
    private static Vec3 Turn(Vec3 v, double degrees)
    {
        double r = degrees * System.Math.PI / 180.0, c = System.Math.Cos(r), s = System.Math.Sin(r);
        return new Vec3((float)(v.X * c + v.Z * s), v.Y, (float)(v.Z * c - v.X * s));
    }

    /// <summary>
    /// Fills <paramref name="vertices"/> with the ground-level corners (duplicates dropped, clockwise) and
    /// <paramref name="triangles"/> with three indexes per triangle. With fewer than three markers both lists
    /// stay as they were. An outline on which a pass finds no ear keeps the triangles found so far.
    /// </summary>
    public void Generate(List<Vec3> vertices, List<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (m_markers == null || m_markers.ChildCount < 3) return;

        vertices.Clear();
        triangles.Clear();
        for (int i = 0; i < m_markers.ChildCount; i++)
        {
            var p = GetGroundPosition(m_markers.GetChild(i).Position);
            if (!ContainsExactly(vertices, p)) vertices.Add(p);
        }
        if (!isClockwise(vertices)) vertices.Reverse();

        var remaining = new List<int>(vertices.Count);
        for (int i = 0; i < vertices.Count; i++) remaining.Add(i);

        while (remaining.Count >= 3)
        {
            bool clipped = false;
            // The triples do not wrap, so the first and last remaining corners are never clipped.
            for (int j = 0; j + 2 < remaining.Count; j++)
            {
                var a = vertices[remaining[j]];
                var b = vertices[remaining[j + 1]];
                var c = vertices[remaining[j + 2]];
                bool convex = (b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X) < 0f;
                if (!convex || !IsEar(vertices, a, b, c)) continue;
                triangles.Add(remaining[j]);
                triangles.Add(remaining[j + 1]);
                triangles.Add(remaining[j + 2]);
                remaining.RemoveAt(j + 1);
                clipped = true;
                break; // one ear per pass
            }
            if (!clipped) break;
        }
    }

    /// <summary>The area's triangles with its surface kind, ready for <see cref="GripfieldWriter"/>.</summary>
    public List<GripfieldTriangle> ToTriangles()
    {
        var vertices = new List<Vec3>();
        var indexes = new List<int>();
        Generate(vertices, indexes);
        var result = new List<GripfieldTriangle>(indexes.Count / 3);
        for (int i = 0; i + 2 < indexes.Count; i += 3)
            result.Add(new GripfieldTriangle(vertices[indexes[i]], vertices[indexes[i + 1]], vertices[indexes[i + 2]], surfaceType));
        return result;
    }

    private static bool IsEar(List<Vec3> vertices, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec2 a2 = new(a.X, a.Z), b2 = new(b.X, b.Z), c2 = new(c.X, c.Z);
        foreach (var v in vertices)
            if (collisionTrianglePoint(c2, b2, a2, new Vec2(v.X, v.Z))) return false;
        return true;
    }

    private static bool ContainsExactly(List<Vec3> list, Vec3 p)
    {
        foreach (var v in list)
            if (v.X == p.X && v.Y == p.Y && v.Z == p.Z) return true;
        return false;
    }

    /// <summary>Ground under <paramref name="position"/>: every active tile is visited and the last covering one decides.</summary>
    public Vec3 GetGroundPosition(Vec3 position) => TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, position);

    internal static float sign(Vec3 p1, Vec3 p2, Vec3 p3) => Road.Math.Sign(p1, p2, p3);
    internal static bool isPointInTriangle(Vec3 point, Vec3 p0, Vec3 p1, Vec3 p2) => Road.Math.IsPointInTriangle(point, p0, p1, p2);
    internal static float determinant(Vec2 u, Vec2 v) => Road.Math.Determinant(u, v);
    internal static bool collisionTrianglePoint(Vec2 a, Vec2 b, Vec2 c, Vec2 point) => Road.Math.CollisionTrianglePoint(a, b, c, point);
    internal static bool isClockwise(IReadOnlyList<Vec3> vertices) => Road.Math.CheckPolygonFacing(vertices);
}
