using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>
/// The editor's 3D view and the surface map's triangles: which view shows, the camera over the stage, the built
/// stage it looks at, and the mouse and keys while it shows (markers picked on the screen and dragged along the
/// ground under the mouse, the camera orbited, dragged, flown and zoomed). Headless; the window draws it.
/// </summary>
public sealed class Editor3D
{
    /// <summary>How much faster Shift flies.</summary>
    private const float FlySpeedUp = 3f;

    private EditorPreview? preview;
    private MarkerDrag? drag;
    private bool dragging, orbiting, framed;
    private (StageAssets? Of, SurfaceMapTriangles? Triangles) surface;

    /// <summary>The 3D view shows instead of the map.</summary>
    public bool On { get; set; }
    /// <summary>The built surface map's triangles are drawn over the view, on the map and in 3D.</summary>
    public bool ShowSurfaceMap { get; set; }
    public EditorCamera Camera { get; } = new();
    /// <summary>The built stage in a world of its own; made when the 3D view first shows.</summary>
    public EditorPreview Preview => preview ??= new EditorPreview();
    public bool HasPreview => preview != null;
    /// <summary>Window size in pixels, as the window last drew it.</summary>
    public float Width { get; set; } = 1280f;
    public float Height { get; set; } = 720f;

    /// <summary>The triangles of the latest built surface map, read once per build; null before the first build.</summary>
    public SurfaceMapTriangles? Triangles(LiveAssets? assets)
    {
        if (assets?.Current is not { } a) return null;
        if (!ReferenceEquals(surface.Of, a)) surface = (a, SurfaceMapTriangles.Read(a.SurfaceMap, (x, z) => BuiltHeight(a, x, z)));
        return surface.Triangles;
    }

    /// <summary>The built ground's height at (x, z), bilinear between its samples, clamped to the map.</summary>
    public static float BuiltHeight(StageAssets a, float x, float z) =>
        TerrainTile.Bilinear(a.Heights, a.Resolution, x / a.TerrainSize.X * (a.Resolution - 1), z / a.TerrainSize.Z * (a.Resolution - 1), a.TerrainSize.Y);

    /// <summary>The ground the view stands on: the built one once there is a build, else the natural ground of the live road.</summary>
    public float GroundAt(EditorDocument doc, float x, float z) =>
        preview?.HeightAt(x, z) ?? doc.Live.Ground.WorldHeight(x, z);

    /// <summary>Marker <paramref name="i"/>'s foot on the ground the view shows.</summary>
    public Vec3 MarkerFoot(EditorDocument doc, int i)
    {
        var p = doc.Live.MarkerPosition(i);
        return p with { Y = GroundAt(doc, p.X, p.Z) };
    }

    /// <summary>How high a marker's icon stands over its foot: a share of the view's distance, so it shows from afar.</summary>
    public float IconHeight => System.Math.Clamp(Camera.Distance * 0.02f, 1.5f, 60f);

    /// <summary>The marker whose icon lies within <paramref name="radius"/> pixels of <paramref name="screen"/>, nearest first; −1 for none.</summary>
    public int MarkerAt(EditorDocument doc, Vec2 screen, float radius)
    {
        int best = -1;
        float bestD = radius * radius;
        for (int i = 0; i < doc.Live.MarkerCount; i++)
        {
            var foot = MarkerFoot(doc, i);
            if (Camera.Project(foot + new Vec3(0, IconHeight, 0), Width, Height) is not { } s) continue;
            float d = Vec2.DistanceSquared(s, screen);
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Where the ray under the pointer meets the ground the view shows, or null for the sky.</summary>
    public Vec3? PointedGround(EditorDocument doc, Vec2 screen)
    {
        var (origin, dir) = Camera.Ray(screen, Width, Height);
        return EditorCamera.GroundHit(origin, dir, (x, z) => GroundAt(doc, x, z), Camera.Far);
    }

    /// <summary>Looks at the whole road from above at an angle.</summary>
    public void FrameRoad(EditorDocument doc)
    {
        int n = doc.Live.MarkerCount;
        if (n == 0) return;
        var min = new Vec3(float.MaxValue); var max = new Vec3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = MarkerFoot(doc, i);
            min = Vec3.Min(min, p); max = Vec3.Max(max, p);
        }
        Camera.Frame(min, max);
        Camera.Yaw = 0f;
        framed = true;
    }

    /// <summary>Ends a drag begun in 3D with the marker back where it was; gives whether there was one.</summary>
    public bool CancelDrag()
    {
        if (drag == null) return false;
        drag.Cancel();
        drag = null;
        return true;
    }

    /// <summary>
    /// One frame of the view: F2 and F4 switch it and the triangles, the built stage is taken up when a new one is
    /// ready; while the 3D view shows, the mouse and the arrows work it. Gives whether the 3D view had the input.
    /// </summary>
    public bool Frame(EditorScreen screen, EditorDocument doc, InputState input, float seconds)
    {
        TakeScreenPreview(screen);
        if (input.GetKeyDown(Key.F2)) Switch(screen, doc);
        if (input.GetKeyDown(Key.F4))
        {
            ShowSurfaceMap = !ShowSurfaceMap;
            var t = Triangles(screen.Assets);
            screen.Status = !ShowSurfaceMap ? "Surface map hidden"
                : t == null ? "Surface map: the stage is still being built"
                : t.Error != null ? $"Surface map: {t.Error}" : $"Surface map: {t.Flat.Count} triangles";
        }
        if (!On) return false;
        if (screen.Assets?.Current is { } built && doc.Data is { } data) Preview.Show(built, data);
        if (!framed) FrameRoad(doc);
        Fly(doc, input, seconds);
        Mouse(screen, doc, input);
        Preview.Aim(Camera);
        return true;
    }

    /// <summary>A screenshot of the 3D view asked for on the command line: it shows the stage once it is built.</summary>
    private void TakeScreenPreview(EditorScreen screen)
    {
        if (screen.World.Services.Get<Game.Levels.ScreenPreview>() is not { } preview) return;
        if (preview.State is not (Game.Levels.ScreenPreview.Editor3D or Game.Levels.ScreenPreview.EditorSurface)) return;
        screen.World.Services.Remove<Game.Levels.ScreenPreview>();
        On = true;
        ShowSurfaceMap = preview.State == Game.Levels.ScreenPreview.EditorSurface;
        screen.Assets?.Wait();
        if (screen.Assets?.Current is { } built && doc(screen) is { } d && d.Data is { } data) Preview.Show(built, data);
        // A stretch of road near enough to see its look, a third of the way along, with the marker there selected.
        if (doc(screen) is not { MarkerCount: > 1 } stage) return;
        int at = stage.MarkerCount / 3;
        stage.Select(at);
        Camera.Target = MarkerFoot(stage, at);
        Camera.Distance = ShowSurfaceMap ? 90f : 260f;
        Camera.Pitch = 38f;
        Camera.Yaw = 30f;
        framed = true;
        static EditorDocument? doc(EditorScreen s) => s.Document;
    }

    private void Switch(EditorScreen screen, EditorDocument doc)
    {
        On = !On;
        if (!On) { CancelDrag(); screen.Status = "Map view"; return; }
        if (doc.Selected >= 0 && framed) Camera.Target = MarkerFoot(doc, doc.Selected);
        screen.Status = "3D view: drag to orbit, right drag to move over the ground, wheel to zoom, arrows to fly";
    }

    private void Fly(EditorDocument doc, InputState input, float seconds)
    {
        if (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) return;
        float speed = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? FlySpeedUp : 1f;
        float ahead = (input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Down) ? 1f : 0f) - Dead(input.GetPadAxis(PadAxis.LeftY), input);
        float right = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f) + Dead(input.GetPadAxis(PadAxis.LeftX), input);
        if (ahead != 0f || right != 0f)
        {
            Camera.Fly(ahead * speed, right * speed, seconds);
            // The orbit point stays on the ground it flies over.
            var t = Camera.Target;
            Camera.Target = t with { Y = GroundAt(doc, t.X, t.Z) };
        }
        float turnX = Dead(input.GetPadAxis(PadAxis.RightX), input), turnY = Dead(input.GetPadAxis(PadAxis.RightY), input);
        if (turnX != 0f || turnY != 0f) Camera.Orbit(turnX * 300f * seconds, turnY * 300f * seconds);
        float zoom = input.GetPadAxis(PadAxis.RightTrigger) - input.GetPadAxis(PadAxis.LeftTrigger);
        if (MathF.Abs(zoom) > 0.1f) Camera.Zoom(zoom * 4f * seconds);
        if (input.GetKeyDown(Key.Alpha1)) Camera.Zoom(1f);
        if (input.GetKeyDown(Key.Alpha2)) Camera.Zoom(-1f);
    }

    private static float Dead(float v, InputState input) => MathF.Abs(v) < input.StickDeadZone ? 0f : v;

    private void Mouse(EditorScreen screen, EditorDocument doc, InputState input)
    {
        var at = input.PointerPosition;
        if (input.PointerDown[0])
        {
            int hit = MarkerAt(doc, at, EditorScreen.PickRadius * 1.5f);
            orbiting = hit < 0;
            if (hit >= 0)
            {
                doc.Select(hit);
                drag = doc.BeginDrag(hit);
                dragging = false;
                screen.Status = EditorScreen.MarkerText(doc, hit);
            }
        }
        else if (input.PointerHeld[0] && input.PointerDelta != Vec2.Zero)
        {
            if (drag != null && PointedGround(doc, at) is { } ground) { drag.Move(ground.X, ground.Z); dragging = true; }
            else if (orbiting) Camera.Orbit(input.PointerDelta.X, input.PointerDelta.Y);
        }
        if (input.PointerUp[0])
        {
            // A press without a move selects and changes nothing.
            if (drag != null && drag.Release() && dragging) screen.Status = "Moved: " + EditorScreen.MarkerText(doc, drag.Index);
            drag = null;
            orbiting = false;
        }
        if (input.PointerHeld[1] && input.PointerDelta != Vec2.Zero)
        {
            Camera.Pan(input.PointerDelta.X, input.PointerDelta.Y, Height);
            var t = Camera.Target;
            Camera.Target = t with { Y = GroundAt(doc, t.X, t.Z) };
        }
        if (input.PointerHeld[2] && input.PointerDelta != Vec2.Zero) Camera.Orbit(input.PointerDelta.X, input.PointerDelta.Y);
        if (input.ScrollDelta != 0) Camera.Zoom(input.ScrollDelta > 0 ? 1f : -1f);
    }
}
