using System.Globalization;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Projection;

/// <summary>A vertex of a terrain grid or of a clipped polygon, shared by identity between the lists that hold it.</summary>
public class Point
{
    /// <summary>Classification, ordered from farthest to nearest the road surface.</summary>
    public enum Type
    {
        Outside = 0,
        Indentation = 1,
        Shoulder = 2,
        RoadSide = 3,
        Road = 4,
    }

    public Tarvek? road;
    public float roadPosition;
    public float lerpValue;
    public float roadLerpValue;
    public bool leftSide;
    public Vec3 pos;
    public Vec2 uv;
    public int index;
    public int refCount;
    public Type type;
    public int terrainX;
    public int terrainY;
    public TerrainTile? terrain;
    public int terrainId;
    public float flatness;
    public float frequency;
    public float amplitude;

    public Point(Vec3 p)
    {
        SetDefaultValues();
        pos = p;
    }

    public Point(Vec3 p, Vec2 _uv)
    {
        SetDefaultValues();
        pos = p;
        uv = _uv;
    }

    public Point(Vec3 p, Vec2 _uv, Type _type)
    {
        SetDefaultValues();
        pos = p;
        uv = _uv;
        type = _type;
    }

    public bool inside => type != Type.Outside;

    private void SetDefaultValues()
    {
        index = -1;
        leftSide = false;
        type = Type.Outside;
        uv = new Vec2(0.5f, 0.5f);
        flatness = 1f;
    }

    /// <summary>
    /// A road claims the point: all six values are taken together or none. The type only rises, and a
    /// <see cref="Type.RoadSide"/> point is raised only by a road of strictly lower order than its own.
    /// </summary>
    public void SetProps(Tarvek newRoad, Type newType, bool newLeftSide, float newRoadPosition, float newLerpValue, float newRoadLerpValue)
    {
        ArgumentNullException.ThrowIfNull(newRoad);
        bool take;
        if (newType > type)
            take = !(type == Type.RoadSide && road != null && road.order <= newRoad.order);
        else if (newType == type)
            // A point nobody has claimed yet (a cut point made with a type, or an unclaimed Outside point) goes to the first road.
            take = road == null
                || road.order < newRoad.order
                || lerpValue < newLerpValue;
        else
            take = false;

        if (!take) return;
        road = newRoad;
        type = newType;
        leftSide = newLeftSide;
        roadPosition = newRoadPosition;
        lerpValue = newLerpValue;
        roadLerpValue = newRoadLerpValue;
    }

    public void SetFlatnessValues(float newFlatness, float newFrequency, float newAmplitude)
    {
        flatness = newFlatness;
        frequency = newFrequency;
        amplitude = newAmplitude;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "pos: {0:F4},{1:F4},{2:F4}, roadPosition: {3}, type:{4}, lerpValue: {5}",
        pos.X, pos.Y, pos.Z, roadPosition, type, lerpValue);
}

/// <summary>Three indices into a point list, in winding order.</summary>
public class Triangle
{
    public int a;
    public int b;
    public int c;
    public bool overlap;

    public Triangle(int a, int b, int c) => SetProps(a, b, c, false);

    public Triangle(int a, int b, int c, bool overlap) => SetProps(a, b, c, overlap);

    private void SetProps(int a, int b, int c, bool overlap)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.overlap = overlap;
    }
}

/// <summary>A horizontal rectangle in a plane of coordinates x and y (callers pass world x and z); top ≤ bottom.</summary>
public struct FastBounds
{
    public float left;
    public float top;
    public float right;
    public float bottom;
    public bool inited;

    public FastBounds(float x, float y)
    {
        left = right = x;
        top = bottom = y;
        inited = true;
    }

    public void Reset(float x, float y)
    {
        left = right = x;
        top = bottom = y;
        inited = true;
    }

    public readonly Vec2 center => new((left + right) / 2f, (top + bottom) / 2f);

    public readonly bool Contains(float x, float y) =>
        inited && left <= x && x <= right && top <= y && y <= bottom;

    /// <summary>Edges and corners that only touch count as intersecting.</summary>
    public readonly bool Intersects(FastBounds other)
    {
        if (!inited) return false;
        if (other.left > right || other.right < left || other.top > bottom || other.bottom < top) return false;
        return true;
    }

    public void Encapsulate(float x, float y)
    {
        if (!inited)
        {
            Reset(x, y);
            return;
        }
        if (x < left) left = x;
        if (x > right) right = x;
        if (y < top) top = y;
        if (y > bottom) bottom = y;
    }

    public void Encapsulate(FastBounds other)
    {
        if (!inited)
        {
            left = other.left;
            top = other.top;
            right = other.right;
            bottom = other.bottom;
            inited = true;
            return;
        }
        left = MathF.Min(left, other.left);
        top = MathF.Min(top, other.top);
        right = MathF.Max(right, other.right);
        bottom = MathF.Max(bottom, other.bottom);
    }
}

/// <summary>A bucket of road-mesh triangles with their horizontal bounding rectangle.</summary>
public class Area
{
    private static readonly Color DrawColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public FastBounds bounds;
    public List<int> indexes;
    public List<Vec3> vertices;
    public Tarvek? road;

    public Area(Vec3 center)
    {
        indexes = new List<int>();
        vertices = new List<Vec3>();
        bounds = default;
    }

    public void Add(int index, Vec3 vertex)
    {
        indexes.Add(index);
        vertices.Add(vertex);
        bounds.Encapsulate(vertex.X, vertex.Z);
    }

    public void Add(Vec3 vertex) => Add(vertices.Count, vertex);

    public void Draw(GuideLines g)
    {
        var tl = new Vec3(bounds.left, 0, bounds.top);
        var tr = new Vec3(bounds.right, 0, bounds.top);
        var br = new Vec3(bounds.right, 0, bounds.bottom);
        var bl = new Vec3(bounds.left, 0, bounds.bottom);
        GuideRing.Draw(g, tl, tr, br, bl, DrawColor, 8f);
    }
}
