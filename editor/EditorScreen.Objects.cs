using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>What else lies on the map besides the road's markers.</summary>
public enum MapObject { Bump, Water, Line, Area, Coin, BumpArea }

/// <summary>
/// The stage's other things on the map: bump stretches, water, planting and bump areas by their outlines, planting lines
/// beside the road, and coins. Each is picked by a click, edited by keys or typed values, and drawn by the window.
/// </summary>
public sealed partial class EditorScreen
{
    /// <summary>The thing picked on the map, or null; a picked marker is the document's selection instead.</summary>
    public (MapObject kind, int index)? Picked { get; private set; }
    /// <summary>The corner of a picked outline last taken, −1 for none.</summary>
    public int PickedCorner { get; private set; } = -1;
    /// <summary>An outline being drawn corner by corner, and what it becomes; null when none is.</summary>
    public List<Vec2>? Drawing { get; private set; }
    public MapObject DrawingKind { get; private set; } = MapObject.Water;
    private bool cornerDragging;
    private Vec2 cornerAt;

    public static readonly SceneryKind[] Kinds = Enum.GetValues<SceneryKind>();

    // ---- where things are -------------------------------------------------------------

    private (EditorDocument doc, int revision, Vec2[] points, float[] along)? path;

    /// <summary>The road's centre curve as one line of ground points and the distance along it to each.</summary>
    private (Vec2[] points, float[] along) RoadPath(EditorDocument doc)
    {
        if (path is { } p && p.doc == doc && p.revision == doc.Revision) return (p.points, p.along);
        var pts = new List<Vec2>();
        foreach (var part in doc.Live.Midline)
            foreach (var q in part)
                if (pts.Count == 0 || Vec2.DistanceSquared(pts[^1], new Vec2(q.X, q.Z)) > 1e-6f) pts.Add(new Vec2(q.X, q.Z));
        if (pts.Count == 1) pts.Add(pts[0] + Vec2.UnitX);
        var along = new float[pts.Count];
        for (int i = 1; i < along.Length; i++) along[i] = along[i - 1] + Vec2.Distance(pts[i - 1], pts[i]);
        path = (doc, doc.Revision, pts.ToArray(), along);
        return (path.Value.points, along);
    }

    /// <summary>The ground point <paramref name="distance"/> metres along the road and <paramref name="offset"/> metres to its right.</summary>
    public Vec2 Along(float distance, float offset = 0f)
    {
        var (pts, along) = RoadPath(Document!);
        if (pts.Length < 2) return pts.Length == 1 ? pts[0] : Vec2.Zero;
        int i = Array.BinarySearch(along, distance);
        if (i < 0) i = ~i;
        i = System.Math.Clamp(i, 1, pts.Length - 1);
        var a = pts[i - 1]; var b = pts[i];
        float len = along[i] - along[i - 1];
        float u = len > 0 ? System.Math.Clamp((distance - along[i - 1]) / len, 0f, 1f) : 0f;
        var dir = len > 0 ? (b - a) / len : Vec2.UnitX;
        // Right of the direction of travel, with x east and z north.
        var right = new Vec2(dir.Y, -dir.X);
        return a + (b - a) * u + right * offset;
    }

    /// <summary>Points along the road from <paramref name="from"/> to <paramref name="to"/> metres, <paramref name="offset"/> to its right, every <paramref name="step"/>.</summary>
    public List<Vec2> AlongRoad(float from, float to, float offset, float step)
    {
        float length = RoadLength;
        from = System.Math.Clamp(from, 0f, length);
        to = System.Math.Clamp(to, from, length);
        var pts = new List<Vec2>();
        step = System.Math.Max(step, 0.5f);
        for (float d = from; d < to; d += step) pts.Add(Along(d, offset));
        pts.Add(Along(to, offset));
        return pts;
    }

    public float RoadLength => RoadPath(Document!).along[^1];

    /// <summary>The distance along the road nearest to a ground point.</summary>
    public float DistanceOf(Vec2 ground)
    {
        var (pts, along) = RoadPath(Document!);
        float best = float.MaxValue, at = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            var ab = pts[i] - pts[i - 1];
            float l2 = ab.LengthSquared();
            float u = l2 > 0 ? System.Math.Clamp(Vec2.Dot(ground - pts[i - 1], ab) / l2, 0f, 1f) : 0f;
            float d = Vec2.DistanceSquared(ground, pts[i - 1] + ab * u);
            if (d < best) { best = d; at = along[i - 1] + (along[i] - along[i - 1]) * u; }
        }
        return at;
    }

    /// <summary>The outline of water, a planting area or a bump area, by kind and index.</summary>
    public IReadOnlyList<Vec2>? OutlineOf(MapObject kind, int index)
    {
        var data = Document?.Data;
        if (data == null) return null;
        return kind switch
        {
            MapObject.Water when index < data.Water.Count => data.Water[index].Outline,
            MapObject.Area when index < data.Scenery.Areas.Count => data.Scenery.Areas[index].Outline,
            MapObject.BumpArea when index < data.BumpAreas.Count => data.BumpAreas[index].Outline,
            _ => null,
        };
    }

    private static bool Inside(IReadOnlyList<Vec2> poly, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        return inside;
    }

    private static float ToLine(IReadOnlyList<Vec2> line, Vec2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < line.Count; i++)
        {
            var ab = line[i] - line[i - 1];
            float l2 = ab.LengthSquared();
            float u = l2 > 0 ? System.Math.Clamp(Vec2.Dot(p - line[i - 1], ab) / l2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vec2.Distance(p, line[i - 1] + ab * u));
        }
        return best;
    }

    /// <summary>What lies at a ground point within <paramref name="reach"/> metres: a corner first, then coins, outlines and stretches.</summary>
    public ((MapObject kind, int index) thing, int corner)? ObjectAt(Vec2 at, float reach)
    {
        var data = Document?.Data;
        if (data == null) return null;
        // The picked outline's corners come first, so a corner shared with another outline moves the picked one.
        var order = new List<(MapObject, int)>();
        if (Picked is { } p) order.Add(p);
        for (int i = 0; i < data.Water.Count; i++) order.Add((MapObject.Water, i));
        for (int i = 0; i < data.Scenery.Areas.Count; i++) order.Add((MapObject.Area, i));
        for (int i = 0; i < data.BumpAreas.Count; i++) order.Add((MapObject.BumpArea, i));
        foreach (var (kind, i) in order)
            if (OutlineOf(kind, i) is { } outline)
                for (int c = 0; c < outline.Count; c++)
                    if (Vec2.Distance(outline[c], at) <= reach) return ((kind, i), c);
        for (int i = 0; i < data.Coins.Count; i++)
            if (Vec2.Distance(Along(data.Coins[i].At, data.Coins[i].Offset), at) <= reach) return ((MapObject.Coin, i), -1);
        float half = data.Road.Width * 0.5f;
        for (int i = 0; i < data.Bumps.Count; i++)
        {
            var b = data.Bumps[i];
            if (ToLine(AlongRoad(b.At, b.At + b.Length, 0f, 4f), at) <= half + reach) return ((MapObject.Bump, i), -1);
        }
        for (int i = 0; i < data.Scenery.Lines.Count; i++)
        {
            var l = data.Scenery.Lines[i];
            float mid = 0.5f * (l.MinOffset + l.MaxOffset), band = 0.5f * (l.MaxOffset - l.MinOffset) + reach;
            if (ToLine(AlongRoad(l.From, l.To, mid, 6f), at) <= band || ToLine(AlongRoad(l.From, l.To, -mid, 6f), at) <= band) return ((MapObject.Line, i), -1);
        }
        // Bump areas lie over the road and the other outlines, so they are taken first.
        for (int i = 0; i < data.BumpAreas.Count; i++) if (Inside(data.BumpAreas[i].Outline, at)) return ((MapObject.BumpArea, i), -1);
        for (int i = 0; i < data.Water.Count; i++) if (Inside(data.Water[i].Outline, at)) return ((MapObject.Water, i), -1);
        for (int i = 0; i < data.Scenery.Areas.Count; i++) if (Inside(data.Scenery.Areas[i].Outline, at)) return ((MapObject.Area, i), -1);
        return null;
    }

    /// <summary>Picks a thing on the map (null: none); a picked thing and a selected marker exclude each other.</summary>
    public void Pick((MapObject kind, int index)? thing, int corner = -1)
    {
        Picked = thing;
        PickedCorner = thing == null ? -1 : corner;
        if (thing != null) Document?.Select(-1);
        Status = thing is { } t ? Describe(t.kind, t.index) : Status;
    }

    public string Describe(MapObject kind, int i)
    {
        var data = Document?.Data;
        if (data == null) return "";
        var c = CultureInfo.InvariantCulture;
        return kind switch
        {
            MapObject.Bump when i < data.Bumps.Count => string.Create(c, $"bumps {i}: at {data.Bumps[i].At:F0} m for {data.Bumps[i].Length:F0} m, {data.Bumps[i].Height:F2} m high every {data.Bumps[i].Spacing:F0} m"),
            MapObject.Water when i < data.Water.Count => $"water {i}: {data.Water[i].Outline.Count} corners",
            MapObject.Area when i < data.Scenery.Areas.Count => string.Create(c, $"planting area {i}: {data.Scenery.Areas[i].Kind}, {data.Scenery.Areas[i].Density} per 1000 m², seed {data.Scenery.Areas[i].Seed}, {data.Scenery.Areas[i].Outline.Count} corners"),
            MapObject.Line when i < data.Scenery.Lines.Count => string.Create(c, $"planting line {i}: {data.Scenery.Lines[i].Kind} every {data.Scenery.Lines[i].Spacing:F0} m, {data.Scenery.Lines[i].Count} a side at {data.Scenery.Lines[i].MinOffset:F0}-{data.Scenery.Lines[i].MaxOffset:F0} m, {data.Scenery.Lines[i].From:F0}-{System.Math.Min(data.Scenery.Lines[i].To, RoadLength):F0} m"),
            MapObject.BumpArea when i < data.BumpAreas.Count => string.Create(c, $"bump area {i}: {data.BumpAreas[i].AmplitudeMin:F2}-{data.BumpAreas[i].AmplitudeMax:F2} m high, {data.BumpAreas[i].Frequency:0.##} every 10 m, eased over {data.BumpAreas[i].Transition:0.#} m, {data.BumpAreas[i].Outline.Count} corners"),
            MapObject.Coin when i < data.Coins.Count => string.Create(c, $"coin {i}: at {data.Coins[i].At:F0} m, {data.Coins[i].Offset:F1} m right"),
            _ => "",
        };
    }

    // ---- mouse and keys ---------------------------------------------------------------

    /// <summary>Outlines are drawn and ways picked on the map: the 3D view gives way to it.</summary>
    private void ToMap()
    {
        if (!View3D.On) return;
        View3D.CancelDrag();
        View3D.On = false;
    }

    /// <summary>A click that took no marker: a thing on the map, or a corner to drag.</summary>
    private void PointerOnObjects(Vec2 ground)
    {
        var hit = ObjectAt(ground, PickRadius * MetresPerPixel);
        Pick(hit?.thing, hit?.corner ?? -1);
        cornerDragging = hit is { corner: >= 0 };
        cornerAt = ground;
    }

    private void DragCorner(Vec2 ground) => cornerAt = ground;

    /// <summary>A corner's drag lands as one edit; gives whether it moved.</summary>
    private bool ReleaseCorner(EditorDocument doc)
    {
        if (!cornerDragging) return false;
        cornerDragging = false;
        if (Picked is not { } p || OutlineOf(p.kind, p.index) is not { } outline || PickedCorner < 0 || PickedCorner >= outline.Count) return false;
        if (Vec2.Distance(outline[PickedCorner], cornerAt) < 0.01f) return false;
        var moved = outline.ToList();
        moved[PickedCorner] = cornerAt;
        if (!SetOutline(doc, p.kind, p.index, moved)) return false;
        Status = $"Corner {PickedCorner} moved: {Describe(p.kind, p.index)}";
        return true;
    }

    /// <summary>A new outline for the thing; one the stage refuses (a bump area's corner off the map) is taken back, and gives false.</summary>
    private bool SetOutline(EditorDocument doc, MapObject kind, int index, IReadOnlyList<Vec2> outline)
    {
        var fault = Try(doc, () =>
        {
            if (kind == MapObject.BumpArea) doc.SetBumpAreaOutline(index, outline);
            else doc.SetOutline(kind == MapObject.Area, index, outline);
        }, Status);
        if (fault != null) Status = fault;
        return fault == null;
    }

    /// <summary>What an outline drawn becomes, as the status line names it.</summary>
    private static string DrawingName(MapObject kind) => kind switch
    {
        MapObject.Water => "water", MapObject.Area => "a planting area", _ => "a bump area",
    };

    /// <summary>Where a dragged corner is now, for drawing; null when none is dragged.</summary>
    public Vec2? DraggedCorner => cornerDragging ? cornerAt : null;

    /// <summary>Keys for drawing an outline: clicks add corners, Tab switches water / planting area / bump area, Enter ends it, Esc drops it.</summary>
    private void DrawingKeys(EditorDocument doc, InputState input)
    {
        var corners = Drawing!;
        if (input.PointerDown[0]) corners.Add(ToGround(input.PointerPosition));
        if (input.GetKeyDown(Key.Tab))
            DrawingKind = DrawingKind switch { MapObject.Water => MapObject.Area, MapObject.Area => MapObject.BumpArea, _ => MapObject.Water };
        if (input.GetKeyDown(Key.Backspace) && corners.Count > 0) corners.RemoveAt(corners.Count - 1);
        if (input.GetKeyDown(Key.Escape)) { Drawing = null; Status = "Outline dropped"; return; }
        if (input.GetKeyDown(Key.Enter))
        {
            if (corners.Count < 3) { Status = "An outline needs three corners at least"; return; }
            Drawing = null;
            if (DrawingKind == MapObject.Water)
            {
                doc.AddWater(corners);
                Pick((MapObject.Water, (doc.Data?.Water.Count ?? 1) - 1));
            }
            else if (DrawingKind == MapObject.BumpArea)
            {
                // A corner off the map is refused by the stage; the edit is taken back and the reason shown.
                if (Try(doc, () => doc.AddBumpArea(corners), "Bump area added") is { } fault) { Drawing = corners; Status = fault; return; }
                Pick((MapObject.BumpArea, doc.Data!.BumpAreas.Count - 1));
            }
            else
            {
                doc.AddPlantingArea(SceneryKind.pine, doc.Revision, 40, corners);
                Pick((MapObject.Area, (doc.Data?.Scenery.Areas.Count ?? 1) - 1));
            }
            return;
        }
        Status = $"Drawing {DrawingName(DrawingKind)}: {corners.Count} corners (click adds, Backspace takes back, Tab water / planting / bumps, Enter ends, Esc drops)";
    }

    /// <summary>The keys that make things, and those that act on the picked one.</summary>
    private void ObjectKeys(EditorDocument doc, InputState input)
    {
        bool Down(Key k) => input.GetKeyDown(k);
        int sel = doc.Selected;
        float at = sel >= 0 ? TestDrive.DistanceTo(doc, sel) : DistanceOf(Centre);
        if (Down(Key.D)) { ToMap(); Drawing = new List<Vec2>(); Pick(null); Status = "Drawing an outline: click its corners, Enter ends it"; return; }
        if (Down(Key.R))
        {
            doc.AddBump(at, 80f, 0.15f);
            Pick((MapObject.Bump, doc.Data!.Bumps.Count - 1));
            return;
        }
        if (Down(Key.Z))
        {
            var centre = sel >= 0 ? Along(at) : Centre;
            if (Try(doc, () => doc.AddBumpArea(AreaEdits.NewBumpAreaCorners(centre)), "Bump area added") is { } fault) { Status = fault; return; }
            Pick((MapObject.BumpArea, doc.Data!.BumpAreas.Count - 1));
            return;
        }
        if (Down(Key.Q))
        {
            float from = at, to = sel >= 0 && doc.NextMarker() is int next and > 0 ? TestDrive.DistanceTo(doc, next) : from + 200f;
            float edge = doc.Live.Road.width * 0.5f;
            doc.AddPlantingLine(SceneryKind.tree, doc.Revision, 14f, 1, edge + 4f, edge + 14f, from, MathF.Max(to, from + 20f));
            Pick((MapObject.Line, doc.Data!.Scenery.Lines.Count - 1));
            return;
        }
        if (Down(Key.Y))
        {
            var names = Rallyline.Tools.ThemeSpec.All.Keys.ToList();
            string current = doc.Data?.Theme.Name ?? "";
            var next = names[(names.IndexOf(current) + 1) % names.Count];
            doc.SetTheme(Rallyline.Tools.ThemeSpec.All[next].ToJson());
            Status = $"Theme: {next}";
        }
        if (Picked is not { } p) return;
        var data = doc.Data;
        if (data == null) return;
        // An undo may have taken the picked thing away.
        int count = p.kind switch
        {
            MapObject.Bump => data.Bumps.Count, MapObject.Water => data.Water.Count, MapObject.Line => data.Scenery.Lines.Count,
            MapObject.Area => data.Scenery.Areas.Count, MapObject.BumpArea => data.BumpAreas.Count, _ => data.Coins.Count,
        };
        if (p.index >= count) { Pick(null); return; }
        if (Down(Key.Delete) || Down(Key.X))
        {
            switch (p.kind)
            {
                case MapObject.Bump: doc.RemoveBump(p.index); break;
                case MapObject.Water: doc.RemoveWater(p.index); break;
                case MapObject.Line: doc.RemovePlanting(false, p.index); break;
                case MapObject.Area: doc.RemovePlanting(true, p.index); break;
                case MapObject.Coin: doc.RemoveCoin(p.index); break;
                case MapObject.BumpArea: doc.RemoveBumpArea(p.index); break;
            }
            Pick(null);
            Status = $"Removed the {(p.kind == MapObject.BumpArea ? "bump area" : p.kind.ToString().ToLowerInvariant())}";
            return;
        }
        if (Down(Key.Enter)) { EditPicked(doc, p); return; }
        if (OutlineOf(p.kind, p.index) is not { } outline) return;
        // Corners: I adds one after the picked corner, Backspace takes it away.
        int c = PickedCorner >= 0 && PickedCorner < outline.Count ? PickedCorner : outline.Count - 1;
        if (Down(Key.I) && outline.Count < 256)
        {
            var more = outline.ToList();
            more.Insert(c + 1, 0.5f * (outline[c] + outline[(c + 1) % outline.Count]));
            SetOutline(doc, p.kind, p.index, more);
            PickedCorner = c + 1;
        }
        if (Down(Key.Backspace) && outline.Count > 3)
        {
            var fewer = outline.ToList();
            fewer.RemoveAt(c);
            SetOutline(doc, p.kind, p.index, fewer);
            PickedCorner = -1;
        }
        if (Down(Key.Tab) && p.kind == MapObject.Area)
        {
            var a = data.Scenery.Areas[p.index];
            doc.SetPlantingArea(p.index, Kinds[(Array.IndexOf(Kinds, a.Kind) + 1) % Kinds.Length], a.Seed, a.Density, a.MinScale, a.MaxScale);
        }
    }
}
