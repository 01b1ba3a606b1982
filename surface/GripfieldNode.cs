using System.Runtime.InteropServices;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>One node of the surface map's quad tree. Only the root holds the triangle table; every node indexes into it.</summary>
public sealed class GripfieldNode
{
    /// <summary>Limits for the tree builder of the authoring side.</summary>
    public const int maxDepth = 10;
    public const int maxTriangles = 24;

    public int id;

    /// <summary>
    /// Kept one above the highest id loaded on this thread, so that ids handed out later never collide; per thread,
    /// as worlds on other threads load their maps at the same time.
    /// </summary>
    [ThreadStatic] public static int idCounter;

    public List<GripfieldTriangle> triangles = new();
    public List<int> triangleIndexes = new();
    public int currentDepth;
    public GripfieldNode? root;
    public GripfieldNode? NW, NE, SW, SE;
    public int NWid, NEid, SWid, SEid;
    public float minX, maxX, minY, maxY;

    /// <summary>Levels below the root by the links the reader made; -1 for a node the root does not reach.</summary>
    internal int linkDepth = -1;

    public int triangleCount => triangleIndexes?.Count ?? 0;

    /// <summary>Inclusive rectangle test; <paramref name="y"/> is the world z.</summary>
    public bool Contains(float x, float y) => minX <= x && x <= maxX && minY <= y && y <= maxY;

    /// <summary>
    /// Descends to the first node with triangle indexes whose ancestors all contain the point, then returns the
    /// type of the first indexed triangle that holds it. Allocation-free: it runs every frame.
    /// </summary>
    public SurfaceType GetSurfaceType(Vec3 position, SurfaceType defaultType)
    {
        float x = position.X, z = position.Z;
        var node = this;
        while (node.triangleCount == 0)
        {
            GripfieldNode? next = null;
            if (node.NW != null && node.NW.Contains(x, z)) next = node.NW;
            else if (node.NE != null && node.NE.Contains(x, z)) next = node.NE;
            else if (node.SW != null && node.SW.Contains(x, z)) next = node.SW;
            else if (node.SE != null && node.SE.Contains(x, z)) next = node.SE;
            if (next == null) return defaultType;
            node = next;
        }

        var table = CollectionsMarshal.AsSpan((node.root ?? node).triangles);
        var indexes = CollectionsMarshal.AsSpan(node.triangleIndexes);
        var p = new Vec3(x, 0f, z);
        foreach (int i in indexes)
        {
            if ((uint)i >= (uint)table.Length) continue;
            ref readonly var t = ref table[i];
            if (Road.Math.IsPointInTriangle(p, t.a, t.b, t.c)) return t.type;
        }
        return defaultType;
    }

    public override string ToString() => string.Format("depth: {1}, triangles: {0}", triangleCount, currentDepth);
}
