using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// Turns a terrain tile's height field into a mesh in the tile's own frame, coloured by slope and height.
/// Fine height fields are drawn from every n-th sample (edges kept) so the software renderer keeps its frame rate.
/// </summary>
public static class TerrainMeshes
{
    public const int MaxDrawnResolution = 257;

    public static Mesh Build(TerrainTile tile, int maxResolution = MaxDrawnResolution)
    {
        int src = tile.HeightmapResolution;
        int step = System.Math.Max(1, (int)MathF.Ceiling((src - 1) / (float)System.Math.Max(1, maxResolution - 1)));
        int res = (src - 1 + step - 1) / step + 1;
        int Sample(int i) => System.Math.Min(i * step, src - 1);
        var cell = tile.HeightmapScale;
        var v = new Vec3[res * res];
        var n = new Vec3[res * res];
        var uv = new Vec2[res * res];
        var col = new Color[res * res];
        var tint = tile.Tint;
        var rock = new Color(0.48f, 0.45f, 0.42f);
        float maxH = System.Math.Max(1e-3f, tile.Size.Y);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                int i = z * res + x;
                int sx = Sample(x), sz = Sample(z);
                float h = tile.GetHeightSample(sx, sz);
                v[i] = new Vec3(sx * cell.X, h, sz * cell.Z);
                n[i] = tile.SampleNormal(sx, sz);
                uv[i] = new Vec2(x / (float)(res - 1), z / (float)(res - 1));
                float steep = System.Math.Clamp((0.92f - n[i].Y) / 0.25f, 0f, 1f);
                float light = 0.88f + 0.24f * (h / maxH);
                // A little deterministic grain keeps large flat areas from looking like plastic.
                float grain = 0.96f + 0.08f * Hash(sx, sz);
                var c = Color.Lerp(tint, rock, steep);
                col[i] = new Color(c.r * light * grain, c.g * light * grain, c.b * light * grain, 1f);
            }
        var tris = new int[(res - 1) * (res - 1) * 6];
        int k = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                // Cut along the same diagonal (x, z)–(x + 1, z + 1) as the road draped on the cell: the other one
                // would raise the ground through the road wherever a cell is curved.
                int a = z * res + x, b = a + 1, c = a + res, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = a; tris[k++] = d; tris[k++] = b;
            }
        var mesh = new Mesh { Name = "Terrain:" + tile.Node.Name, Vertices = v, Normals = n, UV = uv, Colors = col, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
