using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>
/// The loaded tree packed into flat arrays for the per-frame lookup. It walks the same path as
/// <see cref="GripfieldNode.GetSurfaceType"/> (first child NW, NE, SW, SE that contains the point; the first indexed
/// triangle that holds it) and gives the same answer, bit for bit: each triangle keeps its edge differences, so a
/// test is the point-in-triangle rule's own arithmetic without the half that does not depend on the point.
/// </summary>
public sealed class GripfieldLookup
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Node
    {
        public float MinX, MaxX, MinY, MaxY;
        public int NW, NE, SW, SE; // -1 for none
        public int First, Count;   // the node's slice of the index list
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Tri
    {
        public float Ax, Az, Bx, Bz, Cx, Cz;
        // a - b, b - c, c - a: the factors of the three signs that the point does not change.
        public float ABx, ABz, BCx, BCz, CAx, CAz;
        public SurfaceType Type;
    }

    private readonly Node[] nodes;
    private readonly int[] indexes;
    private readonly Tri[] table;

    private GripfieldLookup(Node[] nodes, int[] indexes, Tri[] table)
    {
        this.nodes = nodes;
        this.indexes = indexes;
        this.table = table;
    }

    public int NodeCount => nodes.Length;

    /// <summary>Packs the tree under <paramref name="root"/>; a node reached through several parents is packed once.</summary>
    public static GripfieldLookup Build(GripfieldNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var source = root.root ?? root;
        var tris = new Tri[source.triangles.Count];
        for (int i = 0; i < tris.Length; i++)
        {
            var t = source.triangles[i];
            tris[i] = new Tri
            {
                Ax = t.a.X, Az = t.a.Z, Bx = t.b.X, Bz = t.b.Z, Cx = t.c.X, Cz = t.c.Z,
                ABx = t.a.X - t.b.X, ABz = t.a.Z - t.b.Z,
                BCx = t.b.X - t.c.X, BCz = t.b.Z - t.c.Z,
                CAx = t.c.X - t.a.X, CAz = t.c.Z - t.a.Z,
                Type = t.type,
            };
        }

        // Breadth first from the root, each node once: the order the descent meets them, so parents sit near their children.
        var order = new List<GripfieldNode> { root };
        var slot = new Dictionary<GripfieldNode, int>(ReferenceEqualityComparer.Instance) { [root] = 0 };
        int total = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var n = order[i];
            total += n.triangleIndexes?.Count ?? 0;
            Visit(n.NW); Visit(n.NE); Visit(n.SW); Visit(n.SE);
        }
        void Visit(GripfieldNode? n)
        {
            if (n != null && slot.TryAdd(n, order.Count)) order.Add(n);
        }
        int Slot(GripfieldNode? n) => n == null ? -1 : slot[n];

        var packed = new Node[order.Count];
        var list = new int[total];
        int at = 0;
        for (int i = 0; i < packed.Length; i++)
        {
            var n = order[i];
            int count = n.triangleIndexes?.Count ?? 0;
            packed[i] = new Node
            {
                MinX = n.minX, MaxX = n.maxX, MinY = n.minY, MaxY = n.maxY,
                NW = Slot(n.NW), NE = Slot(n.NE), SW = Slot(n.SW), SE = Slot(n.SE),
                First = at, Count = count,
            };
            for (int k = 0; k < count; k++)
            {
                int index = n.triangleIndexes![k];
                // An index outside the table never matches, as in the tree's own lookup.
                list[at++] = (uint)index < (uint)tris.Length ? index : -1;
            }
        }
        return new GripfieldLookup(packed, list, tris);
    }

    /// <summary>The surface under <paramref name="position"/> (its x and z), or <paramref name="defaultType"/>.</summary>
    public SurfaceType GetSurfaceType(Vec3 position, SurfaceType defaultType)
    {
        float x = position.X, z = position.Z;
        // Every child slot and index was checked against the arrays when they were packed, so the walk skips the
        // bounds checks: it runs for every wheel every physics step.
        ref Node nodes0 = ref MemoryMarshal.GetArrayDataReference(nodes);
        ref Node node = ref nodes0;
        while (node.Count == 0)
        {
            int next;
            if (Holds(ref nodes0, node.NW, x, z)) next = node.NW;
            else if (Holds(ref nodes0, node.NE, x, z)) next = node.NE;
            else if (Holds(ref nodes0, node.SW, x, z)) next = node.SW;
            else if (Holds(ref nodes0, node.SE, x, z)) next = node.SE;
            else return defaultType;
            node = ref Unsafe.Add(ref nodes0, next);
        }

        ref int index = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(indexes), node.First);
        ref Tri tris0 = ref MemoryMarshal.GetArrayDataReference(table);
        for (int k = 0, count = node.Count; k < count; k++)
        {
            int i = Unsafe.Add(ref index, k);
            if (i < 0) continue;
            ref Tri t = ref Unsafe.Add(ref tris0, i);
            // Math.IsPointInTriangle with p0 = a, p1 = b, p2 = c, term for term.
            bool n1 = (x - t.Bx) * t.ABz - t.ABx * (z - t.Bz) < 0f;
            bool n2 = (x - t.Cx) * t.BCz - t.BCx * (z - t.Cz) < 0f;
            if (n1 != n2) continue;
            bool n3 = (x - t.Ax) * t.CAz - t.CAx * (z - t.Az) < 0f;
            if (n2 == n3) return t.Type;
        }
        return defaultType;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Holds(ref Node nodes0, int child, float x, float z)
    {
        if (child < 0) return false;
        ref Node c = ref Unsafe.Add(ref nodes0, child);
        return c.MinX <= x && x <= c.MaxX && c.MinY <= z && z <= c.MaxY;
    }
}
