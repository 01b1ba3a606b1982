using Raylib_cs;
using Rallyline.Editor;
using Color = Raylib_cs.Color;

namespace Rallyline.Desktop;

/// <summary>The built surface map's triangles over the editor's views, each edge in its kind's guide colour, with a key to the colours.</summary>
internal static class EditorSurfaceOverlay
{
    /// <summary>On the map from above; triangles wholly off the screen are skipped.</summary>
    public static void DrawMap(SurfaceMapTriangles map, EditorScreen screen)
    {
        float w = screen.Width, h = screen.Height;
        foreach (var t in map.Flat)
        {
            var a = screen.ToScreen(t.a.X, t.a.Z);
            var b = screen.ToScreen(t.b.X, t.b.Z);
            var c = screen.ToScreen(t.c.X, t.c.Z);
            if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < 0 || MathF.Min(a.X, MathF.Min(b.X, c.X)) > w
                || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0 || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > h) continue;
            var colour = RlConvert.ToRl(SurfaceMapTriangles.ColourOf(t.type));
            Raylib.DrawLineV(a, b, colour);
            Raylib.DrawLineV(b, c, colour);
            Raylib.DrawLineV(c, a, colour);
        }
    }

    /// <summary>In the 3D view, on the built ground over the road.</summary>
    public static void Draw3D(SurfaceMapTriangles map, EditorView3D view)
    {
        var corners = map.Corners;
        for (int i = 0; i < map.Flat.Count; i++)
        {
            var colour = RlConvert.ToRl(SurfaceMapTriangles.ColourOf(map.Flat[i].type));
            var a = view.Pulled(corners[i * 3]);
            var b = view.Pulled(corners[i * 3 + 1]);
            var c = view.Pulled(corners[i * 3 + 2]);
            Raylib.DrawLine3D(a, b, colour);
            Raylib.DrawLine3D(b, c, colour);
            Raylib.DrawLine3D(c, a, colour);
        }
    }

    /// <summary>The kinds the map holds and their colours, under the title bar on the right.</summary>
    public static void Legend(SurfaceMapTriangles map, int width, Action<string, float, float, float, Color> text)
    {
        var kinds = map.Kinds;
        int rows = System.Math.Max(1, kinds.Count);
        int w = 240, x = width - w - 10, y = 40;
        Raylib.DrawRectangle(x, y, w, 28 + rows * 20, new Color(0, 0, 0, 170));
        text(map.Error != null ? "Surface map unreadable" : $"Surface map: {map.Flat.Count} triangles", x + 8, y + 5, 15, Color.White);
        for (int i = 0; i < kinds.Count; i++)
        {
            Raylib.DrawRectangle(x + 10, y + 30 + i * 20, 14, 12, RlConvert.ToRl(SurfaceMapTriangles.ColourOf(kinds[i])));
            text(Rallyline.Surface.SurfaceKinds.Shipped.Label(kinds[i]), x + 32, y + 27 + i * 20, 15, Color.White);
        }
    }
}
