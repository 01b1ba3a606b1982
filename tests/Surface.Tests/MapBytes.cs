using Rallyline.Road;

namespace Surface.Tests;

/// <summary>Hand-made surface maps, record by record, for cases a writer would never produce.</summary>
internal sealed class MapBytes
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter w;

    public MapBytes(byte header = 0)
    {
        w = new BinaryWriter(stream);
        w.Write(header);
    }

    public MapBytes Node(int id, int depth, (float minX, float maxX, float minY, float maxY) rect,
        (int nw, int ne, int sw, int se) children = default, (Vec2 a, Vec2 b, Vec2 c, SurfaceType type)[]? triangles = null,
        params int[] indexes)
    {
        Header(id, depth, rect, children);
        if (depth == 0)
        {
            triangles ??= [];
            w.Write(triangles.Length);
            foreach (var t in triangles)
            {
                w.Write(t.a.X); w.Write(t.a.Y);
                w.Write(t.b.X); w.Write(t.b.Y);
                w.Write(t.c.X); w.Write(t.c.Y);
                w.Write((byte)t.type);
            }
        }
        w.Write(indexes.Length);
        foreach (int i in indexes) w.Write(i);
        return this;
    }

    /// <summary>Only the fixed 40 bytes of a record; what follows is up to the caller.</summary>
    public MapBytes Header(int id, int depth, (float minX, float maxX, float minY, float maxY) rect, (int nw, int ne, int sw, int se) children = default)
    {
        w.Write(id);
        w.Write(depth);
        w.Write(rect.minX); w.Write(rect.maxX); w.Write(rect.minY); w.Write(rect.maxY);
        w.Write(children.nw); w.Write(children.ne); w.Write(children.sw); w.Write(children.se);
        return this;
    }

    public MapBytes Int(int v) { w.Write(v); return this; }
    public MapBytes Raw(params byte[] bytes) { w.Write(bytes); return this; }

    public byte[] ToArray()
    {
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A triangle that covers the square [x0, x0 + s] × [z0, z0 + s] when paired with <see cref="Lower"/>.</summary>
    public static (Vec2, Vec2, Vec2, SurfaceType) Upper(float x0, float z0, float s, SurfaceType type) =>
        (new Vec2(x0, z0), new Vec2(x0 + s, z0 + s), new Vec2(x0, z0 + s), type);

    public static (Vec2, Vec2, Vec2, SurfaceType) Lower(float x0, float z0, float s, SurfaceType type) =>
        (new Vec2(x0, z0), new Vec2(x0 + s, z0), new Vec2(x0 + s, z0 + s), type);
}
