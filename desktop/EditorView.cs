/*
 * Paints the stage editor with Raylib from the state held by an EditorScreen and its
 * EditorDocument. Draw is the way in: it looks for the enabled editor and takes one of three
 * paths, the 3D view through EditorView3D, the picker of ways to import, or the flat map, then
 * lays the panels over the result. On the map a later call paints over an earlier one, so the
 * order of the calls is the stacking order. Labels and measurements share one font, loaded when
 * Draw first finds an open document, and the shaded ground is kept as a texture between draws;
 * Dispose releases both.
 */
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
    /// <summary>
    /// The height array the texture was made from, compared by reference to tell whether the
    /// texture is still current. Null means no texture has been made yet, which Dispose relies on
    /// too.
    /// </summary>
    private float[]? groundOf;
    private int groundRes;
    private Font font;
    /// <summary>
    /// Set once loading has been tried, whichever font came of it, so the file is not looked for
    /// again on later draws.
    /// </summary>
    private bool fontLoaded;
    private readonly EditorView3D view3d = new();
    /// <summary>The game's renderer, which draws the built stage in the 3D view.</summary>
    public SceneRenderer? Renderer3D { get; init; }

    /// <summary>Draws the editor of <paramref name="world"/> if its scene is the editor; gives whether it did.</summary>
    public bool Draw(World world, int width, int height)
    {
        EditorScreen? screen = null;
        // The first enabled editor screen found is the one drawn.
        foreach (var c in world.AllComponents) if (c is EditorScreen s && s.Enabled) { screen = s; break; }
        // Without an open document nothing is painted, and false tells the caller so.
        if (screen?.Document is not { } doc) return false;
        // The size is handed over before anything is placed, as the drawing below asks the screen
        // to convert positions.
        screen.Width = width; screen.Height = height;
        if (!fontLoaded)
        {
            fontLoaded = true;
            // Latin-1 and the few marks the editor's texts use (degrees, square metres, dashes, the ellipsis), as typed names may hold them.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2013, 0x2014, 0x2026 }).ToArray();
            // Glyphs are rasterised at 32 pixels and scaled down to the 14 to 26 the labels use. A
            // character outside the code points listed has no glyph of its own in the loaded font,
            // so a new mark in the editor's texts must be added there.
            font = File.Exists(UIRenderer.FontPath) ? Raylib.LoadFontEx(UIRenderer.FontPath, 32, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        }

        // With no renderer supplied, the flat map is drawn even when the 3D view is switched on.
        if (screen.View3D.On && Renderer3D != null)
        {
            // Text is passed along so that labels in the 3D view use this class's font, which is
            // why the font is loaded before this branch.
            view3d.Draw(screen, doc, Renderer3D, world.Graphics, width, height, Text);
            Panels(screen, doc, width, height);
            if (screen.Prompting is { } typed) PromptPanel(typed, width, height);
            if (screen.ShowHelp) HelpOverlay(width, height);
            if (screen.Asking is { } leaving) LeaveAsk(screen, leaving, width, height);
            return true;
        }
        Raylib.ClearBackground(new Color(24, 28, 24, 255));
        // The picker replaces the map altogether: ground, road and objects are left out while it
        // is open, but the panels, prompt and help still go on top.
        if (screen.Importing is { } picker)
        {
            ImportMap(screen, picker);
            Panels(screen, doc, width, height);
            if (screen.Prompting is { } p) PromptPanel(p, width, height);
            if (screen.ShowHelp) HelpOverlay(width, height);
            return true;
        }
        Ground(screen, doc);
        Road(screen, doc);
        // Painted after the road and before the objects, so the triangles cover the tile colours
        // but not the outlines and markers. The legend waits until further down, where the map can
        // no longer cover it.
        if (screen.View3D.ShowSurfaceMap && screen.View3D.Triangles(screen.Assets) is { } triangles) EditorSurfaceOverlay.DrawMap(triangles, screen);
        Objects(screen, doc);
        Markers(screen, doc);
        Outline(screen);
        foreach (var issue in screen.Issues)
        {
            // NaN marks an issue that has no place on the map. It gets no cross, but it still
            // counts in the list that Panels writes.
            if (float.IsNaN(issue.Position.X)) continue;
            var p = screen.ToScreen(issue.Position.X, issue.Position.Z);
            Raylib.DrawLineEx(p - new Vector2(7, 7), p + new Vector2(7, 7), 3, Color.Red);
            Raylib.DrawLineEx(p - new Vector2(7, -7), p + new Vector2(7, -7), 3, Color.Red);
        }
        if (screen.View3D.ShowSurfaceMap && screen.View3D.Triangles(screen.Assets) is { } legend) EditorSurfaceOverlay.Legend(legend, width, Text);
        Panels(screen, doc, width, height);
        if (screen.Prompting is { } prompt) PromptPanel(prompt, width, height);
        if (screen.ShowHelp) HelpOverlay(width, height);
        if (screen.Asking is { } to) LeaveAsk(screen, to, width, height);
        return true;
    }

    private void Ground(EditorScreen screen, EditorDocument doc)
    {
        var heights = doc.Live.NaturalGround;
        // The texture is rebuilt when the document offers another array. Heights altered inside
        // the same array would go unnoticed, so an edit has to supply a new one to be seen here.
        if (!ReferenceEquals(heights, groundOf))
        {
            // The old texture is released before its handle is overwritten, or its video memory
            // would be lost.
            if (groundOf != null) Raylib.UnloadTexture(ground);
            groundOf = heights;
            // The heights form a square grid stored row by row, so the side is the root of the
            // length: 263169 heights make 513 by 513.
            groundRes = (int)MathF.Round(MathF.Sqrt(heights.Length));
            var image = Raylib.GenImageColor(groundRes, groundRes, Color.Black);
            // The small minimum span keeps flat ground from dividing by zero; u is then 0
            // throughout. Otherwise u runs from 0 at the lowest height to 1 at the highest: with
            // heights from 10 to 30 m, a point at 20 m has u = 0.5 and the colour (85, 120, 70).
            float lo = heights.Min(), hi = MathF.Max(heights.Max(), lo + 1e-4f);
            for (int z = 0; z < groundRes; z++)
                for (int x = 0; x < groundRes; x++)
                {
                    float u = (heights[z * groundRes + x] - lo) / (hi - lo);
                    // Row z = 0 is the map's south edge, drawn at the bottom.
                    Raylib.ImageDrawPixel(ref image, x, groundRes - 1 - z, new Color((byte)(40 + 90 * u), (byte)(70 + 100 * u), (byte)(40 + 60 * u), (byte)255));
                }
            ground = Raylib.LoadTextureFromImage(image);
            // The pixels now live in the texture, so the copy in main memory can go.
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(ground, TextureFilter.Bilinear);
        }
        var size = doc.Live.Ground.Size;
        // World z grows up the screen while screen y grows downwards, so the top left corner is
        // (0, size.Z) and the bottom right one is (size.X, 0). This agrees with the row flip made
        // when the image was filled.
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
        // Tiles are stretches of road numbered from 0. The boundaries are read at t and t + 1, so
        // there must be one more of them than there are tiles.
        int tiles = road.segments.GetTileCount();
        string tileString = road.segments.GetString();
        var boundaries = screen.TileBoundaries();
        var flatness = screen.ShowFlatness ? road.GetFlatnessMap() : null;
        // The road is drawn to scale but not thinner than 5 pixels, so it can still be seen when
        // zoomed far out.
        float width = MathF.Max(5f, road.width / screen.MetresPerPixel);
        // The tiles in their surface colours, under the midline.
        for (int t = 0; t < tiles && t < tileString.Length; t++)
        {
            int type = Segments.String2Type(tileString[t].ToString());
            // A tile whose character matches no known segment is coloured as tarmac instead of
            // failing on the index.
            var kind = type >= 0 && type < road.segments.segments.Count ? road.segments.segments[type].surfaceTypeTop : SurfaceType.TARMAC;
            var a = boundaries[t]; var b = boundaries[t + 1];
            var colour = SurfaceColour(kind);
            if (flatness != null)
            {
                // Flatness is sampled at the middle of the tile: on a 1000 m road of 100 tiles,
                // tile 3 is read at 35 m. The clamp keeps the grey between 40 and 255, so the cast
                // to a byte cannot wrap.
                byte v = (byte)(40 + 215 * System.Math.Clamp(EditorScreen.FlatnessAt(flatness, road.length * (t + 0.5f) / tiles), 0f, 1f));
                // A slight blue tint sets the flatness shades apart from the surface colours,
                // capped at 255 so that the brightest tiles do not wrap to dark.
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
                // The distance is taken from the last point drawn, not the last one visited, so
                // short steps add up until they pass 4 pixels (16 squared). The final point is
                // exempt, so the line reaches the end of its part.
                if (i < part.Count - 1 && Vector2.DistanceSquared(p, last) < 16f) continue;
                Raylib.DrawLineEx(last, p, 2, Midline);
                last = p;
            }
        }
        // Segment controls at their tile boundaries, and the tile cursor.
        for (int t = 0; t < tiles; t++)
        {
            int type = road.segments.GetSegmentType(t);
            // A negative type means the tile has no control to show; it gets a bar just while the
            // cursor is on it, and no label.
            if (type < 0 && t != screen.TileCursor) continue;
            var p = boundaries[t];
            var q = boundaries[System.Math.Min(t + 1, tiles)];
            var along = q - p;
            // With screen y pointing down, the road's direction on the screen is (X, -Z), and (Z,
            // X) is at right angles to it: a road running along x gets an upright bar. The tiny
            // offset keeps Normalize from giving NaN when the two boundaries coincide. The bar
            // reaches 6 pixels past the drawn road on either side.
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
            // The heading is turned into a world direction from the x axis, and z is negated
            // because screen y grows downwards. The selected marker gets the longer line.
            var tip = s + new Vector2(dir.X, -dir.Z) * (selected(i) ? 22 : 9);
            bool sel = selected(i);
            // The last marker is red on an open road alone, since a closed road has no end. Index
            // 0 is tested first, so a lone marker is green.
            var fill = i == 0 ? Color.Green : i == n - 1 && !doc.Live.Road.closed ? Color.Red : Color.White;
            Raylib.DrawLineEx(s, tip, sel ? 3 : 1.5f, sel ? Color.Yellow : Color.Black);
            // Drawn before the smaller disc below, so what remains visible is a yellow ring.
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
        // The invariant culture keeps the number format the same on every machine. The tile cursor
        // counts from 0 and is shown from 1.
        string title = string.Create(CultureInfo.InvariantCulture,
            $"Stage editor: {doc.Data?.Name ?? doc.Source}  {road.length:F0} m, {doc.MarkerCount} markers, {(road.closed ? "closed" : "open")}, elevation {road.elevationMethod}, tile {screen.TileCursor + 1}/{road.segments.GetTileCount()}{(doc.Unsaved ? "  (unsaved)" : "")}");
        Raylib.DrawRectangle(0, 0, width, 30, new Color(0, 0, 0, 170));
        Text(title, 10, 6, 18, Color.White);
        Text("F1 help", width - 80, 6, 18, Color.LightGray);
        // At most four issues are listed, and the band grows to hold them: none gives 28 pixels,
        // two give 68, and six give 108 with "and 2 more" at the right.
        int lines = System.Math.Min(screen.Issues.Count, 4);
        int bottom = 28 + lines * 20;
        Raylib.DrawRectangle(0, height - bottom, width, bottom, new Color(0, 0, 0, 170));
        for (int i = 0; i < lines; i++) Text(screen.Issues[i].Message, 10, height - bottom + 4 + i * 20, 16, new Color(255, 120, 110, 255));
        if (screen.Issues.Count > lines) Text($"and {screen.Issues.Count - lines} more", width - 140, height - bottom + 4, 16, new Color(255, 120, 110, 255));
        Text(screen.Status, 10, height - 24, 18, Color.White);
    }

    private void HelpOverlay(int width, int height)
    {
        // Two columns of keys, so the whole list fits a 1024 x 576 window.
        var help = EditorScreen.Help;
        // The row count is rounded up so that an odd entry still has a place, and the row height
        // shrinks to fit the window. At a height of 576, 45 entries make 23 rows of 21 pixels and
        // so the smaller text, while 25 entries make 13 rows at the full 24.
        int rows = (help.Length + 1) / 2, line = System.Math.Min(24, (height - 90) / rows), size = line >= 22 ? 16 : 14;
        int w = System.Math.Min(width - 20, 1240), h = 44 + rows * line, col = w / 2;
        int x = (width - w) / 2, y = System.Math.Max(36, (height - h) / 2);
        Raylib.DrawRectangle(x, y, w, h, new Color(10, 12, 20, 235));
        Raylib.DrawRectangleLines(x, y, w, h, Color.LightGray);
        Text("Keys", x + 16, y + 10, 20, Color.Yellow);
        // Measured over the keys of both columns, so the descriptions line up at the same distance
        // in each.
        float keysWidth = help.Max(h => Raylib.MeasureTextEx(font, h.keys, size, 0).X) + 12;
        for (int i = 0; i < help.Length; i++)
        {
            var (keys, what) = help[i];
            // Entries fill the left column from top to bottom and then the right one: with 13
            // rows, entry 15 lands in the second column, third row.
            int cx = x + 12 + (i / rows) * col, cy = y + 38 + (i % rows) * line;
            Text(keys, cx, cy, size, Color.SkyBlue);
            // A long line is set smaller rather than run past its column.
            float fit = size, room = col - keysWidth - 20;
            while (fit > 11 && Raylib.MeasureTextEx(font, what, fit, 0).X > room) fit -= 1;
            // Text that was shrunk, to 11 at the least, is moved down by half the difference so
            // that it stays level with its keys.
            Text(what, cx + keysWidth, cy + (size - fit) * 0.5f, fit, Color.White);
        }
    }

    private static readonly Color WaterLine = new(60, 170, 255, 255), AreaLine = new(40, 200, 90, 255), Bump = new(255, 150, 40, 255),
        Coin = new(255, 215, 0, 255), Picked = Color.Yellow;

    /// <summary>
    /// The index counts within the list of one kind, so kind and index must both match: water 2 and
    /// coin 2 are different objects.
    /// </summary>
    private static bool IsPicked(EditorScreen screen, MapObject kind, int i) => screen.Picked is { } p && p.kind == kind && p.index == i;

    private void Poly(EditorScreen screen, IReadOnlyList<Vec2> ground, bool closed, float thick, Color colour)
    {
        // A closed outline takes one step more, where the remainder wraps to the first corner:
        // four corners give edges 0-1, 1-2, 2-3 and 3-0. An empty list draws nothing either way.
        for (int i = 1; i < ground.Count + (closed ? 1 : 0); i++)
        {
            var a = ground[i - 1]; var b = ground[i % ground.Count];
            Raylib.DrawLineEx(screen.ToScreen(a.X, a.Y), screen.ToScreen(b.X, b.Y), thick, colour);
        }
    }

    /// <summary>Bump stretches across the road, planting lines beside it, water and planting outlines, coins.</summary>
    private void Objects(EditorScreen screen, EditorDocument doc)
    {
        var data = doc.Data;
        // These objects are read from the stage data, so a document without any shows just its
        // road and markers.
        if (data == null) return;
        float half = data.Road.Width * 0.5f;
        // The spacing for following the road's curve: 2 m when zoomed in, and about 6 pixels when
        // zoomed out, so that long lines do not cost more than can be seen.
        float step = MathF.Max(2f, 6f * screen.MetresPerPixel);
        for (int i = 0; i < data.Water.Count; i++)
            OutlineOf(screen, data.Water[i].Outline, IsPicked(screen, MapObject.Water, i) ? Picked : WaterLine, "water", IsPicked(screen, MapObject.Water, i));
        for (int i = 0; i < data.Scenery.Areas.Count; i++)
        {
            var a = data.Scenery.Areas[i];
            OutlineOf(screen, a.Outline, IsPicked(screen, MapObject.Area, i) ? Picked : AreaLine, $"{a.Kind} {a.Density}", IsPicked(screen, MapObject.Area, i));
        }
        for (int i = 0; i < data.BumpAreas.Count; i++)
        {
            var a = data.BumpAreas[i];
            bool picked = IsPicked(screen, MapObject.BumpArea, i);
            var colour = picked ? Picked : Bump;
            OutlineOf(screen, a.Outline, colour, "", picked);
            var centre = new Vec2(a.Outline.Average(p => p.X), a.Outline.Average(p => p.Y));
            var s = screen.ToScreen(centre.X, centre.Y);
            BumpIcon(s, colour);
            Text(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bumps {a.AmplitudeMin:0.##}-{a.AmplitudeMax:0.##} m"), s.X + 11, s.Y - 8, 14, colour);
        }
        for (int i = 0; i < data.Scenery.Lines.Count; i++)
        {
            var l = data.Scenery.Lines[i];
            var colour = IsPicked(screen, MapObject.Line, i) ? Picked : new Color(AreaLine.R, AreaLine.G, AreaLine.B, (byte)170);
            // A planting line is shown on both sides of the road, mirrored by the sign of the
            // offset. The inner and outer limits are lines, and the dots run midway between them.
            // At 0.5 m a pixel, a spacing of 5 m is 10 pixels and gets dots, while 3 m is 6 pixels
            // and gets none. That test also keeps a spacing of zero out of the loop, which would
            // not advance.
            foreach (int side in new[] { -1, 1 })
            {
                Poly(screen, screen.AlongRoad(l.From, l.To, side * l.MinOffset, step), false, 1.5f, colour);
                Poly(screen, screen.AlongRoad(l.From, l.To, side * l.MaxOffset, step), false, 1f, new Color(colour.R, colour.G, colour.B, (byte)120));
                // A dot per copy's place along the line, where they are far enough apart on the screen.
                if (l.Spacing / screen.MetresPerPixel >= 8f)
                    for (float d = l.From; d <= MathF.Min(l.To, screen.RoadLength); d += l.Spacing)
                    {
                        var p = screen.Along(d, side * 0.5f * (l.MinOffset + l.MaxOffset));
                        Raylib.DrawCircleV(screen.ToScreen(p.X, p.Y), 2f, colour);
                    }
            }
            var at = screen.Along(l.From, l.MaxOffset);
            Text($"{l.Kind} line", screen.ToScreen(at.X, at.Y).X + 4, screen.ToScreen(at.X, at.Y).Y - 8, 14, colour);
        }
        for (int i = 0; i < data.Bumps.Count; i++)
        {
            var b = data.Bumps[i];
            var colour = IsPicked(screen, MapObject.Bump, i) ? Picked : Bump;
            // Bars are kept at least 3 pixels apart, which limits their number when zoomed out and
            // keeps the loop moving when the spacing is zero. At 0.5 m a pixel, bumps 1 m apart
            // are drawn every 1.5 m, so the bars then show the stretch and not the single bumps.
            float every = MathF.Max(b.Spacing, 3f * screen.MetresPerPixel);
            for (float d = b.At; d <= b.At + b.Length; d += every)
            {
                // The bars reach 1 m past both road edges, so they stand out from the tiles
                // beneath.
                var l = screen.Along(d, -half - 1f); var r = screen.Along(d, half + 1f);
                Raylib.DrawLineEx(screen.ToScreen(l.X, l.Y), screen.ToScreen(r.X, r.Y), 2f, colour);
            }
            var icon = screen.Along(b.At + b.Length * 0.5f, half + 4f);
            var s = screen.ToScreen(icon.X, icon.Y);
            BumpIcon(s, colour);
            Text("bumps", s.X + 11, s.Y - 8, 14, colour);
        }
        for (int i = 0; i < data.Coins.Count; i++)
        {
            var c = screen.Along(data.Coins[i].At, data.Coins[i].Offset);
            var s = screen.ToScreen(c.X, c.Y);
            Raylib.DrawCircleV(s, IsPicked(screen, MapObject.Coin, i) ? 7 : 4, IsPicked(screen, MapObject.Coin, i) ? Picked : Coin);
            Raylib.DrawCircleLinesV(s, IsPicked(screen, MapObject.Coin, i) ? 7 : 4, Color.Black);
        }
    }

    /// <summary>The bump icon: a little humped line about <paramref name="s"/>.</summary>
    private static void BumpIcon(Vector2 s, Color colour)
    {
        Raylib.DrawLineEx(s + new Vector2(-8, 4), s + new Vector2(-3, -4), 2, colour);
        Raylib.DrawLineEx(s + new Vector2(-3, -4), s + new Vector2(3, 4), 2, colour);
        Raylib.DrawLineEx(s + new Vector2(3, 4), s + new Vector2(8, -4), 2, colour);
    }

    /// <summary>
    /// Draws a filled outline with a handle at each corner and a label at the mean of the corners.
    /// The mean needs at least one corner, as Average throws on an empty sequence.
    /// </summary>
    private void OutlineOf(EditorScreen screen, IReadOnlyList<Vec2> outline, Color colour, string label, bool picked)
    {
        var shown = outline;
        if (picked && screen.DraggedCorner is { } moved && screen.PickedCorner >= 0 && screen.PickedCorner < outline.Count)
        {
            // A corner being dragged is replaced in a copy, so fill, edges, handles and label
            // follow the pointer while the document's own outline stays as it was.
            var copy = outline.ToList();
            copy[screen.PickedCorner] = moved;
            shown = copy;
        }
        // Fill may reverse the list it is given, so it gets a new one in screen positions.
        Fill(shown.Select(p => screen.ToScreen(p.X, p.Y)).ToList(), new Color(colour.R, colour.G, colour.B, (byte)50));
        Poly(screen, shown, true, picked ? 3f : 2f, colour);
        for (int c = 0; c < shown.Count; c++)
        {
            var s = screen.ToScreen(shown[c].X, shown[c].Y);
            float r = picked && c == screen.PickedCorner ? 6 : picked ? 4 : 2.5f;
            Raylib.DrawRectangleV(s - new Vector2(r, r), new Vector2(2 * r, 2 * r), colour);
        }
        var centre = new Vec2(shown.Average(p => p.X), shown.Average(p => p.Y));
        var at = screen.ToScreen(centre.X, centre.Y);
        Text(label, at.X - 20, at.Y - 8, 14, colour);
    }

    /// <summary>A light fill inside an outline, cut into triangles by clipping its ears; a crossed outline is filled as far as it goes.</summary>
    private static void Fill(List<Vector2> pts, Color colour)
    {
        if (pts.Count < 3) return;
        float area = 0;
        // The shoelace sum, twice the signed area. With y pointing down, a positive sum means
        // clockwise to the viewer: (0,0), (10,0), (10,10), (0,10) gives 200 and is reversed.
        // Raylib culls triangles wound that way, so without the reversal nothing would show.
        for (int i = 0; i < pts.Count; i++) area += pts[i].X * pts[(i + 1) % pts.Count].Y - pts[(i + 1) % pts.Count].X * pts[i].Y;
        // Counter-clockwise on the screen, as the triangles are drawn.
        if (area > 0) pts.Reverse();
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Indices of the corners not yet cut off. The points themselves stay in place while this
        // list shrinks.
        var left = Enumerable.Range(0, pts.Count).ToList();
        // A pass either cuts off one corner or gives up, so an outline of n corners is done after
        // n - 3 passes, with one triangle left over.
        for (int guard = 0; left.Count > 3 && guard < 4 * pts.Count; guard++)
        {
            bool clipped = false;
            for (int j = 0; j < left.Count; j++)
            {
                var a = pts[left[(j + left.Count - 1) % left.Count]]; var b = pts[left[j]]; var c = pts[left[(j + 1) % left.Count]];
                // After the winding is settled, a negative cross product marks a corner that
                // bulges outwards. Reflex and straight corners cannot be ears and are passed over.
                if (Cross(a, b, c) >= 0) continue;
                bool ear = true;
                foreach (int k in left)
                {
                    var p = pts[k];
                    // Compared by position and not by index, so a repeated corner lying on the
                    // triangle's own tip does not block the ear.
                    if (p == a || p == b || p == c) continue;
                    // Another corner strictly inside the triangle means that cutting here would
                    // cover ground outside the outline. One lying exactly on an edge does not
                    // count.
                    if (Cross(a, b, p) < 0 && Cross(b, c, p) < 0 && Cross(c, a, p) < 0) { ear = false; break; }
                }
                if (!ear) continue;
                Raylib.DrawTriangle(a, b, c, colour);
                // The list has changed, so the search starts over: the neighbours now form new
                // triangles and may have become ears.
                left.RemoveAt(j);
                clipped = true;
                break;
            }
            // No ear is left, as can happen when edges cross or the corners lie in a line. What
            // has been filled so far stays.
            if (!clipped) return;
        }
        if (left.Count == 3) Raylib.DrawTriangle(pts[left[0]], pts[left[1]], pts[left[2]], colour);
    }

    /// <summary>The outline being drawn, with a line on to the pointer.</summary>
    private void Outline(EditorScreen screen)
    {
        if (screen.Drawing is not { } corners) return;
        var colour = screen.DrawingKind switch { MapObject.Water => WaterLine, MapObject.Area => AreaLine, _ => Bump };
        if (corners.Count > 0)
        {
            Poly(screen, corners, false, 2f, colour);
            var last = screen.ToScreen(corners[^1].X, corners[^1].Y);
            var first = screen.ToScreen(corners[0].X, corners[0].Y);
            // Already in screen pixels, unlike the corners, so it is not converted.
            var mouse = Raylib.GetMousePosition();
            Raylib.DrawLineEx(last, mouse, 1f, colour);
            // The fainter line previews the edge that would close the outline. With a single
            // corner it would fall on the line just drawn, so it waits for the second.
            if (corners.Count >= 2) Raylib.DrawLineEx(mouse, first, 1f, new Color(colour.R, colour.G, colour.B, (byte)110));
            foreach (var c in corners) Raylib.DrawCircleV(screen.ToScreen(c.X, c.Y), 4, colour);
        }
    }

    /// <summary>The extract's roads to pick from: picked ones thick and orange, the one under the pointer lighter.</summary>
    private void ImportMap(EditorScreen screen, ImportPicker picker)
    {
        Raylib.ClearBackground(new Color(18, 22, 30, 255));
        var mouse = Raylib.GetMousePosition();
        // The search works on the ground in metres, so the pointer is converted and the radius,
        // given in pixels, is scaled; the reach then feels the same at any zoom.
        int hover = picker.WayAt(screen.ToGround(mouse), EditorScreen.PickRadius * screen.MetresPerPixel);
        for (int w = 0; w < picker.Ways.Count; w++)
        {
            var way = picker.Ways[w];
            // Picks are held by the way's id, while the hover is an index into the list.
            bool on = picker.Picked.Contains(way.Id);
            var colour = on ? new Color(255, 150, 40, 255) : w == hover ? new Color(220, 230, 255, 255) : new Color(130, 140, 160, 255);
            float thick = on ? 5f : way.Type is "primary" or "secondary" or "tertiary" ? 3f : 2f;
            for (int i = 1; i < way.Points.Length; i++)
                Raylib.DrawLineEx(screen.ToScreen(way.Points[i - 1].X, way.Points[i - 1].Y), screen.ToScreen(way.Points[i].X, way.Points[i].Y), thick, colour);
            // Names are limited to picked and hovered ways so that the map stays readable. The
            // length test guards the middle point, which a way without points does not have.
            if ((on || w == hover) && way.Points.Length > 0)
            {
                var mid = way.Points[way.Points.Length / 2];
                var at = screen.ToScreen(mid.X, mid.Y);
                Text(way.Name.Length > 0 ? way.Name : $"way {way.Id}", at.X + 6, at.Y - 18, 16, colour);
            }
        }
        // A scale bar, as the extract has no ground to judge distances by.
        float metres = MathF.Pow(10, MathF.Floor(MathF.Log10(150 * screen.MetresPerPixel)));
        // The length is the largest power of ten that fits in 150 pixels, so the bar is between
        // about 15 and 150 pixels long. At 2 m a pixel, 300 m fit and the bar shows 100 m in 50
        // pixels.
        float px = metres / screen.MetresPerPixel;
        int sy = Raylib.GetScreenHeight() - 70;
        Raylib.DrawLineEx(new Vector2(20, sy), new Vector2(20 + px, sy), 3, Color.White);
        Text($"{metres:0} m", 24 + px, sy - 10, 16, Color.White);
        Text($"Import {picker.Source}: click the ways to drive ({picker.Picked.Count} picked), Enter makes them the road, Esc goes back", 10, 40, 18, Color.Yellow);
    }

    private void PromptPanel(EditorPrompt prompt, int width, int height)
    {
        // The box is 26 pixels taller when there is an error, to make room for its line at the
        // bottom.
        int w = System.Math.Min(width - 40, 980), h = prompt.Error != null ? 150 : 124;
        int x = (width - w) / 2, y = height - h - 70;
        Raylib.DrawRectangle(x, y, w, h, new Color(14, 18, 28, 245));
        Raylib.DrawRectangleLines(x, y, w, h, Color.LightGray);
        Text(prompt.Title, x + 16, y + 10, 22, Color.Yellow);
        Text(prompt.Fields, x + 16, y + 40, 16, Color.LightGray);
        Raylib.DrawRectangle(x + 14, y + 64, w - 28, 34, new Color(0, 0, 0, 255));
        Raylib.DrawRectangleLines(x + 14, y + 64, w - 28, 34, Color.SkyBlue);
        // The end of a long text stays in view.
        string text = prompt.Text;
        while (text.Length > 0 && Raylib.MeasureTextEx(font, text, 20, 0).X > w - 50) text = text[1..];
        // The caret is on for half a second and off for the next: at 3.2 s the count is 6 and it
        // shows, at 3.7 s it is 7 and it does not.
        bool caret = (int)(Raylib.GetTime() * 2) % 2 == 0;
        Text(text + (caret ? "|" : ""), x + 22, y + 70, 20, Color.White);
        Text("Enter applies, Esc leaves it as it was", x + w - 320, y + 104, 14, Color.Gray);
        if (prompt.Error != null) Text(prompt.Error, x + 16, y + 122, 16, new Color(255, 120, 110, 255));
    }

    private void LeaveAsk(EditorScreen screen, EditorScreen.LeaveTo to, int width, int height)
    {
        // Dims the whole window, so this has to come after everything else has been drawn.
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
        int w = 780, h = 180, x = (width - w) / 2, y = height / 2 - 80;
        Raylib.DrawRectangle(x, y, w, h, new Color(16, 20, 30, 245));
        Raylib.DrawRectangleLines(x, y, w, h, Color.LightGray);
        Text("Unsaved changes", x + 20, y + 14, 26, Color.Yellow);
        Text(to == EditorScreen.LeaveTo.Quit ? "The stage has changes that are not saved. Save them before closing?"
            : "The stage has changes that are not saved. Save them before going back to Home?", x + 20, y + 52, 18, Color.White);
        // The screen decides where the buttons are, while the box around them is placed here, so
        // moving or resizing the box means changing both. The answers are matched to the buttons
        // by index, so the two arrays must keep the same order and there must be an answer for
        // each button.
        var buttons = screen.AskButtons();
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < buttons.Length; i++)
        {
            var (at, size) = buttons[i];
            bool hover = mouse.X >= at.X && mouse.X <= at.X + size.X && mouse.Y >= at.Y && mouse.Y <= at.Y + size.Y;
            var fill = i == 0 ? new Color(240, 140, 40, 255) : new Color(70, 76, 90, 255);
            // Each channel is capped before the cast: 240 + 30 would otherwise wrap to 14 and
            // darken the button.
            if (hover) fill = new Color((byte)System.Math.Min(255, fill.R + 30), (byte)System.Math.Min(255, fill.G + 30), (byte)System.Math.Min(255, fill.B + 30), (byte)255);
            Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y, size.X, size.Y), 0.3f, 6, fill);
            var (label, key) = EditorScreen.LeaveAnswers[i];
            var m = Raylib.MeasureTextEx(font, label, 20, 0);
            Text(label, at.X + (size.X - m.X) / 2, at.Y + 6, 20, i == 0 ? Color.Black : Color.White);
            var k = Raylib.MeasureTextEx(font, key, 14, 0);
            Text(key, at.X + (size.X - k.X) / 2, at.Y + 28, 14, i == 0 ? new Color(40, 30, 20, 255) : Color.LightGray);
        }
    }

    public void Dispose()
    {
        // Raylib frees textures through the graphics context, so Dispose has to run before the
        // window is closed. Renderer3D was handed in and is not released here.
        if (groundOf != null) Raylib.UnloadTexture(ground);
        // The built-in font belongs to Raylib and must not be unloaded. Comparing texture ids
        // recognises it whether it was chosen because the file is missing or returned by a load
        // that failed.
        if (fontLoaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
