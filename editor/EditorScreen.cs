/*
 * Runs the stage editor frame by frame: Open or Resume takes up a document through Attach, and
 * OnFrame then turns input into edits on it. Each frame first collects background results, then
 * gives the keys to one holder: a pending question, a typed panel, a map import, an outline being
 * drawn, or the plain commands in Keys. Mouse follows unless one of these has returned early or
 * the 3D view has used the frame. Edits raise the document's Changed, which makes Check renew the
 * issues. Centre and MetresPerPixel tie window and ground together, and EditorSession carries them
 * across a test drive.
 */
using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Editor;

/// <summary>
/// The "Editor" scene's behaviour: mouse and keys turned into the editor's commands on a top-down map of the stage.
/// It holds what the window draws (view, tile cursor, issues, status, help) and draws nothing itself.
/// </summary>
public sealed partial class EditorScreen : Component
{
    public const string SceneName = "Editor";
    /// <summary>Pixels from a marker's icon within which a click takes it.</summary>
    public const float PickRadius = 12f;

    /// <summary>Every command and its key, as the help overlay lists them.</summary>
    public static readonly (string keys, string what)[] Help =
    [
        ("Click / drag", "select a marker / move it on the ground"),
        ("N / P", "next / previous marker"),
        ("I / B", "insert a marker after the selected one / between it and the next"),
        ("Delete / X", "delete the selected marker, or the picked thing"),
        ("U / J", "raise / lower the road 0.5 m: offset, or height if absolute (Shift: control points)"),
        ("H", "height mode: follows the ground / absolute"),
        ("K / L", "tilt the road left / right (Shift: turn the marker 5°)"),
        ("S", "make the section to the next marker straight"),
        ("O", "open / close the road"),
        ("E", "elevation method: curve, biarc, ease in"),
        ("Home / End", "tile cursor back / on (Shift: 10 tiles)"),
        ("G", "segment control at the cursor: Auto, A, B, ..."),
        ("A", "add a segment type"),
        ("M / V / F / W", "the cursor's type: surface / mode / flatness / next type"),
        ("C", "a coin at the selected marker"),
        ("Click off a marker", "pick bumps, a bump area, water, planting, a coin; drag an outline's corner"),
        ("D", "draw an outline: click its corners, Tab water / planting / bump area, Enter ends"),
        ("R / Q", "bumps / a planting line from the selected marker on"),
        ("Z", "a bump area at the selected marker (none: the map's centre)"),
        ("Enter", "type the picked thing's values: bumps, bump area, planting line or area, coin"),
        ("I / Backspace", "outline picked: add a corner / take the picked corner away"),
        ("Tab", "planting area picked: its kind (tree, rock, pine, bush)"),
        ("Y", "theme: the next look"),
        ("F7 / F8 / F9 / F10", "type the star times / hints / the road's tree line / name"),
        ("T", "the road by surface / by flatness (light: flat)"),
        ("F2", "the map / a 3D view of the built stage"),
        ("3D: drag, right drag", "orbit / move over the ground; a marker: move it"),
        ("3D: wheel, arrows", "zoom (also 1 / 2) / fly (Shift: faster)"),
        ("F4", "the built surface map's triangles by kind"),
        ("Ctrl+Z / Ctrl+Y", "undo / redo"),
        ("Ctrl+S", "save as a custom stage"),
        ("Ctrl+N", "a new stage: its id, ground size and theme, typed"),
        ("Ctrl+O", "import a map extract: click its ways, Enter makes them the road"),
        ("Arrows, 1 / 2, wheel", "pan, zoom in / out"),
        ("F5 / Shift+F5", "test-drive from the start / the selected marker (no record)"),
        ("F6", "par: the autopilot's time sets the three star times"),
        ("F1", "this help"),
        ("Esc", "cancel, let go of the picked thing; Home (asks if unsaved)"),
    ];

    /// <summary>
    /// Set from StartPar until TakePar collects it, so one drive runs at a time.
    /// </summary>
    private Task<Rallyline.Tools.ParResult>? par;

    /// <summary>The autopilot is driving the stage for its star times.</summary>
    public bool Timing => par != null;

    private MarkerDrag? drag;
    /// <summary>
    /// Set by the first movement after a press, so a plain click ends the drag without Release and
    /// leaves the marker where it was.
    /// </summary>
    private bool dragging;

    public EditorDocument? Document { get; private set; }
    /// <summary>The map: the point at the window's centre and metres per pixel.</summary>
    public Vec2 Centre { get; set; }
    public float MetresPerPixel { get; set; } = 2f;
    public float Width { get; set; } = 1280f;
    public float Height { get; set; } = 720f;
    public bool ShowHelp { get; set; }
    /// <summary>The road drawn by its flatness map instead of its surfaces.</summary>
    public bool ShowFlatness { get; set; }
    /// <summary>The 3D view and the surface map's triangles.</summary>
    public Editor3D View3D { get; private set; } = new();
    public int TileCursor { get; private set; }
    public IReadOnlyList<StageIssue> Issues { get; private set; } = Array.Empty<StageIssue>();
    public string Status { get; internal set; } = "";
    /// <summary>Where custom stages are saved; null for the data folder's.</summary>
    public string? SaveFolder { get; set; }

    public void Open(EditorDocument doc)
    {
        // Drops a 3D view left by an earlier test drive, so that a later Resume can't take it up
        // for this document.
        World.Services.Remove<Editor3D>();
        Attach(doc);
        var t = StageJson.Terrain(doc.Root).Size;
        Centre = new Vec2(t.X * 0.5f, t.Z * 0.5f);
        // The tighter side decides, with 5 % to spare: a 1000 m square in 1280 × 720 gives 1000 /
        // 720 × 1.05 = 1.46 m per pixel, so the ground fills about 686 of the 720 pixels.
        MetresPerPixel = MathF.Max(t.X / Width, t.Z / Height) * 1.05f;
        Status = $"{doc.Source}: {doc.MarkerCount} markers, {doc.Live.Road.length:F0} m";
    }

    /// <summary>Takes up the document and view a test drive left.</summary>
    public void Resume(EditorSession session)
    {
        Attach(session.Document);
        // StartPlay left the view in the services; it is taken out again so that it is handed over
        // once.
        if (World.Services.Get<Editor3D>() is { } view) { View3D = view; World.Services.Remove<Editor3D>(); }
        Centre = session.Centre;
        MetresPerPixel = session.MetresPerPixel;
        TileCursor = session.TileCursor;
        Status = "Back from the test drive";
        // The window was closed during the drive: the ask is here.
        if (session.AskToQuit) Leave(LeaveTo.Quit);
    }

    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    private Action<EditCommand>? onChanged;

    /// <summary>The stage built from the document, kept up to date after every edit.</summary>
    public LiveAssets? Assets { get; private set; }

    /// <summary>
    /// Shared by Open and Resume. The handler has to come off before Document is replaced, because
    /// afterwards the old document can no longer be reached from here.
    /// </summary>
    private void Attach(EditorDocument doc)
    {
        // A new stage in place of this one (Ctrl+N): nothing of the old one stays picked or listened to.
        if (Document != null && onChanged != null) Document.Changed -= onChanged;
        Picked = null;
        PickedCorner = -1;
        Drawing = null;
        Document = doc;
        Assets?.Dispose();
        Assets = new LiveAssets(doc);
        onChanged = _ => Check();
        doc.Changed += onChanged;
        // Changed tells of later edits, so the issues of the document as it came are found here.
        Check();
    }

    public override void OnDestroyed()
    {
        // The document outlives this screen when a test drive starts, since the session holds it;
        // a handler left on it would keep calling a destroyed screen.
        if (Document != null && onChanged != null) Document.Changed -= onChanged;
        Assets?.Dispose();
    }

    /// <summary>The id the test drive's stage goes by: never listed, never one of the catalogue's.</summary>
    public const string PlayId = TestDrive.Id;

    /// <summary>
    /// F5, Shift+F5: the stage as it stands, driven from its start or from the selected marker, never a record; the
    /// pause and the finish panel come back here, to the same document and view.
    /// </summary>
    private void StartPlay(EditorDocument doc, bool fromMarker)
    {
        if (fromMarker && doc.Selected < 0) { Status = "Select a marker to drive from (Shift+F5), or F5 from the start"; return; }
        // The view the drive started from comes back with the editor.
        World.Services.Set(View3D);
        TestDrive.Start(World, doc, new EditorSession(doc, Centre, MetresPerPixel, TileCursor), fromMarker ? doc.Selected : null);
    }

    private void Check() => Issues = Document != null ? StageChecks.Run(Document) : Array.Empty<StageIssue>();

    /// <summary>
    /// Ground z grows up the window while screen y grows down, hence the minus; Centre.Y holds a z.
    /// With Centre (500, 500), 2 m per pixel and 1280 × 720, ground (600, 600) lands at pixel (690,
    /// 310). ToGround is the inverse, so the two have to change together.
    /// </summary>
    public Vec2 ToScreen(float x, float z) => new(Width * 0.5f + (x - Centre.X) / MetresPerPixel, Height * 0.5f - (z - Centre.Y) / MetresPerPixel);

    public Vec2 ToGround(Vec2 screen) => new(Centre.X + (screen.X - Width * 0.5f) * MetresPerPixel, Centre.Y - (screen.Y - Height * 0.5f) * MetresPerPixel);

    /// <summary>The points on the road's centre curve where its tile boundaries lie, 0 … tile count, in one walk along it.</summary>
    public Vec3[] TileBoundaries()
    {
        var road = Document!.Live.Road;
        int tiles = System.Math.Max(1, road.segments.GetTileCount());
        var points = new Vec3[tiles + 1];
        var chain = road.biarcChain;
        if (chain.Count == 0) return points;
        int k = 0;
        float start = 0f;
        for (int t = 0; t <= tiles; t++)
        {
            float at = road.length * t / tiles;
            // The distance grows with t, so k and start move forward and no piece is walked twice.
            // With pieces of 100 m and 50 m and three tiles, boundary 100 stays at the end of the
            // first piece, and 150 moves to the second with start 100. The bound on k keeps a
            // rounding excess at the road's end on the last piece.
            while (k < chain.Count - 1 && at > start + chain[k][0].m_arcLen + chain[k][1].m_arcLen)
            {
                start += chain[k][0].m_arcLen + chain[k][1].m_arcLen;
                k++;
            }
            float len = chain[k][0].m_arcLen + chain[k][1].m_arcLen;
            points[t] = BiarcInterpolation.Interpolate(chain[k][0], chain[k][1], len > 0 ? System.Math.Clamp((at - start) / len, 0f, 1f) : 0f);
        }
        return points;
    }

    /// <summary>The road's flatness at <paramref name="distance"/> metres along it, by its flatness map (transitions blended).</summary>
    public static float FlatnessAt(SegmentFlatness[] map, float distance)
    {
        // Entries must be in order of their end, since the first one not yet passed decides. For
        // an entry from 100 to 120 m going from 1 to 0.5, distance 110 gives 0.75; a distance
        // before its start gives its start value.
        foreach (var e in map)
        {
            if (distance > e.end) continue;
            float u = e.end > e.start ? System.Math.Clamp((distance - e.start) / (e.end - e.start), 0f, 1f) : 0f;
            return e.startFlatness + (e.endFlatness - e.startFlatness) * u;
        }
        return map.Length > 0 ? map[^1].endFlatness : 1f;
    }

    /// <summary>
    /// The last Assets.Version that plug-ins were made for, so that they are made once per build
    /// and not every frame.
    /// </summary>
    private int pluginsBuilt;

    public override void OnFrame()
    {
        var doc = Document;
        if (doc == null) return;
        var input = World.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // This and the poll run ahead of the returns below, so a finished par drive and new builds
        // are taken up even while a panel or question is open.
        TakePar(doc);
        Assets?.Poll();
        // Each new build is the road's meshes made again: the author's plug-ins follow on this thread.
        if (Assets != null && Assets.Version != pluginsBuilt)
        {
            pluginsBuilt = Assets.Version;
            doc.Live.GeneratePlugins();
        }
        if (Asking != null) { Ask(doc, input); return; }
        // Typed values, an outline being drawn and the picking of a map's ways take the keys and the pointer to themselves.
        bool in3D = Prompting == null && Importing == null && Drawing == null && View3D.Frame(this, doc, input, World.Clock.UnscaledDeltaTime);
        try
        {
            if (Prompting != null) { PromptKeys(input); return; }
            if (Importing != null) { ImportKeys(doc, input); PanAndZoom(input); return; }
            if (Drawing != null) DrawingKeys(doc, input);
            else
            {
                Keys(doc, input, ctrl, shift);
                // Keys may have started a drive, opened a panel or put another document in place,
                // so the state is looked at anew before more keys act on this document. Ctrl
                // combinations end with Keys, or their letters would count a second time as plain
                // keys.
                if (!ctrl && Document == doc && Prompting == null && World.Scenes.ActiveScene == SceneName)
                {
                    ObjectKeys(doc, input);
                    StagePrompts(doc, input);
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or StageDataException or IOException or UnauthorizedAccessException)
        {
            // Commands such as Save and StartPar refuse by throwing, so a refusal becomes a status
            // and the editor goes on. Mouse can still run in this frame.
            Status = ex.Message;
            Log.Warning($"Stage editor: {ex.Message}");
        }
        if (!in3D) Mouse(doc, input);
    }

    private void Mouse(EditorDocument doc, InputState input)
    {
        var at = ToGround(input.PointerPosition);
        // While an outline is drawn its clicks are its corners.
        if (Drawing != null || Prompting != null) { PanAndZoom(input); return; }
        if (input.PointerDown[0])
        {
            // The pixel radius is turned into metres, so a marker is as easy to hit at any zoom:
            // at 2 m per pixel it is 24 m.
            int hit = doc.MarkerAt(at.X, at.Y, PickRadius * MetresPerPixel);
            doc.Select(hit);
            drag = hit >= 0 ? doc.BeginDrag(hit) : null;
            dragging = false;
            Status = hit >= 0 ? MarkerText(doc, hit) : "";
            if (hit >= 0) Pick(null);
            else PointerOnObjects(at);
        }
        else if (input.PointerHeld[0] && drag != null)
        {
            // Without the movement test a plain click would pull the marker to the pointer, which
            // may be up to PickRadius away from it.
            if (input.PointerDelta != Vec2.Zero) { drag.Move(at.X, at.Y); dragging = true; }
        }
        else if (input.PointerHeld[0] && DraggedCorner != null) DragCorner(at);
        if (input.PointerUp[0] && drag != null)
        {
            if (dragging && drag.Release()) Status = "Moved: " + MarkerText(doc, drag.Index);
            drag = null;
        }
        if (input.PointerUp[0]) ReleaseCorner(doc);
        PanAndZoom(input);
    }

    private void PanAndZoom(InputState input)
    {
        // The ground follows the pointer, so Centre moves against it: 10 pixels to the right at 2
        // m per pixel take 20 m off X. The y part is turned round because z grows upwards.
        if (input.PointerHeld[1]) Centre -= new Vec2(input.PointerDelta.X, -input.PointerDelta.Y) * MetresPerPixel;
        // 0.8 and 1.25 undo each other, so a step in and a step out give the same scale back,
        // short of the limits in Zoom.
        if (input.ScrollDelta != 0) Zoom(input.ScrollDelta > 0 ? 0.8f : 1.25f);
    }

    private void Zoom(float by) => MetresPerPixel = System.Math.Clamp(MetresPerPixel * by, 0.05f, 50f);

    internal static string MarkerText(EditorDocument doc, int i)
    {
        var m = doc.Marker(i);
        return string.Create(CultureInfo.InvariantCulture,
            $"marker {i}: ({m.X:F1}, {m.Z:F1}) heading {m.Heading:F0}, {m.Mode} {(m.Mode == Marker.Mode.Absolute ? m.Height : m.HeightOffset):F1} m, tilt {m.LeftTilt:F1}/{m.RightTilt:F1}");
    }

    private void Keys(EditorDocument doc, InputState input, bool ctrl, bool shift)
    {
        bool Down(Key k) => input.GetKeyDown(k);
        // The selection as the frame begins. The marker commands further down use it even if N or
        // P has moved on since, and the last line reports the change.
        int sel = doc.Selected;
        if (Down(Key.F1)) ShowHelp = !ShowHelp;
        if (Down(Key.F6)) StartPar(doc);
        if (Down(Key.F5)) { StartPlay(doc, shift); return; }
        if (Down(Key.T) && !ctrl) ShowFlatness = !ShowFlatness;
        if (Down(Key.Escape))
        {
            // Each press lets go of one thing, in this order; leaving comes up when nothing is
            // left to cancel.
            if (drag != null) { drag.Cancel(); drag = null; Status = "Drag cancelled"; }
            else if (View3D.CancelDrag()) Status = "Drag cancelled";
            else if (ShowHelp) ShowHelp = false;
            else if (Picked != null) { Pick(null); Status = ""; }
            else Leave(LeaveTo.Home);
        }
        if (ctrl)
        {
            if (Down(Key.Z)) Status = doc.Undo() ? "Undone" : "Nothing to undo";
            if (Down(Key.Y)) Status = doc.Redo() ? "Redone" : "Nothing to redo";
            if (Down(Key.S)) Save(doc);
            if (Down(Key.O)) ImportPrompt();
            if (Down(Key.N)) NewStagePrompt(doc);
            // Keeps Ctrl+S from also making a section straight, and Ctrl+N from also selecting the
            // next marker.
            return;
        }
        // Comes to 40 × 0.25 = 10 pixels a frame at any zoom while an arrow is held. It is zero in
        // 3D, so the map's centre stays put there.
        float pan = View3D.On ? 0f : 40f * MetresPerPixel;
        if (input.GetKey(Key.Left)) Centre -= new Vec2(pan * 0.25f, 0);
        if (input.GetKey(Key.Right)) Centre += new Vec2(pan * 0.25f, 0);
        if (input.GetKey(Key.Up)) Centre += new Vec2(0, pan * 0.25f);
        if (input.GetKey(Key.Down)) Centre -= new Vec2(0, pan * 0.25f);
        if (Down(Key.Alpha1) && !View3D.On) Zoom(0.8f);
        if (Down(Key.Alpha2) && !View3D.On) Zoom(1.25f);
        if (Down(Key.N) && doc.SelectNext()) Status = MarkerText(doc, doc.Selected);
        if (Down(Key.P) && doc.SelectPrev()) Status = MarkerText(doc, doc.Selected);
        if (Down(Key.O)) { doc.SetClosed(!doc.Live.Road.closed); Status = doc.Live.Road.closed ? "Closed road" : "Open road"; }
        if (Down(Key.E))
        {
            var next = (Tarvek.ElevationMethod)(((int)doc.Live.Road.elevationMethod + 1) % 3);
            doc.SetElevationMethod(next);
            Status = $"Elevation: {next}";
        }
        if (Down(Key.A)) Status = $"Segment type {Segments.Type2String(doc.AddSegmentType())} added";
        int tiles = doc.TileCount();
        if (Down(Key.Home)) TileCursor = System.Math.Max(0, TileCursor - (shift ? 10 : 1));
        if (Down(Key.End)) TileCursor = System.Math.Min(System.Math.Max(0, tiles - 1), TileCursor + (shift ? 10 : 1));
        // Needed without a cursor key too, since an edit or undo can leave the road with fewer
        // tiles than the cursor's. With no tiles it stays at 0.
        TileCursor = System.Math.Clamp(TileCursor, 0, System.Math.Max(0, tiles - 1));
        int types = doc.Live.Road.segments.segments.Count;
        if (Down(Key.G) && tiles > 0)
        {
            // Runs through Auto (-1) and then the types: with two types the order is -1, 0, 1 and
            // back to -1.
            int t = doc.SegmentTypeAt(TileCursor) + 1;
            doc.SetSegmentType(TileCursor, t >= types ? -1 : t);
            Status = $"Tile {TileCursor}: control {Segments.Type2String(doc.SegmentTypeAt(TileCursor))}";
        }
        string tileString = doc.TileString();
        int cursorType = tileString.Length > TileCursor ? Segments.String2Type(tileString[TileCursor].ToString()) : 0;
        if (cursorType >= 0 && cursorType < types)
        {
            var s = doc.Live.Road.segments.segments[cursorType];
            if (Down(Key.M))
            {
                var kinds = new[] { SurfaceType.TARMAC, SurfaceType.RACETARMAC, SurfaceType.GRAVEL, SurfaceType.DIRT, SurfaceType.MUD, SurfaceType.SNOW, SurfaceType.SAND, SurfaceType.GRASS };
                // IndexOf gives -1 for a surface not in the list, so the step then starts at
                // TARMAC; GRASS, the last, wraps round to it as well.
                var k = kinds[(Array.IndexOf(kinds, s.surfaceTypeTop) + 1) % kinds.Length];
                doc.SetSegmentSurface(cursorType, k, k);
                Status = $"Type {Segments.Type2String(cursorType)}: {k}";
            }
            if (Down(Key.V)) doc.SetSurfaceMode(cursorType, s.surfaceMode == Segment.SurfaceMode.SINGLE ? Segment.SurfaceMode.TRANSITION : Segment.SurfaceMode.SINGLE);
            // From 1 this goes down by 0.1 to 0.2 and then back to 1. The limit of 0.25 lies
            // between two steps, so float rounding can't shift the turning point.
            if (Down(Key.F)) doc.SetFlatness(cursorType, s.flatness <= 0.25f ? 1f : s.flatness - 0.1f, s.shoulderFlatness);
            if (Down(Key.W)) doc.SetNextType(cursorType, (s.next + 1) % types);
        }
        if (sel < 0) return;
        var m = doc.Marker(sel);
        if (Down(Key.I)) doc.InsertAfter(sel);
        // Needs a road piece after the marker, which the last marker of an open road lacks.
        if (Down(Key.B) && sel < doc.Live.Road.biarcChain.Count) doc.InsertBetween(sel);
        if ((Down(Key.Delete) || Down(Key.X)) && doc.MarkerCount > 2) doc.DeleteMarker(sel);
        // An absolute marker has no offset that counts: its height moves instead.
        if (Down(Key.U) && !shift) { doc.Raise(sel, 0.5f); Status = MarkerText(doc, sel); }
        if (Down(Key.J) && !shift) { doc.Raise(sel, -0.5f); Status = MarkerText(doc, sel); }
        // The stored value is one less than the number shown: a resolution of 1 reads as 2 control
        // points.
        if (Down(Key.U) && shift) { doc.SetElevationResolution(sel, m.ElevationResolution + 1); Status = $"marker {sel}: {doc.Marker(sel).ElevationResolution + 1} control points to the next"; }
        if (Down(Key.J) && shift) { doc.SetElevationResolution(sel, m.ElevationResolution - 1); Status = $"marker {sel}: {doc.Marker(sel).ElevationResolution + 1} control points to the next"; }
        // Going to absolute, the height is the marker position's Y plus the offset, so 20 and 1.5
        // give 21.5. Going back, the stored height is passed on unchanged.
        if (Down(Key.H))
            doc.SetHeightMode(sel, m.Mode == Marker.Mode.Relative ? Marker.Mode.Absolute : Marker.Mode.Relative,
                m.Mode == Marker.Mode.Relative ? doc.Live.MarkerPosition(sel).Y + m.HeightOffset : m.Height);
        if (Down(Key.K) && !shift) doc.SetTilt(sel, m.LeftTilt - 0.1f, m.RightTilt + 0.1f);
        if (Down(Key.L) && !shift) doc.SetTilt(sel, m.LeftTilt + 0.1f, m.RightTilt - 0.1f);
        // Headings grow clockwise seen from above: Shift+K turns the marker left, Shift+L right.
        if (Down(Key.K) && shift) doc.SetHeading(sel, m.Heading - 5f);
        if (Down(Key.L) && shift) doc.SetHeading(sel, m.Heading + 5f);
        if (Down(Key.S)) Status = doc.ConvertToStraight() ? "Straight section" : "This section cannot be made straight";
        if (Down(Key.C))
        {
            float at = 0f;
            // Adds up both arcs of each piece before the marker: with pieces of 120 m and 80 m,
            // marker 2 gives 200 m. The offset of 0 puts the coin on the centre line.
            for (int k = 0; k < sel && k < doc.Live.Road.biarcChain.Count; k++) at += doc.Live.Road.biarcChain[k][0].m_arcLen + doc.Live.Road.biarcChain[k][1].m_arcLen;
            doc.AddCoin(at, 0f);
            Status = string.Create(CultureInfo.InvariantCulture, $"Coin at {at:F0} m");
        }
        if (doc.Selected >= 0 && doc.Selected != sel) Status = MarkerText(doc, doc.Selected);
    }

    /// <summary>The stage as it is now, driven by the autopilot aside, in worlds of its own, while the editor goes on.</summary>
    private void StartPar(EditorDocument doc)
    {
        if (par != null) { Status = "The autopilot is still driving the stage"; return; }
        var data = doc.Data ?? throw new StageDataException($"cannot drive it: {doc.DataError}");
        // The stage is written to bytes and read back, so the worker drives a copy and edits made
        // meanwhile don't reach it.
        var bytes = doc.ToBytes();
        var file = data.IsCustom ? StageFiles.ReadCustom("par.json", bytes) : StageFiles.Read("par.json", bytes);
        par = Task.Run(() => Rallyline.Tools.StageTools.Drive(file));
        Status = "Par: the autopilot is driving the stage…";
    }

    private void TakePar(EditorDocument doc)
    {
        // Leaves when there is no drive or it is still running, so reading Result below does not
        // hold up the frame.
        if (par is not { IsCompleted: true } done) return;
        // Cleared before the outcome is looked at, so a failed drive is reported once and a new
        // one can start.
        par = null;
        if (done.IsFaulted) { Status = $"Par failed: {done.Exception?.InnerException?.Message}"; return; }
        var r = done.Result;
        if (!r.Finished) { Status = $"Par: {r.Problem}"; return; }
        var stars = r.StarTimes;
        // An edit like any other, so undo gives the old targets back.
        doc.SetStarTimes(stars);
        Status = string.Create(CultureInfo.InvariantCulture, $"Par {r.Time:F2} s: star times {stars[0]:F0} / {stars[1]:F0} / {stars[2]:F0} s (Ctrl+Z keeps the old ones)");
    }

    private void Save(EditorDocument doc)
    {
        // An unreadable stage is refused before anything is written; from Keys the exception
        // reaches OnFrame, which shows it as the status.
        var data = doc.Data ?? throw new StageDataException($"not saved: {doc.DataError}");
        // A stage with a number or a challenge is made a custom one before it is written, named
        // after its leaderboard: "hill" would become "hill-edit". One with neither keeps its id.
        if (data.Number != 0 || data.Challenge != 0) doc.MakeCustom(data.Leaderboard + "-edit");
        var path = doc.SaveCustom(SaveFolder);
        // Playable at once: Time attack lists it under Custom without a restart.
        StageFiles.AddCustom(World.Scenes, StageFiles.ReadCustom(Path.GetFileName(path), File.ReadAllBytes(path)));
        Status = $"Saved {Path.GetFileName(path)}";
        Log.Info($"Stage editor: {doc.Data?.Name} saved to {path}");
    }
}
