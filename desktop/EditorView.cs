using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rallyline.Editor;
using Rallyline.Platform;
using Rallyline.Road;
using Color = Raylib_cs.Color;

namespace Rallyline.Desktop;

/// <summary>
/// Draws the stage editor's map from above: the natural ground shaded by height, the road's tiles in their surface
/// colours, the midline in blue, the markers, segment controls, the tile cursor and the faults found, with a status
/// line and the help overlay.
/// </summary>
internal sealed class EditorView : IDisposable
{
    private static readonly Color Midline = new(0, 0, 255, 255);
    private Texture2D ground;
    private float[]? groundOf;
    private int groundRes;
    private Font font;
    private bool fontLoaded;
    private readonly EditorView3D view3d = new();
    /// <summary>The game's renderer, which draws the built stage in the 3D view.</summary>
    public SceneRenderer? Renderer3D { get; init; }

    /// <summary>Draws the editor of <paramref name="world"/> if its scene is the editor; gives whether it did.</summary>
    public bool Draw(World world, int width, int height)
    {
        EditorScreen? screen = null;
        foreach (var c in world.AllComponents) if (c is EditorScreen s && s.Enabled) { screen = s; break; }
        if (screen?.Document is not { } doc) return false;
        screen.Width = width; screen.Height = height;
        if (!fontLoaded)
        {
            fontLoaded = true;
            font = File.Exists(UIRenderer.FontPath) ? Raylib.LoadFontEx(UIRenderer.FontPath, 32, null, 0) : Raylib.GetFontDefault();
        }

        if (screen.View3D.On && Renderer3D != null)
        {
            view3d.Draw(screen, doc, Renderer3D, world.Graphics, width, height, Text);
            Panels(screen, doc, width, height);
            if (screen.ShowHelp) HelpOverlay(width, height);
            return true;
        }
        Raylib.ClearBackground(new Color(24, 28, 24, 255));
        Ground(screen, doc);
        Road(screen, doc);
        if (screen.View3D.ShowSurfaceMap && screen.View3D.Triangles(screen.Assets) is { } triangles) EditorSurfaceOverlay.DrawMap(triangles, screen);
        Markers(screen, doc);
        foreach (var issue in screen.Issues)
        {
            if (float.IsNaN(issue.Position.X)) continue;
            var p = screen.ToScreen(issue.Position.X, issue.Position.Z);
            Raylib.DrawLineEx(p - new Vector2(7, 7), p + new Vector2(7, 7), 3, Color.Red);
            Raylib.DrawLineEx(p - new Vector2(7, -7), p + new Vector2(7, -7), 3, Color.Red);
        }
        if (screen.View3D.ShowSurfaceMap && screen.View3D.Triangles(screen.Assets) is { } legend) EditorSurfaceOverlay.Legend(legend, width, Text);
        Panels(screen, doc, width, height);
        if (screen.ShowHelp) HelpOverlay(width, height);
        return true;
    }

    private void Ground(EditorScreen screen, EditorDocument doc)
    {
        var heights = doc.Live.NaturalGround;
        if (!ReferenceEquals(heights, groundOf))
        {
            if (groundOf != null) Raylib.UnloadTexture(ground);
            groundOf = heights;
            groundRes = (int)MathF.Round(MathF.Sqrt(heights.Length));
            var image = Raylib.GenImageColor(groundRes, groundRes, Color.Black);
            float lo = heights.Min(), hi = MathF.Max(heights.Max(), lo + 1e-4f);
            for (int z = 0; z < groundRes; z++)
                for (int x = 0; x < groundRes; x++)
                {
                    float u = (heights[z * groundRes + x] - lo) / (hi - lo);
                    // Row z = 0 is the map's south edge, drawn at the bottom.
                    Raylib.ImageDrawPixel(ref image, x, groundRes - 1 - z, new Color((byte)(40 + 90 * u), (byte)(70 + 100 * u), (byte)(40 + 60 * u), (byte)255));
                }
            ground = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(ground, TextureFilter.Bilinear);
        }
        var size = doc.Live.Ground.Size;
        var a = screen.ToScreen(0, size.Z);
        var b = screen.ToScreen(size.X, 0);
        Raylib.DrawTexturePro(ground, new Rectangle(0, 0, groundRes, groundRes), new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), 1, new Color(200, 200, 200, 120));
    }

    private static Color SurfaceColour(SurfaceType s) => s switch
    {
        SurfaceType.TARMAC or SurfaceType.RACETARMAC => new Color(70, 70, 78, 255),
        SurfaceType.GRAVEL => new Color(170, 160, 140, 255),
        SurfaceType.DIRT => new Color(140, 100, 60, 255),
        SurfaceType.MUD => new Color(90, 65, 40, 255),
        SurfaceType.SNOW => new Color(235, 240, 250, 255),
        SurfaceType.SAND => new Color(220, 190, 120, 255),
        SurfaceType.GRASS => new Color(90, 160, 70, 255),
        _ => Color.Gray,
    };

    private void Road(EditorScreen screen, EditorDocument doc)
    {
        var road = doc.Live.Road;
        int tiles = road.segments.GetTileCount();
        string tileString = road.segments.GetString();
        var boundaries = screen.TileBoundaries();
        var flatness = screen.ShowFlatness ? road.GetFlatnessMap() : null;
        float width = MathF.Max(5f, road.width / screen.MetresPerPixel);
        // The tiles in their surface colours, under the midline.
        for (int t = 0; t < tiles && t < tileString.Length; t++)
        {
            int type = Segments.String2Type(tileString[t].ToString());
            var kind = type >= 0 && type < road.segments.segments.Count ? road.segments.segments[type].surfaceTypeTop : SurfaceType.TARMAC;
            var a = boundaries[t]; var b = boundaries[t + 1];
            var colour = SurfaceColour(kind);
            if (flatness != null)
            {
                byte v = (byte)(40 + 215 * System.Math.Clamp(EditorScreen.FlatnessAt(flatness, road.length * (t + 0.5f) / tiles), 0f, 1f));
                colour = new Color(v, v, (byte)System.Math.Min(255, v + 30), (byte)255);
            }
            Raylib.DrawLineEx(screen.ToScreen(a.X, a.Z), screen.ToScreen(b.X, b.Z), width, colour);
        }
        // The editor guide: the midline, raised 0.1 m in the road's own guide, drawn from above here.
        // Points closer than a few pixels on the screen are one, so a zoomed-out map stays cheap to draw.
        foreach (var part in doc.Live.Midline)
        {
            var last = screen.ToScreen(part[0].X, part[0].Z);
            for (int i = 1; i < part.Count; i++)
            {
                var p = screen.ToScreen(part[i].X, part[i].Z);
                if (i < part.Count - 1 && Vector2.DistanceSquared(p, last) < 16f) continue;
                Raylib.DrawLineEx(last, p, 2, Midline);
                last = p;
            }
        }
        // Segment controls at their tile boundaries, and the tile cursor.
        for (int t = 0; t < tiles; t++)
        {
            int type = road.segments.GetSegmentType(t);
            if (type < 0 && t != screen.TileCursor) continue;
            var p = boundaries[t];
            var q = boundaries[System.Math.Min(t + 1, tiles)];
            var along = q - p;
            var across = Vector2.Normalize(new Vector2(along.Z, along.X) + new Vector2(1e-6f, 0)) * (width * 0.5f + 6);
            var s = screen.ToScreen(p.X, p.Z);
            var colour = t == screen.TileCursor ? Color.Magenta : Color.White;
            Raylib.DrawLineEx(s - across, s + across, 3, colour);
            if (type >= 0) Text(Segments.Type2String(type), s.X + across.X + 3, s.Y + across.Y - 8, 16, colour);
        }
    }

    private static void Markers(EditorScreen screen, EditorDocument doc)
    {
        int n = doc.Live.MarkerCount;
        bool selected(int i) => i == doc.Selected;
        for (int i = 0; i < n; i++)
        {
            var p = doc.Live.MarkerPosition(i);
            var s = screen.ToScreen(p.X, p.Z);
            var heading = doc.Live.Road.markers!.GetChild(i).Heading;
            var dir = Vector3.Transform(Vector3.UnitX, Angles.FromHeading(heading));
            var tip = s + new Vector2(dir.X, -dir.Z) * (selected(i) ? 22 : 9);
            bool sel = selected(i);
            var fill = i == 0 ? Color.Green : i == n - 1 && !doc.Live.Road.closed ? Color.Red : Color.White;
            Raylib.DrawLineEx(s, tip, sel ? 3 : 1.5f, sel ? Color.Yellow : Color.Black);
            if (sel) Raylib.DrawCircleV(s, 8, Color.Yellow);
            float r = i == 0 || i == n - 1 ? 5 : 3;
            Raylib.DrawCircleV(s, r, fill);
            Raylib.DrawCircleLinesV(s, r, Color.Black);
        }
    }

    private void Text(string text, float x, float y, float size, Color colour) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0, colour);

    private void Panels(EditorScreen screen, EditorDocument doc, int width, int height)
    {
        var road = doc.Live.Road;
        string title = string.Create(CultureInfo.InvariantCulture,
            $"Stage editor: {doc.Data?.Name ?? doc.Source}  {road.length:F0} m, {doc.MarkerCount} markers, {(road.closed ? "closed" : "open")}, elevation {road.elevationMethod}, tile {screen.TileCursor + 1}/{road.segments.GetTileCount()}{(doc.Unsaved ? "  (unsaved)" : "")}");
        Raylib.DrawRectangle(0, 0, width, 30, new Color(0, 0, 0, 170));
        Text(title, 10, 6, 18, Color.White);
        Text("F1 help", width - 80, 6, 18, Color.LightGray);
        int lines = System.Math.Min(screen.Issues.Count, 4);
        int bottom = 28 + lines * 20;
        Raylib.DrawRectangle(0, height - bottom, width, bottom, new Color(0, 0, 0, 170));
        for (int i = 0; i < lines; i++) Text(screen.Issues[i].Message, 10, height - bottom + 4 + i * 20, 16, new Color(255, 120, 110, 255));
        if (screen.Issues.Count > lines) Text($"and {screen.Issues.Count - lines} more", width - 140, height - bottom + 4, 16, new Color(255, 120, 110, 255));
        Text(screen.Status, 10, height - 24, 18, Color.White);
    }

    private void HelpOverlay(int width, int height)
    {
        int w = 720, h = 40 + EditorScreen.Help.Length * 24;
        int x = (width - w) / 2, y = System.Math.Max(36, (height - h) / 2);
        Raylib.DrawRectangle(x, y, w, h, new Color(10, 12, 20, 225));
        Raylib.DrawRectangleLines(x, y, w, h, Color.LightGray);
        Text("Keys", x + 16, y + 10, 20, Color.Yellow);
        for (int i = 0; i < EditorScreen.Help.Length; i++)
        {
            var (keys, what) = EditorScreen.Help[i];
            Text(keys, x + 16, y + 36 + i * 24, 18, Color.SkyBlue);
            Text(what, x + 230, y + 36 + i * 24, 18, Color.White);
        }
    }

    public void Dispose()
    {
        if (groundOf != null) Raylib.UnloadTexture(ground);
        if (fontLoaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
