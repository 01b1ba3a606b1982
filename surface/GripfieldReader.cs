using System.Buffers.Binary;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>The surface map's data does not follow the format; the message says where and why.</summary>
public sealed class GripfieldFormatException : Exception
{
    public GripfieldFormatException(string message) : base(message) { }
}

/// <summary>
/// Decodes the binary surface map. The data comes from a file a user can swap, so every count is checked
/// against the bytes that are left and against what a stage's map can hold before anything is allocated, and the
/// result is all or nothing.
/// </summary>
public static class GripfieldReader
{
    public const int NodeHeaderSize = 40;
    public const int TriangleRecordSize = 25;

    // What a stage's map can be, with room to spare: a 30 km stage writes about 60,000 triangles, a few thousand
    // nodes ten levels deep and a few dozen indexes per leaf. Beyond these a map costs memory and lookup time
    // without being one a stage could have written.
    public const int MaxBytes = 32 << 20;
    public const int MaxTriangles = 1 << 20;
    public const int MaxNodes = 1 << 16;
    public const int MaxIndexesPerNode = 1 << 14;
    /// <summary>Levels below the root that a lookup may descend through.</summary>
    public const int MaxTreeDepth = 32;

    /// <summary>The root of the tree, or null when the data holds no node. Throws <see cref="GripfieldFormatException"/> on corrupt data.</summary>
    public static GripfieldNode? Read(ReadOnlySpan<byte> data) => Read(data, out _);

    public static GripfieldNode? Read(ReadOnlySpan<byte> data, out int highestId)
    {
        highestId = int.MinValue;
        if (data.Length < 2) return null;
        if (data.Length > MaxBytes)
            throw new GripfieldFormatException($"{data.Length} bytes is more than the {MaxBytes} a surface map may have");

        int offset = 1; // the header byte carries nothing the reader needs
        GripfieldNode? root = null;
        var pendingNW = new Dictionary<int, GripfieldNode>();
        var pendingNE = new Dictionary<int, GripfieldNode>();
        var pendingSW = new Dictionary<int, GripfieldNode>();
        var pendingSE = new Dictionary<int, GripfieldNode>();
        var announced = new IdGraph();
        int records = 0;

        while (offset < data.Length)
        {
            if (++records > MaxNodes)
                throw new GripfieldFormatException($"more than {MaxNodes} node records (the one at byte {offset} is one too many)");
            var node = ReadNode(data, ref offset, root);
            node.root = root ?? node;
            if (node.id > highestId) highestId = node.id;

            if (root == null)
            {
                root = node;
                node.linkDepth = 0;
            }
            else
            {
                if (pendingNW.Remove(node.id, out var p)) { p.NW = node; Deepen(p, node); }
                if (pendingNE.Remove(node.id, out p)) { p.NE = node; Deepen(p, node); }
                if (pendingSW.Remove(node.id, out p)) { p.SW = node; Deepen(p, node); }
                if (pendingSE.Remove(node.id, out p)) { p.SE = node; Deepen(p, node); }
            }

            if (node.NWid != 0) pendingNW[node.NWid] = node;
            if (node.NEid != 0) pendingNE[node.NEid] = node;
            if (node.SWid != 0) pendingSW[node.SWid] = node;
            if (node.SEid != 0) pendingSE[node.SEid] = node;
            announced.Add(node);
        }

        announced.ThrowOnLoop();
        return root;
    }

    /// <summary>
    /// The lookup walks down from the root one linked child at a time, so the deepest path bounds its cost: a node
    /// takes the depth of its deepest parent, never its shallowest, or a shallow second link would hide a long chain.
    /// Every parent comes before its child in the data and links to it as the child is read, so a node's depth is
    /// final before any child of its own links to it; nodes the root never reaches keep no depth and cost nothing.
    /// </summary>
    private static void Deepen(GripfieldNode parent, GripfieldNode child)
    {
        if (parent.linkDepth < 0) return;
        int d = parent.linkDepth + 1;
        if (d > MaxTreeDepth)
            throw new GripfieldFormatException($"node {child.id} lies {d} levels below the root; a surface map has at most {MaxTreeDepth}");
        if (d > child.linkDepth) child.linkDepth = d;
    }

    private static GripfieldNode ReadNode(ReadOnlySpan<byte> data, ref int offset, GripfieldNode? root)
    {
        int start = offset;
        Need(data, offset, NodeHeaderSize, start, "node record");
        var node = new GripfieldNode
        {
            id = Int(data, ref offset),
            currentDepth = Int(data, ref offset),
            minX = Float(data, ref offset),
            maxX = Float(data, ref offset),
            minY = Float(data, ref offset),
            maxY = Float(data, ref offset),
            NWid = Int(data, ref offset),
            NEid = Int(data, ref offset),
            SWid = Int(data, ref offset),
            SEid = Int(data, ref offset),
        };

        if (node.currentDepth == 0)
        {
            int count = Count(data, ref offset, TriangleRecordSize, start, node.id, "triangle count", MaxTriangles);
            var list = new List<GripfieldTriangle>(count);
            for (int i = 0; i < count; i++)
            {
                var a = new Vec3(Float(data, ref offset), 0f, Float(data, ref offset));
                var b = new Vec3(Float(data, ref offset), 0f, Float(data, ref offset));
                var c = new Vec3(Float(data, ref offset), 0f, Float(data, ref offset));
                var type = (SurfaceType)data[offset++];
                list.Add(new GripfieldTriangle(a, b, c, type));
            }
            node.triangles = list;
        }

        int tableSize = (root ?? node).triangles.Count;
        int k = Count(data, ref offset, 4, start, node.id, "index count", MaxIndexesPerNode);
        var indexes = new List<int>(k);
        for (int i = 0; i < k; i++)
        {
            int at = offset;
            int index = Int(data, ref offset);
            if ((uint)index >= (uint)tableSize)
                throw new GripfieldFormatException(
                    $"node {node.id} at byte {start}: triangle index {index} at byte {at} is outside the table of {tableSize} triangles");
            indexes.Add(index);
        }
        node.triangleIndexes = indexes;
        return node;
    }

    /// <summary>Reads a count and checks that its items fit in the bytes that are left.</summary>
    private static int Count(ReadOnlySpan<byte> data, ref int offset, int itemSize, int start, int id, string what, int max)
    {
        Need(data, offset, 4, start, what);
        int at = offset;
        int count = Int(data, ref offset);
        if (count > max)
            throw new GripfieldFormatException($"node {id} at byte {start}: {what} {count} at byte {at} is more than the {max} a surface map may have");
        long needed = (long)count * itemSize;
        long left = data.Length - offset;
        if (count < 0 || needed > left)
            throw new GripfieldFormatException(
                $"node {id} at byte {start}: {what} {count} at byte {at} needs {needed} bytes but {left} are left");
        return count;
    }

    private static void Need(ReadOnlySpan<byte> data, int offset, int size, int start, string what)
    {
        if (data.Length - offset < size)
            throw new GripfieldFormatException(
                $"the data ends inside the node record at byte {start}: {what} needs {size} bytes at byte {offset}, {data.Length - offset} are left");
    }

    private static int Int(ReadOnlySpan<byte> data, ref int offset)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(offset, 4));
        offset += 4;
        return v;
    }

    private static float Float(ReadOnlySpan<byte> data, ref int offset)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(offset, 4));
        offset += 4;
        return v;
    }

    /// <summary>
    /// The graph of announced child ids over the records read. Linking itself can only point forward in the
    /// data, but ids that announce each other round in a circle mean the map was not written as a tree.
    /// </summary>
    private sealed class IdGraph
    {
        private readonly Dictionary<int, int> vertexOf = new();
        private readonly List<int> idOf = new();
        private readonly List<(int vertex, int nw, int ne, int sw, int se)> records = new();

        public void Add(GripfieldNode n)
        {
            // A repeated id shares one vertex with its namesakes, so a loop through any of them is found.
            if (!vertexOf.TryGetValue(n.id, out int v))
            {
                v = idOf.Count;
                vertexOf[n.id] = v;
                idOf.Add(n.id);
            }
            records.Add((v, n.NWid, n.NEid, n.SWid, n.SEid));
        }

        public void ThrowOnLoop()
        {
            int n = idOf.Count;
            var adjacency = new List<int>[n];
            for (int v = 0; v < n; v++) adjacency[v] = new List<int>(4);
            foreach (var r in records)
            {
                Link(adjacency[r.vertex], r.nw);
                Link(adjacency[r.vertex], r.ne);
                Link(adjacency[r.vertex], r.sw);
                Link(adjacency[r.vertex], r.se);
            }

            // Iterative three-colour depth-first search: 0 unseen, 1 on the current path, 2 done.
            var colour = new byte[n];
            var stack = new Stack<(int vertex, int next)>();
            for (int s = 0; s < n; s++)
            {
                if (colour[s] != 0) continue;
                colour[s] = 1;
                stack.Push((s, 0));
                while (stack.Count > 0)
                {
                    var (v, next) = stack.Pop();
                    if (next == adjacency[v].Count)
                    {
                        colour[v] = 2;
                        continue;
                    }
                    stack.Push((v, next + 1));
                    int w = adjacency[v][next];
                    if (colour[w] == 1)
                        throw new GripfieldFormatException($"the child ids form a loop through node {idOf[w]}");
                    if (colour[w] == 0)
                    {
                        colour[w] = 1;
                        stack.Push((w, 0));
                    }
                }
            }
        }

        private void Link(List<int> to, int childId)
        {
            if (childId != 0 && vertexOf.TryGetValue(childId, out int w)) to.Add(w);
        }
    }
}
