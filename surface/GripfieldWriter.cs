using System.Runtime.CompilerServices;
using Rallyline.Platform;

namespace Rallyline.Surface;

/// <summary>
/// Builds the surface map's quad tree from triangles and writes it in the binary format the game reads.
/// Each leaf lists, in input order, every triangle that touches its rectangle, so a lookup answers what a
/// scan of the input in order would: the first triangle that holds the point.
/// </summary>
public static class GripfieldWriter
{
    /// <summary>Written as the first byte; the reader ignores it.</summary>
    public const byte HeaderByte = 1;

    public static byte[] Build(IEnumerable<GripfieldTriangle> triangles) => Write(BuildTree(triangles));

    /// <summary>Builds the map and writes it so that a crash mid-write leaves the old file whole.</summary>
    public static void WriteFile(string path, IEnumerable<GripfieldTriangle> triangles) =>
        DataFolder.WriteAllBytesAtomic(path, Build(triangles));

    /// <summary>
    /// The quad tree over <paramref name="triangles"/> (corners flattened to y = 0), on a square about them: a node with more than <see cref="GripfieldNode.maxTriangles"/>
    /// triangles splits into quarters until <see cref="GripfieldNode.maxDepth"/>; quarters that no triangle touches
    /// are left out. Ids follow the writing order, so every node comes after its parent in the data.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GripfieldNode BuildTree(IEnumerable<GripfieldTriangle> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var table = new List<GripfieldTriangle>();
        foreach (var t in triangles)
        {
            if ((int)t.type is < 0 or > 255)
                throw new ArgumentException($"triangle {table.Count}: surface type {(int)t.type} does not fit in one byte", nameof(triangles));
            if (!Finite(t.a) || !Finite(t.b) || !Finite(t.c))
                throw new ArgumentException($"triangle {table.Count} has a corner that is not a finite number", nameof(triangles));
            table.Add(Wound(new GripfieldTriangle(Flat(t.a), Flat(t.b), Flat(t.c), t.type)));
        }

        var root = new GripfieldNode { triangles = table };
        root.root = root;
        if (table.Count > 0)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
            foreach (var t in table)
            {
                x0 = MathF.Min(x0, MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X)));
                x1 = MathF.Max(x1, MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)));
                z0 = MathF.Min(z0, MathF.Min(t.a.Z, MathF.Min(t.b.Z, t.c.Z)));
                z1 = MathF.Max(z1, MathF.Max(t.a.Z, MathF.Max(t.b.Z, t.c.Z)));
            }
            // A square root: quarters of a long thin one would keep cutting across the strip (a straight road) and
            // copy every triangle into each half, where a square's only split along it.
            float side = MathF.Max(x1 - x0, z1 - z0);
            x1 = MathF.Max(x1, x0 + side); z1 = MathF.Max(z1, z0 + side);
            // A hair of margin keeps a corner's own rounding from falling just outside the root.
            float m = 1e-5f * MathF.Max(side, 1f);
            root.minX = x0 - m; root.maxX = x1 + m; root.minY = z0 - m; root.maxY = z1 + m;
            for (int i = 0; i < table.Count; i++) root.triangleIndexes.Add(i);
        }

        // A node's split reads only its own triangles, so subtrees split side by side; ids are handed out after, in
        // the writing order, so the tree is the same however the splitting was scheduled.
        Split(root, table, 0);

        int nextId = 1;
        foreach (var node in PreOrder(root)) node.id = nextId++;
        foreach (var node in PreOrder(root))
        {
            node.NWid = node.NW?.id ?? 0;
            node.NEid = node.NE?.id ?? 0;
            node.SWid = node.SW?.id ?? 0;
            node.SEid = node.SE?.id ?? 0;
        }
        return root;
    }

    /// <summary>Levels whose quarters split on threads of their own; below them a subtree splits on one thread.</summary>
    private const int ParallelLevels = 3;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Split(GripfieldNode node, List<GripfieldTriangle> table, int level)
    {
        if (node.triangleIndexes.Count <= GripfieldNode.maxTriangles || node.currentDepth >= GripfieldNode.maxDepth) return;

        float midX = (node.minX + node.maxX) * 0.5f, midY = (node.minY + node.maxY) * 0.5f;
        int parentCount = node.triangleIndexes.Count, total = 0;
        var made = new GripfieldNode?[4];
        for (int q = 0; q < 4; q++)
        {
            // NW, NE, SW, SE: north is the larger z.
            var child = new GripfieldNode
            {
                currentDepth = node.currentDepth + 1,
                root = node.root,
                minX = q % 2 == 0 ? node.minX : midX,
                maxX = q % 2 == 0 ? midX : node.maxX,
                minY = q < 2 ? midY : node.minY,
                maxY = q < 2 ? node.maxY : midY,
            };
            foreach (int i in node.triangleIndexes)
                if (Touches(table[i], child.minX, child.maxX, child.minY, child.maxY)) child.triangleIndexes.Add(i);
            made[q] = child.triangleIndexes.Count == 0 ? null : child;
            total += child.triangleIndexes.Count;
        }
        // Where triangles pile up over most of a node, quarters would only copy them over and over, so a
        // split may at most double the indexes. A cluster in one quarter still splits on.
        if (total >= 2 * parentCount) return;
        node.triangleIndexes = new List<int>();
        (node.NW, node.NE, node.SW, node.SE) = (made[0], made[1], made[2], made[3]);
        if (level < ParallelLevels)
            Parallel.For(0, 4, q => { if (made[q] != null) Split(made[q]!, table, level + 1); });
        else
            for (int q = 0; q < 4; q++)
                if (made[q] != null) Split(made[q]!, table, level + 1);
    }

    /// <summary>Writes a tree in the binary format: a header byte, then the nodes parent first (pre-order).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Write(GripfieldNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The size is known before writing: one buffer of it, handed out as it is, instead of a growing stream and its copy.
        long size = 1;
        foreach (var n in PreOrder(root))
            size += 10 * 4 + 4 + 4L * n.triangleIndexes.Count + (n.currentDepth == 0 ? 4 + 25L * n.triangles.Count : 0);
        using var stream = new MemoryStream(size <= Array.MaxLength ? (int)size : 0);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(HeaderByte);
            foreach (var n in PreOrder(root))
            {
                w.Write(n.id);
                w.Write(n.currentDepth);
                w.Write(n.minX);
                w.Write(n.maxX);
                w.Write(n.minY);
                w.Write(n.maxY);
                w.Write(n.NW?.id ?? 0);
                w.Write(n.NE?.id ?? 0);
                w.Write(n.SW?.id ?? 0);
                w.Write(n.SE?.id ?? 0);
                if (n.currentDepth == 0)
                {
                    w.Write(n.triangles.Count);
                    foreach (var t in n.triangles)
                    {
                        w.Write(t.a.X); w.Write(t.a.Z);
                        w.Write(t.b.X); w.Write(t.b.Z);
                        w.Write(t.c.X); w.Write(t.c.Z);
                        w.Write(checked((byte)(int)t.type));
                    }
                }
                w.Write(n.triangleIndexes.Count);
                foreach (int i in n.triangleIndexes) w.Write(i);
            }
        }
        return stream.Length == stream.Capacity && stream.TryGetBuffer(out var all) && all.Offset == 0 && all.Count == all.Array!.Length
            ? all.Array : stream.ToArray();
    }

    /// <summary>The node and its linked children, NW, NE, SW, SE, depth first.</summary>
    public static IEnumerable<GripfieldNode> PreOrder(GripfieldNode root)
    {
        var stack = new Stack<GripfieldNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            if (n.SE != null) stack.Push(n.SE);
            if (n.SW != null) stack.Push(n.SW);
            if (n.NE != null) stack.Push(n.NE);
            if (n.NW != null) stack.Push(n.NW);
        }
    }

    /// <summary>
    /// Whether the triangle touches the closed rectangle. Errs towards yes by a small relative margin, so a
    /// point that the lookup's float test counts as inside never lands in a leaf that lacks its triangle.
    /// </summary>
    internal static bool Touches(GripfieldTriangle t, float minX, float maxX, float minY, float maxY)
    {
        double ax = t.a.X, az = t.a.Z, bx = t.b.X, bz = t.b.Z, cx = t.c.X, cz = t.c.Z;
        double span = System.Math.Max(System.Math.Max(Max3(ax, bx, cx) - Min3(ax, bx, cx), Max3(az, bz, cz) - Min3(az, bz, cz)),
            System.Math.Max(maxX - (double)minX, maxY - (double)minY));
        double slack = 1e-5 * span + 1e-9;

        if (Min3(ax, bx, cx) > maxX + slack || Max3(ax, bx, cx) < minX - slack) return false;
        if (Min3(az, bz, cz) > maxY + slack || Max3(az, bz, cz) < minY - slack) return false;

        double area = (bx - ax) * (cz - az) - (bz - az) * (cx - ax);
        if (area == 0) return true; // a sliver: the box test is all that is safe to say

        return !Separates(ax, az, bx, bz, area, minX, maxX, minY, maxY, slack)
            && !Separates(bx, bz, cx, cz, area, minX, maxX, minY, maxY, slack)
            && !Separates(cx, cz, ax, az, area, minX, maxX, minY, maxY, slack);
    }

    /// <summary>Whether the whole rectangle lies beyond the edge p→q, on the side away from the triangle.</summary>
    private static bool Separates(double px, double pz, double qx, double qz, double area,
        double minX, double maxX, double minY, double maxY, double slack)
    {
        double ex = qx - px, ez = qz - pz;
        double length = System.Math.Sqrt(ex * ex + ez * ez);
        if (length == 0) return false;
        double inward = area > 0 ? 1 : -1;
        double limit = -slack * length;
        return Side(minX, minY) < limit && Side(maxX, minY) < limit && Side(minX, maxY) < limit && Side(maxX, maxY) < limit;

        double Side(double x, double z) => inward * (ex * (z - pz) - ez * (x - px));
    }

    /// <summary>
    /// The triangle wound counter-clockwise (x right, z up). The lookup's point-in-triangle rule counts a point on an
    /// edge as inside only for this winding, so points on the edges two triangles share, and on an area's outline,
    /// find their surface instead of falling into a crack between them.
    /// </summary>
    public static GripfieldTriangle Wound(GripfieldTriangle t)
    {
        double area = ((double)t.b.X - t.a.X) * ((double)t.c.Z - t.a.Z) - ((double)t.b.Z - t.a.Z) * ((double)t.c.X - t.a.X);
        return area < 0 ? t with { b = t.c, c = t.b } : t;
    }

    private static double Min3(double a, double b, double c) => System.Math.Min(a, System.Math.Min(b, c));
    private static double Max3(double a, double b, double c) => System.Math.Max(a, System.Math.Max(b, c));
    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Z);
    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);
}
