/*
 * Builds a stage's assets in memory and paints them into one RGB picture, a map above and a height
 * profile along the road below. RenderPixels does the work and Render wraps its result as a PNG.
 * The layers go on in order, from the ground through areas, water, road and trees to the bump and
 * start and finish marks, and later ones cover or tint earlier ones, so moving a block changes the
 * picture. Fill and Disc draw through Image, which ignores pixels outside its bounds.
 */
using Rallyline.Game.Stages;
using Rallyline.Planting;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Tools;

/// <summary>A stage from above, north up: the ground shaded by its slopes, each surface in its colour, water, planted areas, trees, start and finish, and the road's height profile below.</summary>
public static class Preview
{
    /// <summary>A kind's preview colour from the surface table; magenta for a kind without a row, so it stands out.</summary>
    public static (int r, int g, int b) SurfaceColour(SurfaceType t)
    {
        if (SurfaceKinds.Shipped.Of(t) is not { Preview: var c }) return (255, 0, 255);
        // Rounds to the nearest step and clamps, so a table value outside 0..1 cannot wrap round:
        // 1.2 gives 306, held at 255.
        static int B(float f) => System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return (B(c.r), B(c.g), B(c.b));
    }

    public static byte[] Render(StageData data, int width, Action<string>? progress = null)
    {
        var (w, h, rgb) = RenderPixels(data, width, progress);
        return Png.Encode(w, h, rgb);
    }

    /// <summary>The preview as 8-bit RGB rows, top first.</summary>
    public static (int width, int height, byte[] rgb) RenderPixels(StageData data, int width, Action<string>? progress = null)
    {
        progress ??= _ => { };
        var assets = StageBuilder.Build(data, null, progress);
        progress($"{data.Name}: drawing");

        var size = assets.TerrainSize;
        // The map keeps the ground's proportions: at width 768, a ground of 2000 by 1000 gets 384
        // rows, and the profile adds 768 / 4 = 192 below them. The lower limits keep both parts
        // visible on odd shapes and small widths.
        int mapH = System.Math.Max(1, (int)(width * size.Z / size.X));
        int profH = System.Math.Max(60, width / 4);
        int height = mapH + profH;
        var img = new Image(width, height);
        float scale = width / size.X;
        int res = assets.Resolution;
        // Blends the four samples around a world position; samples lie row by row along z and are
        // scaled by size.Y. The clamp to res - 1.001 keeps i + 1 and j + 1 inside the grid: with
        // 513 samples i is at most 511. Positions off the ground take the height at its edge.
        float Height(float x, float z)
        {
            float fx = System.Math.Clamp(x / size.X * (res - 1), 0, res - 1.001f), fz = System.Math.Clamp(z / size.Z * (res - 1), 0, res - 1.001f);
            int i = (int)fx, j = (int)fz; float u = fx - i, v = fz - j;
            float h00 = assets.Heights[j * res + i], h10 = assets.Heights[j * res + i + 1];
            float h01 = assets.Heights[(j + 1) * res + i], h11 = assets.Heights[(j + 1) * res + i + 1];
            return ((h00 * (1 - u) + h10 * u) * (1 - v) + (h01 * (1 - u) + h11 * u) * v) * size.Y;
        }
        (float x, float z) World(int px, int py) => ((px + 0.5f) / scale, (mapH - py - 0.5f) / scale);
        (float px, float py) Pixel(float x, float z) => (x * scale, mapH - z * scale);

        // Ground, lit from the north-west.
        var t = data.Theme;
        float step = 1f / scale;
        for (int py = 0; py < mapH; py++)
            for (int px = 0; px < width; px++)
            {
                var (x, z) = World(px, py);
                // Height differences over two pixels, one to each side. Dividing by step below
                // turns them into slopes, so the shading does not depend on the picture's width.
                float dx = Height(x + step, z) - Height(x - step, z), dz = Height(x, z + step) - Height(x, z - step);
                // Flat ground gets 0.78; ground rising to the north or falling to the east comes
                // out brighter, the opposite darker, within 0.45..1.15.
                float shade = System.Math.Clamp(0.78f + (dz - dx) * 0.9f / step, 0.45f, 1.15f);
                float hn = Height(x, z) / size.Y;
                // The lighter grass is reached in full at 1 / 1.6 = 0.625 of the height range.
                var c = Platform.Color.Lerp(t.GrassDark, t.Grass, System.Math.Clamp(hn * 1.6f, 0f, 1f));
                img.Set(px, py, (int)(c.r * 255 * shade), (int)(c.g * 255 * shade), (int)(c.b * 255 * shade));
            }

        // Planted areas tinted, water filled.
        foreach (var a in data.Scenery.Areas)
        {
            var col = a.Kind == SceneryKind.rock ? (150, 146, 140) : (30, 70, 32);
            Fill(img, a.Outline.Select(p => Pixel(p.X, p.Y)).ToList(), col, 0.45f);
        }
        foreach (var w in data.Water) Fill(img, w.Outline.Select(p => Pixel(p.X, p.Y)).ToList(), SurfaceColour(StageBuilder.WaterSurface), 0.9f);

        // The road as draped, piece by piece.
        foreach (var piece in assets.Road)
        {
            var col = SurfaceColour(piece.Surface);
            for (int i = 0; i + 2 < piece.Triangles.Length; i += 3)
            {
                var a = piece.Vertices[piece.Triangles[i]]; var b = piece.Vertices[piece.Triangles[i + 1]]; var c = piece.Vertices[piece.Triangles[i + 2]];
                // An alpha of 1 also makes Fill mark the triangle's corners.
                Fill(img, new() { Pixel(a.X, a.Z), Pixel(b.X, b.Z), Pixel(c.X, c.Z) }, col, 1f);
            }
        }

        foreach (var tree in assets.Trees)
        {
            var (px, py) = Pixel(tree.Position.X, tree.Position.Z);
            Disc(img, px, py, 1.2f, (22, 52, 24));
        }

        // The centre line for the profile, start and finish.
        var world = new Rallyline.Platform.World();
        var tile = StageBuilder.AddTile(world, null, size, res, assets.Heights);
        var road = StageBuilder.AddRoad(world, null, data.Road);
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        var along = new float[midline.Count];
        // Distance from the road's first point, measured in plan without the climb. It never falls
        // from one point to the next, which the profile's search below relies on.
        for (int i = 1; i < midline.Count; i++) along[i] = along[i - 1] + Vec2.Distance(new(midline[i].X, midline[i].Z), new(midline[i - 1].X, midline[i - 1].Z));
        float length = along.Length > 0 ? along[^1] : 0f;
        foreach (var bump in data.Bumps)
            for (int i = 0; i < midline.Count; i++)
                if (along[i] >= bump.At && along[i] <= bump.At + bump.Length && i % 3 == 0)
                {
                    var (px, py) = Pixel(midline[i].X, midline[i].Z);
                    Disc(img, px, py, 1.5f, (240, 120, 20));
                }
        // The start is held to the first quarter of the road and the finish to the last, so they
        // keep their order on a short one: at length 400 a StartDistance of 150 becomes 100.
        float startAt = MathF.Min(data.StartDistance, length * 0.25f);
        float finishAt = MathF.Max(length - data.FinishDistance, length * 0.75f);
        var (sp, _, _) = StageGeometry.Along(midline, startAt);
        var (fp, _, _) = StageGeometry.Along(midline, finishAt);
        var s1 = Pixel(sp.X, sp.Z); var f1 = Pixel(fp.X, fp.Z);
        Disc(img, s1.px, s1.py, 6f, (255, 255, 255)); Disc(img, s1.px, s1.py, 4.5f, (30, 190, 60));
        Disc(img, f1.px, f1.py, 6f, (255, 255, 255)); Disc(img, f1.px, f1.py, 4.5f, (220, 30, 30));

        // The height profile along the road.
        for (int py = mapH; py < height; py++)
            for (int px = 0; px < width; px++) img.Set(px, py, 28, 30, 36);
        if (midline.Count > 1 && length > 0)
        {
            var heights = midline.Select(p => Height(p.X, p.Z)).ToArray();
            float lo = heights.Min(), hi = heights.Max();
            // A range of at least 10 keeps a nearly flat road looking flat: a rise of 2 fills a
            // fifth of the panel, not all of it.
            float span = MathF.Max(hi - lo, 10f);
            int top = mapH + 8, bottom = height - 8;
            int k = 0;
            for (int px = 0; px < width; px++)
            {
                // The first column is the road's start and the last its end. As s only grows, k
                // can move on from where the previous column left it, and it stops one short of
                // the last point so that k + 1 stays valid.
                float s = px / (float)(width - 1) * length;
                while (k + 1 < along.Length - 1 && along[k + 1] < s) k++;
                // Two midline points at the same distance would divide by zero, so the first one's
                // height is used.
                float u = along[k + 1] > along[k] ? (s - along[k]) / (along[k + 1] - along[k]) : 0f;
                float h = heights[k] + (heights[k + 1] - heights[k]) * System.Math.Clamp(u, 0f, 1f);
                int y = (int)(bottom - (h - lo) / span * (bottom - top));
                for (int py = y; py < height; py++) img.Set(px, py, 90, 96, 84);
                img.Set(px, y, 240, 240, 240);
                if (y + 1 < height) img.Set(px, y + 1, 240, 240, 240);
                // The window of one column's worth of road to each side makes each mark a white
                // line one or two columns wide.
                bool startOrFinish = MathF.Abs(s - startAt) < length / width || MathF.Abs(s - finishAt) < length / width;
                if (startOrFinish) for (int py = top; py < bottom; py++) img.Set(px, py, 255, 255, 255);
            }
        }
        return (width, height, img.Pixels);
    }

    /// <summary>
    /// Paints the pixels whose centres lie within r: a radius of 1.2 around a pixel's centre gives
    /// a plus of five pixels, as the diagonal ones are 1.41 away.
    /// </summary>
    private static void Disc(Image img, float cx, float cy, float r, (int r, int g, int b) c)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r) img.Set(x, y, c.r, c.g, c.b);
    }

    /// <summary>Fills a polygon by the even-odd rule, blended by <paramref name="alpha"/>.</summary>
    private static void Fill(Image img, List<(float x, float y)> poly, (int r, int g, int b) c, float alpha)
    {
        // Fewer than three points enclose nothing, and Min and Max below would throw on an empty
        // list.
        if (poly.Count < 3) return;
        var outline = poly.Select(p => new Vec2(p.x, p.y)).ToList();
        // The search box is cut to the picture, so an outline wholly outside it gives an empty
        // loop.
        int y0 = System.Math.Max(0, (int)MathF.Floor(poly.Min(p => p.y))), y1 = System.Math.Min(img.Height - 1, (int)MathF.Ceiling(poly.Max(p => p.y)));
        int x0 = System.Math.Max(0, (int)MathF.Floor(poly.Min(p => p.x))), x1 = System.Math.Min(img.Width - 1, (int)MathF.Ceiling(poly.Max(p => p.x)));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (PlantingClearance.Inside(outline, new Vec2(x + 0.5f, y + 0.5f))) img.Blend(x, y, c, alpha);
        // Thin triangles of the drape would slip between pixel centres: mark their corners too.
        if (alpha >= 1f && poly.Count == 3)
            foreach (var p in poly) img.Blend((int)p.x, (int)p.y, c, 1f);
    }

    private sealed class Image
    {
        public Image(int w, int h) { Width = w; Height = h; Pixels = new byte[w * h * 3]; }
        public int Width { get; }
        public int Height { get; }
        public byte[] Pixels { get; }

        public void Set(int x, int y, int r, int g, int b)
        {
            // The cast turns a negative coordinate into a huge number, so one comparison covers
            // both ends of the range.
            if ((uint)x >= Width || (uint)y >= Height) return;
            int i = (y * Width + x) * 3;
            Pixels[i] = (byte)System.Math.Clamp(r, 0, 255); Pixels[i + 1] = (byte)System.Math.Clamp(g, 0, 255); Pixels[i + 2] = (byte)System.Math.Clamp(b, 0, 255);
        }

        public void Blend(int x, int y, (int r, int g, int b) c, float a)
        {
            if ((uint)x >= Width || (uint)y >= Height) return;
            int i = (y * Width + x) * 3;
            // Moves the channel towards the new colour by the share a: from 100 towards 30 at 0.45
            // gives 68.5, stored as 68. There is no clamp, so a must be within 0..1 and c within
            // 0..255.
            Pixels[i] = (byte)(Pixels[i] + (c.r - Pixels[i]) * a);
            Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.g - Pixels[i + 1]) * a);
            Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.b - Pixels[i + 2]) * a);
        }
    }
}
