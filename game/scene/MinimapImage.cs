/*
 * Renders a top-down map of a stage on the CPU and keeps it for reuse. For looks in the cache and
 * calls Draw on a miss; Draw takes the mapped square from Area, shades the ground pixel by pixel,
 * then lays dots over it for trees, road and markers. The local functions World and Pixel convert
 * between pixels and ground and must stay exact inverses, or the dots would slip against the
 * ground. The corners are returned with the picture so that positions can be mapped onto it.
 */
using System.Runtime.CompilerServices;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>A stage seen from above, drawn into a picture once per built stage: shaded ground, trees, the road by surface, start and finish.</summary>
public static class MinimapImage
{
    public const int Size = 256;
    /// <summary>Metres of ground shown around the road.</summary>
    public const float Margin = 60f;

    /// <summary>
    /// Keys are compared by reference and held weakly, so a picture does not keep its stage's
    /// assets alive.
    /// </summary>
    private static readonly ConditionalWeakTable<StageAssets, Drawn> cache = new();

    /// <summary>
    /// Min and Max are ground corners in metres; their Y holds the world z.
    /// </summary>
    public sealed record Drawn(PixelImage Image, Vec2 Min, Vec2 Max);

    /// <summary>The picture and the mapped corners for a stage, made on first use and kept with its assets.</summary>
    public static Drawn For(StageData data, StageAssets assets, IReadOnlyList<Vec3> midline, float startAt, float finishAt)
    {
        // Held while drawing too, so two callers cannot both miss and add the same key, which
        // would throw. Once a picture is kept, the other arguments have no effect for those
        // assets.
        lock (cache)
        {
            if (cache.TryGetValue(assets, out var d)) return d;
            d = Draw(data, assets, midline, startAt, finishAt);
            cache.Add(assets, d);
            return d;
        }
    }

    /// <summary>The square of ground around the road, clamped to the terrain where it can be.</summary>
    public static (Vec2 min, Vec2 max) Area(IReadOnlyList<Vec3> midline, Vec3 terrainSize)
    {
        if (midline.Count == 0) return (Vec2.Zero, new Vec2(terrainSize.X, terrainSize.Z));
        var lo = new Vec2(float.MaxValue); var hi = new Vec2(float.MinValue);
        foreach (var p in midline) { lo = Vec2.Min(lo, new Vec2(p.X, p.Z)); hi = Vec2.Max(hi, new Vec2(p.X, p.Z)); }
        var centre = (lo + hi) * 0.5f;
        // Half the longer side plus the margin, used both ways, makes a square: a road spanning
        // 300 by 100 m gives 150 + 60 = 210, so 420 m a side. The square may reach past the
        // terrain.
        float half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f + Margin;
        return (centre - new Vec2(half), centre + new Vec2(half));
    }

    public static Drawn Draw(StageData data, StageAssets assets, IReadOnlyList<Vec3> midline, float startAt, float finishAt)
    {
        var (min, max) = Area(midline, assets.TerrainSize);
        var img = new PixelImage(Size, Size);
        var theme = data.Theme;
        int res = assets.Resolution;
        var ts = assets.TerrainSize;
        var light = Vec3.Normalize(new Vec3(-0.6f, 1.2f, 0.5f));

        float HeightAt(float x, float z)
        {
            float fx = System.Math.Clamp(x / ts.X * (res - 1), 0, res - 1), fz = System.Math.Clamp(z / ts.Z * (res - 1), 0, res - 1);
            // Capped at res - 2 so that the neighbour at + 1 exists: with res = 129 the far edge
            // gives fx = 128, ix = 127 and tx = 1. This needs res of at least 2, which the inside
            // test below ensures.
            int ix = System.Math.Min((int)fx, res - 2), iz = System.Math.Min((int)fz, res - 2);
            float tx = fx - ix, tz = fz - iz;
            float h00 = assets.Heights[iz * res + ix], h10 = assets.Heights[iz * res + ix + 1];
            float h01 = assets.Heights[(iz + 1) * res + ix], h11 = assets.Heights[(iz + 1) * res + ix + 1];
            return ((h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz) * ts.Y;
        }

        float mpp = (max.X - min.X) / Size;
        var grass = theme.Grass; var dark = theme.GrassDark;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                var w = World(px + 0.5f, py + 0.5f);
                bool inside = w.X >= 0 && w.Y >= 0 && w.X <= ts.X && w.Y <= ts.Z && res >= 2;
                if (!inside) { img.Set(px, py, new Color(0.1f, 0.12f, 0.14f, 0.7f)); continue; }
                // Height differences across two pixels, hence 2 * mpp as the normal's y. Flat
                // ground gives (0, 1, 0) and a shade of about 0.75; slopes facing lower x and
                // higher z come out brighter.
                float hx = HeightAt(w.X + mpp, w.Y) - HeightAt(w.X - mpp, w.Y);
                float hz = HeightAt(w.X, w.Y + mpp) - HeightAt(w.X, w.Y - mpp);
                var n = Vec3.Normalize(new Vec3(-hx, 2 * mpp, -hz));
                float shade = System.Math.Clamp(Vec3.Dot(n, light) * 0.9f, 0.35f, 1.1f);
                var c = Color.Lerp(dark, grass, shade - 0.2f);
                img.Set(px, py, new Color(c.r * shade, c.g * shade, c.b * shade, 0.86f));
            }

        var treeColour = Color.Lerp(theme.Trees, Color.Black, 0.35f).WithAlpha(0.9f);
        foreach (var t in assets.Trees) Dot(Pixel(t.Position.X, t.Position.Z), 0.9f, treeColour);

        var outline = new Color(0.06f, 0.06f, 0.07f, 1f);
        // Later dots cover earlier ones, so the order is trees, outline, road, markers. The road's
        // 1.9 pixel dots leave a dark rim of the 3.2 pixel outline. Dots are not joined up, so
        // widely spaced points would leave gaps.
        for (int i = 0; i < midline.Count; i++) Dot(Pixel(midline[i].X, midline[i].Z), 3.2f, outline);
        foreach (var piece in assets.Road)
        {
            var c = theme.RoadColour(piece.Surface);
            var bright = Color.Lerp(c, Color.White, 0.25f).WithAlpha(1f);
            for (int i = 0; i < piece.Vertices.Length; i += 2) Dot(Pixel(piece.Vertices[i].X, piece.Vertices[i].Z), 1.9f, bright);
        }
        var (s, _, _) = StageGeometry.Along(midline, startAt);
        var (f, _, _) = StageGeometry.Along(midline, finishAt);
        Dot(Pixel(s.X, s.Z), 5f, Color.White); Dot(Pixel(s.X, s.Z), 3.6f, new Color(0.15f, 0.7f, 0.3f, 1f));
        Dot(Pixel(f.X, f.Z), 5f, Color.White); Dot(Pixel(f.X, f.Z), 3.6f, new Color(0.85f, 0.12f, 0.1f, 1f));
        img.MarkChanged();
        return new Drawn(img, min, max);

        // Row 0 is the largest z, hence the flip: Pixel maps the min corner to (0, 256) and the
        // max corner to (256, 0).
        Vec2 World(float px, float py) => new(min.X + px / Size * (max.X - min.X), min.Y + (1f - py / Size) * (max.Y - min.Y));
        Vec2 Pixel(float x, float z) => new((x - min.X) / (max.X - min.X) * Size, (1f - (z - min.Y) / (max.Y - min.Y)) * Size);
        void Dot(Vec2 p, float r, Color c)
        {
            // The box around the disc is not clipped to the picture: a tree outside the square
            // passes coordinates beyond 0 to 255 on to Set.
            int x0 = (int)MathF.Floor(p.X - r), x1 = (int)MathF.Ceiling(p.X + r), y0 = (int)MathF.Floor(p.Y - r), y1 = (int)MathF.Ceiling(p.Y + r);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float dx = x + 0.5f - p.X, dy = y + 0.5f - p.Y;
                    if (dx * dx + dy * dy <= r * r) img.Set(x, y, c);
                }
        }
    }
}
