using Rallyline.Platform;

namespace Rallyline.Projection;

/// <summary>
/// A quad tree over road quads on the horizontal plane. Build a root, <see cref="AddQuad"/> every quad with
/// bounds updating on, <see cref="InitNode"/> the root, then query. Quads are covered when their corners come in
/// ring order.
/// </summary>
public class QuadTreeNode
{
    public const int maxDepth = 8;
    public const int maxQuads = 24;

    /// <summary>Next id to hand out; shared by every tree built on this thread and reset by each new root.</summary>
    [ThreadStatic] public static int idCounter;

    // (0.00001)² in single precision.
    private const float ZeroSq = 9.99999944e-11f;

    private static readonly Color BoxColor = new(0f, 1f, 1f, 1f);

    public int id;
    public List<Vec3>? vertices;
    public List<int> indices;
    public int currentDepth;
    public QuadTreeNode? NW;
    public QuadTreeNode? NE;
    public QuadTreeNode? SW;
    public QuadTreeNode? SE;
    public int NWid;
    public int NEid;
    public int SWid;
    public int SEid;
    public Box3 bounds;

    /// <summary>A root at depth 0 with id 1; the ids of every tree start again from here.</summary>
    public QuadTreeNode()
    {
        vertices = new List<Vec3>();
        indices = new List<int>();
        currentDepth = 0;
        bounds = default;
        id = 1;
        idCounter = 2;
    }

    public QuadTreeNode(int depth, Box3 bounds)
    {
        vertices = new List<Vec3>();
        indices = new List<int>();
        currentDepth = depth;
        this.bounds = bounds;
        id = idCounter;
        idCounter++;
    }

    public int quads => vertices == null ? 0 : vertices.Count / 4;

    /// <summary>Stores one quad flattened to height 0, with the caller's <paramref name="index"/> for it.</summary>
    public void AddQuad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, int index, bool updateBounds)
    {
        var list = vertices ?? throw new InvalidOperationException("a split node holds no quads of its own");
        Vec3 fa = Flat(a), fb = Flat(b), fc = Flat(c), fd = Flat(d);
        if (updateBounds)
        {
            // A zero box starts at the first corner instead of taking in the origin.
            if (bounds.extents.LengthSquared() < ZeroSq) bounds.center = fa;
            else bounds.Encapsulate(fa);
            bounds.Encapsulate(fb);
            bounds.Encapsulate(fc);
            bounds.Encapsulate(fd);
        }
        list.Add(fa);
        list.Add(fb);
        list.Add(fc);
        list.Add(fd);
        indices.Add(index);
    }

    /// <summary>Splits the node into quarters, hands every quad to the quarters it touches and splits full quarters in turn.</summary>
    public void InitNode()
    {
        var list = vertices ?? throw new InvalidOperationException("the node is split already");
        Vec3 min = bounds.min, max = bounds.max, m = bounds.center, e = bounds.extents;

        NW = new QuadTreeNode(currentDepth + 1, new Box3(new Vec3((min.X + m.X) / 2f, (min.Y + m.Y) / 2f, (min.Z + m.Z) / 2f), e));
        NE = new QuadTreeNode(currentDepth + 1, new Box3(new Vec3((max.X + m.X) / 2f, 0f, (min.Z + m.Z) / 2f), e));
        SW = new QuadTreeNode(currentDepth + 1, new Box3(new Vec3((min.X + m.X) / 2f, 0f, (max.Z + m.Z) / 2f), e));
        SE = new QuadTreeNode(currentDepth + 1, new Box3(new Vec3((max.X + m.X) / 2f, (max.Y + m.Y) / 2f, (max.Z + m.Z) / 2f), e));

        var offerOrder = new[] { SW, SE, NW, NE };
        int count = quads;
        for (int q = 0; q < count; q++)
        {
            Vec3 a = list[4 * q], b = list[4 * q + 1], c = list[4 * q + 2], d = list[4 * q + 3];
            foreach (var child in offerOrder)
            {
                // The lookup's own halves (a, b, c) and (a, c, d): halves cut along the other diagonal would leave
                // the corner between b, c and the centre uncovered, and a leaf there would miss the quad.
                if (child.Intersection(a, c, d) || child.Intersection(a, b, c))
                    child.AddQuad(a, b, c, d, indices[q], false);
            }
        }

        // Two children holding everything means splitting does not separate the quads.
        int full = 0;
        foreach (var child in offerOrder) if (child.quads == count) full++;
        if (full >= 2)
        {
            NW.DropVertices();
            SW.DropVertices();
            NE.DropVertices();
            SE.DropVertices();
        }

        NW = Settle(NW);
        NE = Settle(NE);
        SW = Settle(SW);
        SE = Settle(SE);

        if (NW != null || NE != null || SW != null || SE != null) vertices = null;
    }

    private QuadTreeNode? Settle(QuadTreeNode child)
    {
        if (child.quads == 0) return null;
        if (currentDepth < maxDepth && child.quads > maxQuads) child.InitNode();
        return child;
    }

    /// <summary>Empties the vertex list; the list itself and the indices stay.</summary>
    public void DropVertices() => vertices?.Clear();

    /// <summary>True when a quad of the leaf under <paramref name="position"/> covers it.</summary>
    public bool Check(Vec3 position)
    {
        Vec3 a = default, b = default, c = default, d = default;
        int index = 0;
        return GetQuad(position, ref a, ref b, ref c, ref d, ref index);
    }

    /// <summary>
    /// Finds the quad under <paramref name="position"/> in the one leaf the descent reaches. The corners and index
    /// of every quad examined are written out, so a miss in a leaf leaves its last quad there.
    /// </summary>
    public bool GetQuad(Vec3 position, ref Vec3 a, ref Vec3 b, ref Vec3 c, ref Vec3 d, ref int index)
    {
        var flat = Flat(position);
        var node = this;
        while (node.vertices == null || node.vertices.Count < 4)
        {
            QuadTreeNode? next = null;
            if (node.NW != null && node.NW.bounds.Contains(flat)) next = node.NW;
            else if (node.NE != null && node.NE.bounds.Contains(flat)) next = node.NE;
            else if (node.SW != null && node.SW.bounds.Contains(flat)) next = node.SW;
            else if (node.SE != null && node.SE.bounds.Contains(flat)) next = node.SE;
            if (next == null) return false;
            node = next;
        }

        var list = node.vertices;
        int count = node.quads;
        for (int q = 0; q < count; q++)
        {
            a = list[4 * q];
            b = list[4 * q + 1];
            c = list[4 * q + 2];
            d = list[4 * q + 3];
            index = node.indices[q];
            if (IsPointInQuad(flat, a, b, c, d)) return true;
        }
        return false;
    }

    /// <summary>Draws the leaf boxes and their quads into <paramref name="g"/> as guide lines, coloured by depth.</summary>
    public void Visualise(GuideLines g, bool withChildren)
    {
        if (vertices != null)
        {
            Vec3 min = bounds.min, max = bounds.max;
            var p0 = new Vec3(max.X, 0f, max.Z);
            var p1 = new Vec3(max.X, 0f, min.Z);
            var p2 = new Vec3(min.X, 0f, min.Z);
            var p3 = new Vec3(min.X, 0f, max.Z);
            GuideRing.Draw(g, p0, p1, p2, p3, BoxColor, 8f);

            var colour = DepthColor(currentDepth);
            for (int q = 0; q < quads; q++)
            {
                Vec3 a = vertices[4 * q], b = vertices[4 * q + 1], c = vertices[4 * q + 2], d = vertices[4 * q + 3];
                GuideRing.Draw(g, a, b, c, d, colour, 6f);
            }
        }
        if (!withChildren) return;
        NW?.Visualise(g, true);
        NE?.Visualise(g, true);
        SW?.Visualise(g, true);
        SE?.Visualise(g, true);
    }

    private static Color DepthColor(int depth) => depth switch
    {
        5 => new Color(0f, 1f, 0f, 1f),
        6 => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        7 => new Color(0f, 0f, 1f, 1f),
        8 => new Color(1f, 0f, 0f, 1f),
        _ => new Color(1f, 0f, 1f, 1f),
    };

    public override string ToString() => $"depth: {currentDepth}, quads: {quads}";

    private static Vec3 Flat(Vec3 p) => new(p.X, 0f, p.Z);

    /// <summary>The node's box, cut along its diagonal, against the triangle.</summary>
    private bool Intersection(Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 min = bounds.min, max = bounds.max;
        var lo = new Vec3(min.X, 0f, min.Z);
        var hi = new Vec3(max.X, 0f, max.Z);
        var loHi = new Vec3(max.X, 0f, min.Z);
        var hiLo = new Vec3(min.X, 0f, max.Z);
        return TriangleTriangleIntersection(a, b, c, lo, loHi, hi)
            || TriangleTriangleIntersection(a, b, c, lo, hi, hiLo);
    }

    private static bool IsPointInQuad(Vec3 point, Vec3 a, Vec3 b, Vec3 c, Vec3 d) =>
        IsPointInTriangle(point, a, b, c) || IsPointInTriangle(point, a, c, d);

    private static bool IsPointInTriangle(Vec3 point, Vec3 p0, Vec3 p1, Vec3 p2) =>
        Rallyline.Road.Math.IsPointInTriangle(point, p0, p1, p2);

    private static bool TriangleTriangleIntersection(Vec3 a, Vec3 b, Vec3 c, Vec3 p, Vec3 q, Vec3 r) =>
        Decal.TriangleTriangleIntersection(a, b, c, p, q, r);
}
