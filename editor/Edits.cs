using System.Text.Json.Nodes;
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Rallyline.Editor;

/// <summary>
/// The editor's commands. Each builds an edit of the stage file and runs it on the document; the road package's own
/// operations decide where a marker goes and which way it points, which marker is next and what a control does.
/// </summary>
public static class Edits
{
    private static JsonStep[] MarkerPath(int i, string field) => ["road", "markers", i, field];

    private static void Need(EditorDocument doc, int marker)
    {
        if (marker < 0 || marker >= doc.MarkerCount) throw new ArgumentOutOfRangeException(nameof(marker), $"no marker {marker} (the road has {doc.MarkerCount})");
    }

    private static EditCommand MarkerValue(int i, string field, JsonNode value, string name) =>
        new SetValue(name, EditScope.Marker, i, value, MarkerPath(i, field));

    // ---- markers ----------------------------------------------------------

    /// <summary>The marker after the selected one by the road's own rule (marker 0 after the last on a closed road), or −1.</summary>
    public static int NextMarker(this EditorDocument doc)
    {
        doc.Live.Road.selectedMarker = doc.Selected;
        return doc.Live.Road.GetNextMarker(-1)?.Node.SiblingIndex ?? -1;
    }

    public static int PrevMarker(this EditorDocument doc)
    {
        doc.Live.Road.selectedMarker = doc.Selected;
        return doc.Live.Road.GetPrevMarker(-1)?.Node.SiblingIndex ?? -1;
    }

    /// <summary>Steps to the next marker; with none selected, the first.</summary>
    public static bool SelectNext(this EditorDocument doc)
    {
        int n = doc.Selected < 0 ? (doc.Live.MarkerCount > 0 ? 0 : -1) : doc.NextMarker();
        if (n >= 0) doc.Select(n);
        return n >= 0;
    }

    /// <summary>Steps to the previous marker; with none selected, the last.</summary>
    public static bool SelectPrev(this EditorDocument doc)
    {
        int p = doc.Selected < 0 ? doc.Live.MarkerCount - 1 : doc.PrevMarker();
        if (p >= 0) doc.Select(p);
        return p >= 0;
    }

    /// <summary>The marker nearest to (x, z) within <paramref name="reach"/> metres, or −1.</summary>
    public static int MarkerAt(this EditorDocument doc, float x, float z, float reach)
    {
        int best = -1; float bestD = reach * reach;
        for (int i = 0; i < doc.Live.MarkerCount; i++)
        {
            var p = doc.Live.MarkerPosition(i);
            float d = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Starts dragging marker <paramref name="i"/>; it is selected.</summary>
    public static MarkerDrag BeginDrag(this EditorDocument doc, int i)
    {
        Need(doc, i);
        doc.Select(i);
        return new MarkerDrag(doc, i);
    }

    public static void MoveMarker(this EditorDocument doc, int i, float x, float z)
    {
        Need(doc, i);
        doc.Execute(new EditGroup("Move marker", MarkerValue(i, "x", StageJson.Cm(x), "x"), MarkerValue(i, "z", StageJson.Cm(z), "z")));
    }

    public static void SetHeading(this EditorDocument doc, int i, float heading)
    {
        Need(doc, i);
        doc.Execute(MarkerValue(i, "heading", StageJson.Cm(Platform.Angles.Wrap(heading)), "Turn marker"));
    }

    public static void SetHeightOffset(this EditorDocument doc, int i, float offset)
    {
        Need(doc, i);
        doc.Execute(MarkerValue(i, "heightOffset", StageJson.Num(System.Math.Clamp(offset, -100f, 100f)), "Height offset"));
    }

    /// <summary>The road raised (or lowered) at marker <paramref name="i"/>: its offset over the ground, or its height when absolute.</summary>
    public static void Raise(this EditorDocument doc, int i, float by)
    {
        var m = doc.Marker(i);
        if (m.Mode == Marker.Mode.Absolute)
        {
            Need(doc, i);
            doc.Execute(MarkerValue(i, "height", StageJson.Num(System.Math.Clamp(m.Height + by, -1000f, 10000f)), "Height"));
        }
        else doc.SetHeightOffset(i, m.HeightOffset + by);
    }

    /// <summary>Relative: the road follows the ground; absolute: it passes at <paramref name="height"/>.</summary>
    public static void SetHeightMode(this EditorDocument doc, int i, Marker.Mode mode, float height)
    {
        Need(doc, i);
        doc.Execute(new EditGroup("Height mode", MarkerValue(i, "mode", mode.ToString(), "mode"),
            MarkerValue(i, "height", StageJson.Num(System.Math.Clamp(height, -1000f, 10000f)), "height")));
    }

    public static void SetTilt(this EditorDocument doc, int i, float left, float right)
    {
        Need(doc, i);
        doc.Execute(new EditGroup("Tilt", MarkerValue(i, "leftTilt", StageJson.Num(System.Math.Clamp(left, -10f, 10f)), "left"),
            MarkerValue(i, "rightTilt", StageJson.Num(System.Math.Clamp(right, -10f, 10f)), "right")));
    }

    public static void SetElevationResolution(this EditorDocument doc, int i, int resolution)
    {
        Need(doc, i);
        doc.Execute(MarkerValue(i, "elevationResolution", System.Math.Clamp(resolution, 0, 64), "Elevation resolution"));
    }

    /// <summary>
    /// Inserts a marker at <paramref name="index"/> (later ones shift up) at (x, z), pointed by the road's own
    /// <c>AddMarker</c>: towards the marker after it, or as the one before it at the end of an open road. Its height
    /// settings follow the marker before it.
    /// </summary>
    public static void InsertMarker(this EditorDocument doc, int index, float x, float z)
    {
        if (index < 0 || index > doc.MarkerCount) throw new ArgumentOutOfRangeException(nameof(index));
        if (doc.MarkerCount >= StageDataLoader.MaxMarkers) throw new InvalidOperationException($"a road has at most {StageDataLoader.MaxMarkers} markers");
        var road = doc.Live.Road;
        road.AddMarker(doc.Live.OnGround(new Vec3(x, 0, z)), index);
        float heading = road.markers!.GetChild(index).Heading;
        var like = doc.Marker(index > 0 ? index - 1 : System.Math.Min(1, doc.MarkerCount - 1));
        float height = like.Height;
        if (index > 0 && index < doc.MarkerCount) height = 0.5f * (like.Height + doc.Marker(index).Height);
        var m = new MarkerData(x, z, heading, like.Mode, like.HeightOffset, height, 0f, 0f, like.ElevationResolution);
        doc.Execute(new ArrayEdit("Insert marker", EditScope.Road, true, index, StageJson.MarkerNode(m), "road", "markers"));
        doc.Select(index);
    }

    /// <summary>A new marker half-way along the biarc from marker <paramref name="i"/> to the next one.</summary>
    public static void InsertBetween(this EditorDocument doc, int i)
    {
        Need(doc, i);
        var chain = doc.Live.Road.biarcChain;
        if (i >= chain.Count) throw new InvalidOperationException($"marker {i} ends the road; insert after it instead");
        var p = BiarcInterpolation.Interpolate(chain[i][0], chain[i][1], 0.5f);
        doc.InsertMarker(i + 1, p.X, p.Z);
    }

    /// <summary>A new marker after marker <paramref name="i"/>: between it and the next, or beyond the end of an open road.</summary>
    public static void InsertAfter(this EditorDocument doc, int i, float reach = 50f)
    {
        Need(doc, i);
        if (i < doc.Live.Road.biarcChain.Count) { doc.InsertBetween(i); return; }
        var at = doc.Live.MarkerPosition(i);
        var dir = Vec3.Transform(Vec3.UnitX, Platform.Angles.FromHeading(doc.Marker(i).Heading));
        doc.InsertMarker(i + 1, at.X + dir.X * reach, at.Z + dir.Z * reach);
    }

    public static void DeleteMarker(this EditorDocument doc, int i)
    {
        Need(doc, i);
        if (doc.MarkerCount <= 2) throw new InvalidOperationException("a road keeps at least two markers");
        doc.Execute(new ArrayEdit("Delete marker", EditScope.Road, false, i, null, "road", "markers"));
        doc.Select(System.Math.Min(i, doc.MarkerCount - 1));
    }

    public static void SetClosed(this EditorDocument doc, bool closed) =>
        doc.Execute(new SetValue(closed ? "Close road" : "Open road", EditScope.Road, closed, "road", "closed"));

    /// <summary>Whether the section from the selected marker on can be made straight, by the road's own rule.</summary>
    public static bool CanConvertToStraight(this EditorDocument doc)
    {
        doc.Live.Road.selectedMarker = doc.Selected;
        return doc.Live.Road.CanConvertToStraight();
    }

    /// <summary>
    /// Makes the section from the selected marker to the next straight: both point along the line between them, and
    /// the live road marks the pair as its straight section.
    /// </summary>
    public static bool ConvertToStraight(this EditorDocument doc)
    {
        if (!doc.CanConvertToStraight()) return false;
        int a = doc.Selected, b = doc.NextMarker();
        float heading = LiveRoad.HeadingTowards(doc.Live.MarkerPosition(a), doc.Live.MarkerPosition(b));
        doc.Execute(new EditGroup("Make straight", MarkerValue(a, "heading", StageJson.Cm(heading), "a"), MarkerValue(b, "heading", StageJson.Cm(heading), "b")));
        doc.Live.Road.GetMarker(a)!.start = true;
        doc.Live.Road.GetMarker(b)!.end = true;
        return true;
    }

    // ---- road settings, segments -------------------------------------------

    public static void SetElevationMethod(this EditorDocument doc, Tarvek.ElevationMethod method) =>
        doc.Execute(new SetValue("Elevation method", EditScope.Road, method == Tarvek.ElevationMethod.CURVE && doc.Root["road"]?["elevationMethod"] == null
            ? null : JsonValue.Create(method.ToString()), "road", "elevationMethod"));

    /// <summary>The tile string of the road as it stands: one letter per tile, A for type 0.</summary>
    public static string TileString(this EditorDocument doc) => doc.Live.Road.segments.GetString();

    public static int TileCount(this EditorDocument doc) => doc.Live.Road.segments.GetTileCount();

    /// <summary>The type control at tile boundary <paramref name="tile"/>, −1 for none.</summary>
    public static int SegmentTypeAt(this EditorDocument doc, int tile) => doc.Live.Road.segments.GetSegmentType(tile);

    /// <summary>Places (or with −1 removes) the type control at tile boundary <paramref name="tile"/>, by the segments' own rule.</summary>
    public static void SetSegmentType(this EditorDocument doc, int tile, int type)
    {
        var live = doc.Live.Road.segments;
        if (tile < 0 || tile >= live.GetTileCount()) throw new ArgumentOutOfRangeException(nameof(tile), $"no tile {tile} (the road has {live.GetTileCount()})");
        if (type < -1 || type >= live.segments.Count) throw new ArgumentOutOfRangeException(nameof(type), $"no segment type {type}");
        var scratch = new Segments();
        scratch.segments.AddRange(live.segments);
        foreach (var c in live.controls) scratch.controls.Add(new SegmentControl(c.position, c.type));
        scratch.tileCount = live.tileCount;
        scratch.SetSegmentType(tile, type);
        if (scratch.controls.Count == live.controls.Count
            && scratch.controls.Zip(live.controls).All(p => p.First.position == p.Second.position && p.First.type == p.Second.type)) return;
        var controls = new JsonArray(scratch.controls.Select(c => (JsonNode)new JsonObject { ["position"] = StageJson.Num(c.position), ["type"] = c.type }).ToArray());
        doc.Execute(new SetValue(type < 0 ? "Remove segment control" : "Segment control", EditScope.Road, controls, "road", "controls"));
    }

    /// <summary>Adds a segment type that repeats itself, as the segments' <c>AddSegment</c> does; gives its number.</summary>
    public static int AddSegmentType(this EditorDocument doc, SurfaceType surface = SurfaceType.TARMAC)
    {
        var list = doc.Root["road"]!["segments"] as JsonArray ?? throw new InvalidOperationException("road.segments: not a list");
        int n = list.Count;
        if (n >= 26) throw new InvalidOperationException("a road has at most 26 segment types");
        var item = new JsonObject
        {
            ["type"] = n, ["next"] = n, ["surfaceTypeTop"] = surface.ToString(), ["surfaceTypeBottom"] = surface.ToString(),
            ["flatness"] = 1, ["shoulderFlatness"] = 1,
        };
        doc.Execute(new ArrayEdit("Add segment type", EditScope.Road, true, n, item, "road", "segments"));
        return n;
    }

    private static EditCommand SegmentValue(EditorDocument doc, int type, string field, JsonNode? value, string name)
    {
        var list = doc.Root["road"]!["segments"] as JsonArray;
        if (list == null || type < 0 || type >= list.Count) throw new ArgumentOutOfRangeException(nameof(type), $"no segment type {type}");
        return new SetValue(name, EditScope.Road, value, "road", "segments", type, field);
    }

    /// <summary>The surface kinds of a type: the top one is the road's material in the game, the bottom one is carried for the tools.</summary>
    public static void SetSegmentSurface(this EditorDocument doc, int type, SurfaceType top, SurfaceType bottom) =>
        doc.Execute(new EditGroup("Surface", SegmentValue(doc, type, "surfaceTypeTop", top.ToString(), "top"),
            SegmentValue(doc, type, "surfaceTypeBottom", bottom.ToString(), "bottom")));

    public static void SetSurfaceMode(this EditorDocument doc, int type, Segment.SurfaceMode mode) =>
        doc.Execute(SegmentValue(doc, type, "surfaceMode", mode.ToString(), "Surface mode"));

    public static void SetFlatness(this EditorDocument doc, int type, float flatness, float shoulderFlatness) =>
        doc.Execute(new EditGroup("Flatness", SegmentValue(doc, type, "flatness", StageJson.Num(System.Math.Clamp(flatness, 0f, 1f)), "road"),
            SegmentValue(doc, type, "shoulderFlatness", StageJson.Num(System.Math.Clamp(shoulderFlatness, 0f, 1f)), "shoulder")));

    public static void SetNextType(this EditorDocument doc, int type, int next)
    {
        var list = doc.Root["road"]!["segments"] as JsonArray;
        if (list == null || next < 0 || next >= list.Count) throw new ArgumentOutOfRangeException(nameof(next), $"no segment type {next}");
        doc.Execute(SegmentValue(doc, type, "next", next, "Next type"));
    }

    // ---- the rest of the stage ---------------------------------------------

    private static JsonArray ListOf(EditorDocument doc, string field) => (doc.Root[field] as JsonArray)?.DeepClone().AsArray() ?? new JsonArray();

    public static void SetName(this EditorDocument doc, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a stage needs a name", nameof(name));
        doc.Execute(new SetValue("Name", EditScope.Stage, name.Trim(), "name"));
    }

    /// <summary>The two hint texts shown on a first visit; null removes them.</summary>
    public static void SetHints(this EditorDocument doc, string? stage, string? surfaces)
    {
        JsonNode? v = stage == null || surfaces == null ? null : new JsonArray(stage, surfaces);
        doc.Execute(new SetValue("Hints", EditScope.Stage, v, "hints"));
    }

    /// <summary>Three, two and one star times in seconds, fastest first; null removes them.</summary>
    public static void SetStarTimes(this EditorDocument doc, float[]? times)
    {
        if (times != null && (times.Length != 3 || !(times[0] > 0 && times[0] < times[1] && times[1] < times[2] && times[2] <= 3600)))
            throw new ArgumentException("three times, each slower than the one before, up to 3600 s", nameof(times));
        doc.Execute(new SetValue("Star times", EditScope.Stage, times == null ? null : new JsonArray(times.Select(t => StageJson.Num(t)).ToArray()), "starTimes"));
    }

    public static void AddCoin(this EditorDocument doc, float at, float offset)
    {
        var list = ListOf(doc, "coins");
        var item = new JsonObject { ["at"] = StageJson.Cm(System.Math.Clamp(at, 0f, 100000f)), ["offset"] = StageJson.Cm(System.Math.Clamp(offset, -20f, 20f)) };
        // Kept in road order, as the generator writes them.
        int index = list.TakeWhile(c => (StageJson.Number(c?["at"]) ?? 0) <= at).Count();
        list.Insert(index, item);
        doc.Execute(new SetValue("Add coin", EditScope.Stage, list, "coins"));
    }

    /// <summary>Moves coin <paramref name="index"/>; the list stays in road order, so its place in it may change.</summary>
    public static void SetCoin(this EditorDocument doc, int index, float at, float offset)
    {
        var list = ListOf(doc, "coins");
        if (index < 0 || index >= list.Count) throw new ArgumentOutOfRangeException(nameof(index));
        list.RemoveAt(index);
        var item = new JsonObject { ["at"] = StageJson.Cm(System.Math.Clamp(at, 0f, 100000f)), ["offset"] = StageJson.Cm(System.Math.Clamp(offset, -20f, 20f)) };
        list.Insert(list.TakeWhile(c => (StageJson.Number(c?["at"]) ?? 0) <= at).Count(), item);
        doc.Execute(new SetValue("Move coin", EditScope.Stage, list, "coins"));
    }

    public static void RemoveCoin(this EditorDocument doc, int index)
    {
        var list = ListOf(doc, "coins");
        if (index < 0 || index >= list.Count) throw new ArgumentOutOfRangeException(nameof(index));
        list.RemoveAt(index);
        doc.Execute(new SetValue("Remove coin", EditScope.Stage, list, "coins"));
    }

    /// <summary>The theme's look by name; the colours stay as they are.</summary>
    public static void SetThemeName(this EditorDocument doc, string name) =>
        doc.Execute(new SetValue("Theme", EditScope.Stage, name, "theme", "name"));

    /// <summary>A whole theme taken from another stage file.</summary>
    public static void SetTheme(this EditorDocument doc, JsonObject theme) =>
        doc.Execute(new SetValue("Theme", EditScope.Stage, theme.DeepClone(), "theme"));
}
