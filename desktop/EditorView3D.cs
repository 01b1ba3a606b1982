using System.Numerics;
using Raylib_cs;
using Rallyline.Editor;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Road;
using Color = Raylib_cs.Color;

namespace Rallyline.Desktop;

/// <summary>
/// Draws the stage editor's 3D view: the built stage with the game's own renderer, and over it the editor guide:
/// the live midline in blue, raised 0.1 m over the road, each marker's pin and icon, the segment controls at their
/// tile boundaries, the faults found, and on demand the surface map's triangles.
/// </summary>
internal sealed class EditorView3D
{
    private static readonly Color Midline = new(0, 0, 255, 255);
    /// <summary>
    /// The share of its distance by which a guide is drawn nearer the eye: the road is pulled so too (more, at a
    /// distance, than the 0.1 m the midline stands over it), and a guide behind a hill stays hidden.
    /// </summary>
    private const float GuidePull = 0.004f;

    private readonly List<(int Index, Vector2 At, Vector2 Heading)> icons = new();
    private Vector3 eye;
    private StageAssets? prepared;
    private float pixelMetres;

    /// <summary>Draws the view; <paramref name="text"/> writes a label at a point of the screen.</summary>
    public void Draw(EditorScreen screen, EditorDocument doc, SceneRenderer renderer, GraphicsSettings graphics, int width, int height,
        Action<string, float, float, float, Color> text)
    {
        var view = screen.View3D;
        view.Width = width; view.Height = height;
        if (!view.HasPreview || view.Preview.Shown == null)
        {
            Raylib.ClearBackground(new Color(24, 28, 24, 255));
            string why = screen.Assets?.Error is { } e ? $"The stage cannot be built: {e}" : "Building the stage…";
            text(why, 20, height / 2f, 22, Color.White);
            return;
        }
        var preview = view.Preview;
        if (preview.World.Graphics.QualityLevel != graphics.QualityLevel) preview.World.Graphics.SetQualityLevel(graphics.QualityLevel, false);
        var cam = view.Camera;
        Raylib.ClearBackground(RlConvert.ToRl(preview.Camera.ClearColor));
        preview.MakeAside = true;
        bool roadTaken = TakeRoad(preview, renderer.Gather);
        bool treesTaken = TakeTrees(preview, renderer.Gather);
        bool arrived = !ReferenceEquals(prepared, preview.Shown);
        if (arrived)
        {
            // A new build: its ground and meshes are cut on the thread pool side by side, not one after another in the draw.
            prepared = preview.Shown;
            if (preview.RoadPieces.Count > 0) renderer.Gather.Prepare(preview.RoadPieces[0]);
            renderer.Gather.PrepareChanged(preview.World);
            // Only the ground's patches over the rows that changed are made again, aside; until then it is drawn as it was.
            if (preview.LastChanged.Ground && preview.Ground is { } ground) renderer.Gather.PrepareGround(ground, preview.GroundRows.First, preview.GroundRows.Last);
        }
        // The game's look at the game's level, but the whole map within reach.
        long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer.Draw(preview.World, width, height, RenderQuality.Of(graphics) with { DrawDistance = cam.Far });
        if (arrived) Taken(preview, d0, renderer.LastGatherMs);
        if (roadTaken || treesTaken)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Editor {(roadTaken ? $"road ({preview.LastChanged.RoadPieces} pieces)" : "")}{(roadTaken && treesTaken ? " and " : "")}{(treesTaken ? $"trees ({preview.LastChanged.TreeMeshes} meshes)" : "")} taken; draw {System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds:F1} ms (gather {renderer.LastGatherMs:F1} ms), drawn {(screen.Assets is { EditedAt: > 0 } a ? System.Diagnostics.Stopwatch.GetElapsedTime(a.EditedAt).TotalMilliseconds : double.NaN):F1} ms after the edit"));

        eye = RlConvert.ToGpu(cam.Position);
        pixelMetres = 2f * MathF.Tan(cam.FieldOfView * 0.5f * Angles.Deg2Rad) / System.Math.Max(1, height);
        var camera = new Camera3D
        {
            Position = eye,
            Target = RlConvert.ToGpu(cam.Position + cam.Forward),
            Up = RlConvert.ToGpu(cam.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(camera);
        try
        {
            if (view.ShowSurfaceMap && view.Triangles(screen.Assets) is { } t) EditorSurfaceOverlay.Draw3D(t, this);
            MidlineGuide(view, doc);
            Boundaries(screen, view, doc);
            Pins(view, doc);
        }
        finally { Raylib.EndMode3D(); }
        Icons(view, doc);
        Labels(screen, view, doc, text);
        if (view.ShowSurfaceMap && view.Triangles(screen.Assets) is { } tri) EditorSurfaceOverlay.Legend(tri, width, text);
    }

    /// <summary>
    /// Puts in the road pieces a build changed once they are made and cut into chunks aside: the frame that draws
    /// them first only uploads them. Gives whether it did.
    /// </summary>
    private static bool TakeRoad(EditorPreview preview, RenderGather gather)
    {
        if (preview.RoadReady is not { } made) return false;
        bool cut = true;
        foreach (var (mesh, far) in made) cut &= gather.Cut(mesh, far);
        return cut && preview.TakeRoad() >= 0;
    }

    private static bool TakeTrees(EditorPreview preview, RenderGather gather)
    {
        if (preview.TreesReady is not { } made) return false;
        bool cut = true;
        foreach (var mesh in made) cut &= gather.Cut(mesh, null);
        return cut && preview.TakeTrees() >= 0;
    }

    /// <summary>Says where the main thread's time went when a build was taken: the frame that draws it first pays for what changed.</summary>
    private static void Taken(EditorPreview preview, long drawStart, double gather)
    {
        double draw = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        var (ground, road, trees, water) = preview.LastShowMs;
        var (pieces, treeMeshes, groundChanged) = preview.LastChanged;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Editor build taken: ground {ground:F1} ms, road {road:F1} ms ({pieces} pieces), trees {trees:F1} ms ({treeMeshes} meshes), water {water:F1} ms; first draw {draw:F1} ms (gather {gather:F1} ms){(groundChanged ? ", ground changed" : "")}"));
    }

    /// <summary>A point of the world on its way to the GPU, drawn a little nearer the eye than it is.</summary>
    public Vector3 Pulled(Vec3 p)
    {
        var g = RlConvert.ToGpu(p);
        return g + (eye - g) * GuidePull;
    }

    /// <summary>A line <paramref name="pixels"/> wide on the screen, as a strip facing the eye, so it reads at any distance.</summary>
    private void Strip(Vector3 a, Vector3 b, float pixels, Color colour)
    {
        var mid = (a + b) * 0.5f;
        var side = Vector3.Cross(b - a, eye - mid);
        float len = side.Length();
        if (len < 1e-6f) return;
        side *= pixels * 0.5f * pixelMetres * Vector3.Distance(eye, mid) / len;
        Raylib.DrawTriangle3D(a - side, a + side, b + side, colour);
        Raylib.DrawTriangle3D(a - side, b + side, b - side, colour);
    }

    /// <summary>The live midline, on the road the view shows: it follows a dragged marker at once.</summary>
    private void MidlineGuide(Editor3D view, EditorDocument doc)
    {
        float lift = StageScene.RoadLift + 0.1f;
        foreach (var part in doc.Live.Midline)
        {
            if (part.Count < 2) continue;
            var last = Pulled(Lifted(view, doc, part[0], lift));
            for (int i = 1; i < part.Count; i++)
            {
                var p = Pulled(Lifted(view, doc, part[i], lift));
                Strip(last, p, 3f, Midline);
                last = p;
            }
        }
    }

    private static Vec3 Lifted(Editor3D view, EditorDocument doc, Vec3 p, float lift) => p with { Y = view.GroundAt(doc, p.X, p.Z) + lift };

    private void Boundaries(EditorScreen screen, Editor3D view, EditorDocument doc)
    {
        var road = doc.Live.Road;
        int tiles = road.segments.GetTileCount();
        var points = screen.TileBoundaries();
        float half = road.width * 0.5f + 2f;
        for (int t = 0; t < tiles; t++)
        {
            int type = road.segments.GetSegmentType(t);
            if (type < 0 && t != screen.TileCursor) continue;
            var (a, b) = Across(points, t, tiles, half);
            var colour = t == screen.TileCursor ? Color.Magenta : Color.White;
            Strip(Pulled(Lifted(view, doc, a, 0.4f)), Pulled(Lifted(view, doc, b, 0.4f)), 4f, colour);
        }
    }

    /// <summary>The two ends of a line across the road at tile boundary <paramref name="t"/>.</summary>
    private static (Vec3 A, Vec3 B) Across(Vec3[] points, int t, int tiles, float half)
    {
        var p = points[t];
        var q = points[System.Math.Min(t + 1, tiles)];
        var along = new Vec2(q.X - p.X, q.Z - p.Z);
        if (along.LengthSquared() < 1e-8f && t > 0) along = new Vec2(p.X - points[t - 1].X, p.Z - points[t - 1].Z);
        along = along.LengthSquared() > 1e-8f ? Vec2.Normalize(along) : Vec2.UnitX;
        var right = new Vec3(along.Y, 0, -along.X) * half;
        return (p - right, p + right);
    }

    private void Pins(Editor3D view, EditorDocument doc)
    {
        float h = view.IconHeight;
        for (int i = 0; i < doc.Live.MarkerCount; i++)
        {
            var foot = view.MarkerFoot(doc, i);
            Strip(Pulled(foot), Pulled(foot + new Vec3(0, h, 0)), i == doc.Selected ? 3f : 2f, i == doc.Selected ? Color.Yellow : Color.Black);
        }
    }

    /// <summary>The markers' icons at the tops of their pins, as on the map: start green, end red, the selected one yellow, each with its heading.</summary>
    private void Icons(Editor3D view, EditorDocument doc)
    {
        int n = doc.Live.MarkerCount;
        float h = view.IconHeight;
        var cam = view.Camera;
        icons.Clear();
        for (int i = 0; i < n; i++)
        {
            var top = view.MarkerFoot(doc, i) + new Vec3(0, h, 0);
            if (cam.Project(top, view.Width, view.Height) is not { } s) continue;
            var heading = doc.Live.Road.markers!.GetChild(i).Heading;
            var dir = Vector3.Transform(Vector3.UnitX, Angles.FromHeading(heading));
            var d = cam.Project(top + dir * System.Math.Max(4f, h), view.Width, view.Height) is { } tip ? tip - s : Vector2.Zero;
            icons.Add((i, s, d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : Vector2.Zero));
        }
        // Kind by kind: the software rasteriser pays for every switch between lines and filled shapes.
        foreach (var (i, s, dir) in icons)
        {
            bool sel = i == doc.Selected;
            if (dir != Vector2.Zero) Raylib.DrawLineEx(s, s + dir * (sel ? 22 : 10), sel ? 3 : 1.5f, sel ? Color.Yellow : Color.Black);
        }
        foreach (var (i, s, _) in icons)
        {
            if (i == doc.Selected) Raylib.DrawCircleV(s, 8, Color.Yellow);
            var fill = i == 0 ? Color.Green : i == n - 1 && !doc.Live.Road.closed ? Color.Red : Color.White;
            Raylib.DrawCircleV(s, Radius(i, n), fill);
        }
        foreach (var (i, s, _) in icons) Raylib.DrawCircleLinesV(s, Radius(i, n), Color.Black);
    }

    private static float Radius(int i, int n) => i == 0 || i == n - 1 ? 5 : 3.5f;

    private static void Labels(EditorScreen screen, Editor3D view, EditorDocument doc, Action<string, float, float, float, Color> text)
    {
        var road = doc.Live.Road;
        int tiles = road.segments.GetTileCount();
        var points = screen.TileBoundaries();
        var cam = view.Camera;
        for (int t = 0; t < tiles; t++)
        {
            int type = road.segments.GetSegmentType(t);
            if (type < 0) continue;
            var (_, b) = Across(points, t, tiles, road.width * 0.5f + 2f);
            if (cam.Project(Lifted(view, doc, b, 0.4f), view.Width, view.Height) is { } s)
                text(Segments.Type2String(type), s.X + 3, s.Y - 8, 16, t == screen.TileCursor ? Color.Magenta : Color.White);
        }
        foreach (var issue in screen.Issues)
        {
            if (float.IsNaN(issue.Position.X)) continue;
            if (cam.Project(Lifted(view, doc, issue.Position, 0.5f), view.Width, view.Height) is not { } p) continue;
            Raylib.DrawLineEx(p - new Vector2(7, 7), p + new Vector2(7, 7), 3, Color.Red);
            Raylib.DrawLineEx(p - new Vector2(7, -7), p + new Vector2(7, -7), 3, Color.Red);
        }
    }
}
