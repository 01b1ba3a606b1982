/*
 * Turns a stage's JSON into a StageData, or throws a StageDataException that names the source and,
 * once the JSON is open, the field. Load reads a file within the size limit and hands the bytes to
 * Parse, which checks size, UTF-8 and JSON syntax in that order. A Reader then walks the document
 * and holds each field to its own kind and range, and Check compares the fields that depend on
 * each other. Check relies on the Reader's ranges and list sizes having been enforced, so it must
 * run second. Nothing is kept between calls; the Reader carries only the source name for its
 * messages.
 */
using System.Globalization;
using System.Text.Json;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>Stage data that cannot be used; the message names the file and the field.</summary>
public sealed class StageDataException : Exception
{
    /// <summary>
    /// The inner exception is passed where file access, the JSON reader or a framework call failed
    /// first; the loader's own checks pass none.
    /// </summary>
    public StageDataException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reads and checks stage data. Every error names the field, e.g. "road.markers[3].heading".</summary>
public static partial class StageDataLoader
{
    /// <summary>Stage files larger than this are refused before parsing.</summary>
    public const int MaxBytes = 4 << 20;

    // What a stage can be, so that the largest one the loader takes still builds in a couple of seconds and under
    // 200 MB: 25 km of road over 1000 markers on a 1025² heightmap builds in about 1.5 s at a peak of about 165 MB
    // (bench/StageBounds), where 50 km on 2049² took 3 s and 300 MB. Real stages run a few km on a few hundred
    // samples a side.
    public const float MaxRoadLength = 25_000f;
    /// <summary>
    /// Also the upper count the Reader allows for road.markers, so a longer list is refused before
    /// any marker is read.
    /// </summary>
    public const int MaxMarkers = 1000;
    /// <summary>
    /// Samples along one side, so the cost grows with the square: 1025 a side is 1,050,625 heights.
    /// </summary>
    public const int MaxTerrainResolution = 1025;

    /// <summary>
    /// Whether <paramref name="name"/> may become a part of a file path (the board name names the stage's cache
    /// folder): lower-case letters, digits, '-' and '_', starting with a letter or digit, at most 64 characters.
    /// </summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name);

    /// <summary>
    /// One leading character and up to 63 more make the limit of 64. "7" and "lake_2" match;
    /// "-lake" fails on its first character and "Lake" on its capital.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex PlainName();

    /// <summary>
    /// Reads the whole file and leaves all checking of its content to Parse. A missing, oversized
    /// or unreadable file comes out as a StageDataException, so a caller handles it like bad
    /// content.
    /// </summary>
    public static StageData Load(string path)
    {
        // Messages carry the file's name without its folder.
        var source = LogText.Escape(Path.GetFileName(path), 200);
        byte[] bytes;
        try
        {
            // The length is asked for before reading, so an oversized file is never brought into
            // memory. Parse measures again, on the bytes that were actually read.
            var info = new FileInfo(path);
            if (!info.Exists) throw new StageDataException($"{source}: file not found");
            if (info.Length > MaxBytes) throw new StageDataException($"{source}: {info.Length} bytes is larger than the {MaxBytes} a stage may have");
            bytes = File.ReadAllBytes(path);
        }
        catch (StageDataException) { throw; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The system's exception stays as the inner one, so its type and stack are still there
            // for a log.
            throw new StageDataException($"{source}: cannot read: {LogText.Escape(ex.Message)}", ex);
        }
        return Parse(bytes, source);
    }

    /// <summary>
    /// The size limit counts UTF-8 bytes, not characters, so text with accents reaches it sooner
    /// than its length suggests. Encoding replaces a lone surrogate, so this path always gives
    /// valid UTF-8.
    /// </summary>
    public static StageData Parse(string json, string source = "stage") => Parse(System.Text.Encoding.UTF8.GetBytes(json), source);

    /// <summary>
    /// Each check guards the next: the size bounds the work, the UTF-8 check lets the reader fetch
    /// names and texts, and the syntax check gives the Reader a complete tree to walk.
    /// </summary>
    public static StageData Parse(ReadOnlySpan<byte> json, string source = "stage")
    {
        // The name may come from a file a user dropped in; an error line shows it escaped.
        source = LogText.Escape(source, 200);
        // The limit itself is allowed: 4 << 20 is 4,194,304 bytes, and one byte more is refused.
        if (json.Length > MaxBytes) throw new StageDataException($"{source}: {json.Length} bytes is larger than the {MaxBytes} a stage may have");
        // The JSON reader leaves names unchecked until they are read, and then throws its own exception.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw InvalidUtf8(json, source);
        // Declared outside the try so that the catch below covers the syntax alone; errors in the
        // fields are handled further down with their own message.
        JsonDocument doc;
        try
        {
            // The span is copied because JsonDocument takes memory it can hold on to while it is
            // in use. Nesting beyond 16 levels and a field given twice are errors, so a repeated
            // field is not quietly settled by its last value. Comments and trailing commas are
            // accepted.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
            });
        }
        catch (JsonException ex)
        {
            // The reader counts lines from zero, so one is added to match a text editor. When it
            // gives no line, the sum is null and prints as nothing.
            throw new StageDataException($"{source}: not valid JSON (line {ex.LineNumber + 1}): {LogText.Escape(ex.Message)}", ex);
        }
        // The document can be disposed on leaving because the StageData holds only texts, numbers
        // and lists read out of it, and no JsonElement.
        using (doc)
        {
            var r = new Reader(source);
            try
            {
                // The Reader's projections each end in ToList, so their lambdas run here, while
                // the document is open and inside this try. A lazy sequence left in the data would
                // read a disposed document later.
                var data = r.Stage(doc.RootElement);
                Check(data, r);
                return data;
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
            {
                // Catches what the framework throws while fields are read, such as GetString on a
                // broken surrogate escape. StageDataException derives straight from Exception, so
                // the filter lets it pass with its field name intact.
                throw new StageDataException($"{source}: unreadable: {LogText.Escape(ex.Message)}", ex);
            }
        }
    }

    private static StageDataException InvalidUtf8(ReadOnlySpan<byte> json, string source)
    {
        int at = 0, line = 1;
        while (at < json.Length)
        {
            // A sequence cut off by the end of the text is not Done either, so a truncated last
            // character is reported at its first byte.
            if (System.Text.Rune.DecodeFromUtf8(json[at..], out _, out int used) != System.Buffers.OperationStatus.Done) break;
            if (json[at] == (byte)'\n') line++;
            at += used;
        }
        return new StageDataException($"{source}: line {line}, byte {at}: not UTF-8 text");
    }

    /// <summary>
    /// Holds the rules that need more than one field, and throws at the first one broken. The
    /// Reader is passed in only for Fail, so these messages have the same form as its own.
    /// </summary>
    private static void Check(StageData d, Reader r)
    {
        var t = d.Terrain;
        // Str has only ruled out blank text and control characters; "The Lake" gets that far and
        // fails here, on its capitals and its space.
        if (!IsPlainName(d.Leaderboard))
            throw r.Fail("leaderboard", $"{LogText.Quote(d.Leaderboard)} must be 1 to 64 lower-case letters, digits, '-' or '_', starting with a letter or digit");
        // Each marker is paired with its index so the message can name it. The borders count as
        // inside: x = 0 and x = Size.X both pass.
        foreach (var m in d.Road.Markers.Select((m, i) => (m, i)))
        {
            if (m.m.X < 0 || m.m.X > t.Size.X || m.m.Z < 0 || m.m.Z > t.Size.Z)
                throw r.Fail($"road.markers[{m.i}]", $"({m.m.X}, {m.m.Z}) lies outside the terrain (0..{t.Size.X}, 0..{t.Size.Z})");
        }
        for (int i = 0; i < d.BumpAreas.Count; i++)
            for (int j = 0; j < d.BumpAreas[i].Outline.Count; j++)
            {
                // An outline keeps its z in the Vec2's Y, so c.Y is measured against the terrain's
                // Z size, not its height.
                var c = d.BumpAreas[i].Outline[j];
                if (c.X < 0 || c.X > t.Size.X || c.Y < 0 || c.Y > t.Size.Z)
                    throw r.Fail($"bumpAreas[{i}].outline[{j}]", $"({c.X}, {c.Y}) lies outside the terrain (0..{t.Size.X}, 0..{t.Size.Z})");
            }
        // Compares each marker with the one before it in the list. Both axes must be within a
        // centimetre to count as the same place: (5, 5) and (5.005, 5) are refused, (5, 5) and
        // (5.02, 5) pass.
        for (int i = 1; i < d.Road.Markers.Count; i++)
        {
            var a = d.Road.Markers[i - 1]; var b = d.Road.Markers[i];
            if (MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Z - b.Z) < 0.01f)
                throw r.Fail($"road.markers[{i}]", $"stands on road.markers[{i - 1}]; a section needs two distinct markers");
        }
        // Each type must equal its place in the list, so a type number can be used directly as an
        // index. With three segments the types are 0, 1, 2 and next may be any of these, the
        // segment's own number included.
        for (int i = 0; i < d.Road.Segments.Count; i++)
        {
            var s = d.Road.Segments[i];
            if (s.Type != i) throw r.Fail($"road.segments[{i}].type", $"must be {i}, its index in the list (got {s.Type})");
            if (s.Next < 0 || s.Next >= d.Road.Segments.Count) throw r.Fail($"road.segments[{i}].next", $"{s.Next} names no segment (0..{d.Road.Segments.Count - 1})");
        }
        // A control points at a segment by the same number. An empty list of controls passes.
        for (int i = 0; i < d.Road.Controls.Count; i++)
        {
            var c = d.Road.Controls[i];
            if (c.Type < 0 || c.Type >= d.Road.Segments.Count) throw r.Fail($"road.controls[{i}].type", $"{c.Type} names no segment (0..{d.Road.Segments.Count - 1})");
        }
        // Equal offsets pass.
        if (d.Trees.MaxOffset < d.Trees.MinOffset) throw r.Fail("trees.maxOffset", $"{d.Trees.MaxOffset} is below trees.minOffset {d.Trees.MinOffset}");
        // Equal distances are refused too, since they leave no stretch for the fog to thicken
        // over.
        if (d.Theme.FogEnd <= d.Theme.FogStart) throw r.Fail("theme.fogEnd", $"{d.Theme.FogEnd} must lie beyond theme.fogStart {d.Theme.FogStart}");
        // A base height equal to the full range is still allowed.
        if (t.BaseHeight > t.Size.Y) throw r.Fail("terrain.baseHeight", $"{t.BaseHeight} is above the terrain's height range {t.Size.Y}");
        // Last: the arcs need distinct markers.
        float length = RoadLength(d.Road);
        // Written as a negated comparison so that a NaN length is refused as well; length >
        // MaxRoadLength would be false for NaN and let it through.
        if (!(length <= MaxRoadLength))
            throw r.Fail("road.markers", $"make a road of {length.ToString("F0", CultureInfo.InvariantCulture)} m; a stage's road is at most {MaxRoadLength.ToString("F0", CultureInfo.InvariantCulture)} m");
    }

    /// <summary>The length of the road the markers make on the ground, by the arcs the road itself joins them with.</summary>
    public static float RoadLength(RoadData road)
    {
        // Summed in double so that rounding does not build up over as many as 1000 sections; only
        // the total is narrowed to float.
        double length = 0;
        var m = road.Markers;
        // A closed road has one more section, from the last marker back to the first: four markers
        // make three sections when open and four when closed. An open road of one marker, or an
        // empty list, has length 0.
        int sections = road.Closed ? m.Count : m.Count - 1;
        for (int i = 0; i < sections; i++)
        {
            // The remainder only matters for the last section of a closed road, where it wraps the
            // index to marker 0.
            var a = m[i]; var b = m[(i + 1) % m.Count];
            // Heights are set to zero, so climbs add nothing. Each section is two arcs that leave
            // a in its heading and arrive at b in its heading.
            BiarcInterpolation.ComputeArcs(out var arc1, out var arc2, new Vec3(a.X, 0, a.Z), Travel(a.Heading), new Vec3(b.X, 0, b.Z), Travel(b.Heading));
            length += arc1.m_arcLen + arc2.m_arcLen;
        }
        return (float)length;
    }

    /// <summary>
    /// The direction of travel at a marker: the X axis turned by the rotation that the heading
    /// gives.
    /// </summary>
    private static Vec3 Travel(float heading) => Vec3.Transform(Vec3.UnitX, Platform.Angles.FromHeading(heading));

    /// <summary>Walks the document; each read knows the path of the field it reads.</summary>
    private sealed class Reader
    {
        /// <summary>
        /// Put in front of each message; Parse has already escaped it.
        /// </summary>
        private readonly string source;
        public Reader(string source) { this.source = source; }

        /// <summary>
        /// Builds the exception and leaves the throw to the caller, so the compiler knows the path
        /// ends there. A result reads like "lake.json: road.width: is missing".
        /// </summary>
        public StageDataException Fail(string path, string message) => new($"{source}: {path}: {message}");

        /// <summary>
        /// An empty path means the top level: "" and "name" give "name", while "road" and "width"
        /// give "road.width".
        /// </summary>
        private static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;

        /// <summary>
        /// Refuses a field not in the list, so a misspelt optional one is an error instead of
        /// silently taking its default: "offroad" fails where "offRoad" is meant, as case counts.
        /// The element must already be known to be an object. A new field has to be added to its
        /// list here as well as read.
        /// </summary>
        private void Known(JsonElement obj, string path, params string[] fields)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(fields, p.Name) < 0) throw Fail(path.Length == 0 ? "(top level)" : path, $"unknown field {LogText.Quote(p.Name)}");
        }

        /// <summary>
        /// Fetches a required object; its result can go straight to Known and Has, which need one.
        /// </summary>
        private JsonElement Obj(JsonElement parent, string path, string field)
        {
            var e = Field(parent, path, field);
            if (e.ValueKind != JsonValueKind.Object) throw Fail(Join(path, field), $"must be an object (got {Kind(e)})");
            return e;
        }

        /// <summary>
        /// Every required read comes through here. An explicit null counts as missing, and the
        /// parent's kind is checked first because TryGetProperty throws on anything but an object.
        /// </summary>
        private JsonElement Field(JsonElement parent, string path, string field)
        {
            if (parent.ValueKind != JsonValueKind.Object) throw Fail(path.Length == 0 ? "(top level)" : path, $"must be an object (got {Kind(parent)})");
            if (!parent.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null) throw Fail(Join(path, field), "is missing");
            return e;
        }

        private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

        /// <summary>
        /// Reads a number within min and max, both included. A fallback is returned as it is,
        /// without the range check.
        /// </summary>
        private float Num(JsonElement parent, string path, string field, float min = float.MinValue, float max = float.MaxValue, float? fallback = null)
        {
            // The fallback covers a missing field and a null one; a value of the wrong kind still
            // fails below.
            if (fallback is { } f && (!parent.TryGetProperty(field, out var o) || o.ValueKind == JsonValueKind.Null)) return f;
            var e = Field(parent, path, field);
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) throw Fail(Join(path, field), $"must be a number (got {Kind(e)})");
            var v = (float)d;
            // Checked after narrowing: 1e300 is a finite double but becomes infinity as a float.
            if (!float.IsFinite(v)) throw Fail(Join(path, field), "must be a finite number");
            if (v < min || v > max) throw Fail(Join(path, field), $"{v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        /// <summary>
        /// Like Num, for whole numbers, with both limits included and the fallback unchecked.
        /// </summary>
        private int Int(JsonElement parent, string path, string field, int min = int.MinValue, int max = int.MaxValue, int? fallback = null)
        {
            if (fallback is { } f && !Has(parent, field)) return f;
            var e = Field(parent, path, field);
            // TryGetInt32 refuses 1.5 and anything beyond 32 bits. For a number the message shows
            // the text as written, since its kind alone would only say "number".
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v)) throw Fail(Join(path, field), $"must be a whole number (got {(e.ValueKind == JsonValueKind.Number ? LogText.Escape(e.GetRawText(), 40) : Kind(e))})");
            if (v < min || v > max) throw Fail(Join(path, field), $"{v} is outside {min}..{max}");
            return v;
        }

        /// <summary>
        /// Has no fallback, so the field must be given; the text "true" and the number 1 are
        /// refused.
        /// </summary>
        private bool Bool(JsonElement parent, string path, string field)
        {
            var e = Field(parent, path, field);
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(Join(path, field), $"must be true or false (got {Kind(e)})");
            return e.GetBoolean();
        }

        /// <summary>
        /// Reads a required text. One made only of spaces counts as empty, but the text is returned
        /// untrimmed.
        /// </summary>
        private string Str(JsonElement parent, string path, string field)
        {
            var e = Field(parent, path, field);
            if (e.ValueKind != JsonValueKind.String) throw Fail(Join(path, field), $"must be a text (got {Kind(e)})");
            var s = e.GetString()!;
            if (s.Trim().Length == 0) throw Fail(Join(path, field), "must not be empty");
            // A name goes into log lines and labels as it stands: one line, no hidden characters.
            if (LogText.Escape(s, int.MaxValue) != s) throw Fail(Join(path, field), $"{LogText.Quote(s)} holds a line break or another control character");
            return s;
        }

        /// <summary>
        /// Reads an enum member by its exact name, case included. Only an absent field takes the
        /// fallback; a null goes on to Str and is refused as missing.
        /// </summary>
        private T Enum<T>(JsonElement parent, string path, string field, T? fallback = null) where T : struct, System.Enum
        {
            if (fallback is { } f && !parent.TryGetProperty(field, out _)) return f;
            var s = Str(parent, path, field);
            // TryParse alone also takes numbers and comma-separated names. IsDefined drops values
            // that are no member, and the int test drops a number such as "0" that happens to be
            // one.
            if (!System.Enum.TryParse<T>(s, false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
                throw Fail(Join(path, field), $"{LogText.Quote(s)} is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return v;
        }

        /// <summary>
        /// Checks the count, limits included, before the list is made. The entries' own kinds are
        /// left to the caller, which knows each one's path.
        /// </summary>
        private List<JsonElement> Arr(JsonElement parent, string path, string field, int minCount, int maxCount)
        {
            var e = Field(parent, path, field);
            if (e.ValueKind != JsonValueKind.Array) throw Fail(Join(path, field), $"must be a list (got {Kind(e)})");
            int n = e.GetArrayLength();
            if (n < minCount || n > maxCount) throw Fail(Join(path, field), $"has {n} entries; {minCount}..{maxCount} are allowed");
            return e.EnumerateArray().ToList();
        }

        /// <summary>
        /// Reads exactly three numbers, all held to the same range; an error names the component,
        /// as in "terrain.size[1]".
        /// </summary>
        private Vec3 Vec(JsonElement parent, string path, string field, float min, float max)
        {
            var items = Arr(parent, path, field, 3, 3);
            var v = new float[3];
            for (int i = 0; i < 3; i++)
            {
                if (items[i].ValueKind != JsonValueKind.Number) throw Fail($"{Join(path, field)}[{i}]", $"must be a number (got {Kind(items[i])})");
                v[i] = (float)items[i].GetDouble();
                if (!float.IsFinite(v[i]) || v[i] < min || v[i] > max) throw Fail($"{Join(path, field)}[{i}]", $"{v[i].ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            }
            return new Vec3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Takes exactly seven characters, so short forms and an alpha pair are refused. The hex
        /// style allows no sign, space or 0x prefix.
        /// </summary>
        private Platform.Color Colour(JsonElement parent, string path, string field)
        {
            var s = Str(parent, path, field);
            if (s.Length != 7 || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
                throw Fail(Join(path, field), $"{LogText.Quote(s)} is not a colour of the form #rrggbb");
            // Each byte is shifted down, masked and divided by 255: "#ff8000" gives red 1, green
            // 128/255, about 0.502, and blue 0, always opaque.
            return new Platform.Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        }

        /// <summary>
        /// Reads the top level. Has guards the optional lists, which become empty when absent.
        /// Fields are read in the order written below, so a stage with several errors reports the
        /// first in that order.
        /// </summary>
        public StageData Stage(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("(top level)", $"must be an object (got {Kind(root)})");
            Known(root, "", "name", "number", "challenge", "leaderboard", "scene", "terrain", "theme", "road", "trees", "startDistance", "finishDistance",
                "hints", "starTimes", "coins", "offRoad", "scenery", "water", "bumps", "bumpAreas");
            // Read first because it decides what number may be. With a challenge, number must be 0
            // or left out; without one it is 1 to 29, or left out for a custom stage. Writing 0
            // for challenge is refused: leaving it out is what says there is none.
            int challenge = Has(root, "challenge") ? Int(root, "", "challenge", 1, 7) : 0;
            return new StageData
            {
                Name = Str(root, "", "name"),
                // Without a number or a challenge the stage is a custom one.
                Number = challenge > 0 ? Int(root, "", "number", 0, 0, fallback: 0) : Int(root, "", "number", 1, 29, fallback: 0),
                Challenge = challenge,
                Hints = Has(root, "hints") ? Arr(root, "", "hints", 2, 2).Select((h, i) => Text(h, $"hints[{i}]")).ToList() : Array.Empty<string>(),
                StarTimes = Has(root, "starTimes") ? StarTimes(root) : Array.Empty<float>(),
                Coins = Has(root, "coins") ? Arr(root, "", "coins", 0, 500).Select((c, i) =>
                {
                    var cp = $"coins[{i}]";
                    // The kind is tested before Known, whose enumeration would throw a plain
                    // InvalidOperationException on a non-object and lose the path. The other lists
                    // of objects do the same.
                    if (c.ValueKind != JsonValueKind.Object) throw Fail(cp, $"must be an object (got {Kind(c)})");
                    Known(c, cp, "at", "offset");
                    // A coin without an offset lies on the centre line. The distance is held to a
                    // fixed limit here, not to this road's length.
                    return new CoinData(Num(c, cp, "at", 0f, 100000f), Num(c, cp, "offset", -20f, 20f, fallback: 0f));
                }).ToList() : Array.Empty<CoinData>(),
                OffRoad = Enum(root, "", "offRoad", (SurfaceType?)SurfaceType.GRASS),
                Scenery = Has(root, "scenery") ? Scenery(Obj(root, "", "scenery"), "scenery") : SceneryData.None,
                Water = Has(root, "water") ? Arr(root, "", "water", 0, 64).Select((w, i) =>
                {
                    var wp = $"water[{i}]";
                    if (w.ValueKind != JsonValueKind.Object) throw Fail(wp, $"must be an object (got {Kind(w)})");
                    Known(w, wp, "outline");
                    return new WaterData(Outline(w, wp));
                }).ToList() : Array.Empty<WaterData>(),
                Bumps = Has(root, "bumps") ? Arr(root, "", "bumps", 0, 256).Select((b, i) =>
                {
                    var bp = $"bumps[{i}]";
                    if (b.ValueKind != JsonValueKind.Object) throw Fail(bp, $"must be an object (got {Kind(b)})");
                    Known(b, bp, "at", "length", "height", "spacing");
                    // Only the spacing may be left out, and is then 6 m; a height of 0 is
                    // accepted.
                    return new BumpData(Num(b, bp, "at", 0f, 100000f), Num(b, bp, "length", 1f, 5000f), Num(b, bp, "height", 0f, 2f),
                        Num(b, bp, "spacing", 1f, 100f, fallback: 6f));
                }).ToList() : Array.Empty<BumpData>(),
                BumpAreas = Has(root, "bumpAreas") ? Arr(root, "", "bumpAreas", 0, 64).Select((b, i) => BumpArea(b, $"bumpAreas[{i}]")).ToList()
                    : Array.Empty<BumpAreaData>(),
                Leaderboard = Str(root, "", "leaderboard"),
                Scene = Str(root, "", "scene"),
                Terrain = Terrain(Obj(root, "", "terrain"), "terrain"),
                Theme = Theme(Obj(root, "", "theme"), "theme"),
                Road = Road(Obj(root, "", "road"), "road"),
                Trees = Trees(Obj(root, "", "trees"), "trees"),
                StartDistance = Num(root, "", "startDistance", 0f, 1000f),
                FinishDistance = Num(root, "", "finishDistance", 0f, 1000f),
            };
        }

        /// <summary>
        /// A null counts as absent, in step with Field. The element must be an object, or
        /// TryGetProperty throws.
        /// </summary>
        private static bool Has(JsonElement obj, string field) => obj.TryGetProperty(field, out var e) && e.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// The counterpart of Str for an entry of a list, which has a path but no field name. It
        /// makes no test for control characters, so a hint may hold line breaks.
        /// </summary>
        private string Text(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(path, $"must be a text (got {Kind(e)})");
            var s = e.GetString()!;
            if (s.Trim().Length == 0) throw Fail(path, "must not be empty");
            return s;
        }

        /// <summary>
        /// Needs exactly three times, each strictly slower than the last: 60, 75, 90 passes, while
        /// 60, 60, 90 fails at starTimes[1].
        /// </summary>
        private List<float> StarTimes(JsonElement root)
        {
            var items = Arr(root, "", "starTimes", 3, 3);
            var times = new List<float>(3);
            for (int i = 0; i < 3; i++)
            {
                if (items[i].ValueKind != JsonValueKind.Number) throw Fail($"starTimes[{i}]", $"must be a number (got {Kind(items[i])})");
                float t = (float)items[i].GetDouble();
                // Zero is refused and 3600 is allowed.
                if (!float.IsFinite(t) || t <= 0f || t > 3600f) throw Fail($"starTimes[{i}]", $"{t.ToString(CultureInfo.InvariantCulture)} is outside 0..3600 s");
                if (i > 0 && t <= times[i - 1]) throw Fail($"starTimes[{i}]", "must be slower than the time before it (three stars first)");
                times.Add(t);
            }
            return times;
        }

        /// <summary>
        /// Either list may be left out, so an empty object gives scenery with no layers.
        /// </summary>
        private SceneryData Scenery(JsonElement e, string p)
        {
            Known(e, p, "lines", "areas");
            var lines = Has(e, "lines") ? Arr(e, p, "lines", 0, 64).Select((l, i) =>
            {
                var lp = $"{p}.lines[{i}]";
                if (l.ValueKind != JsonValueKind.Object) throw Fail(lp, $"must be an object (got {Kind(l)})");
                Known(l, lp, "kind", "seed", "spacing", "count", "minOffset", "maxOffset", "minScale", "maxScale", "from", "to");
                // The default end of 100,000 m lies past the longest road the loader accepts, so a
                // line without from and to spans the whole road.
                var line = new SceneryLineData(Enum<SceneryKind>(l, lp, "kind"), Int(l, lp, "seed", fallback: 0), Num(l, lp, "spacing", 0.5f, 1000f),
                    Int(l, lp, "count", 1, 16, fallback: 1), Num(l, lp, "minOffset", 0f, 500f), Num(l, lp, "maxOffset", 0f, 500f),
                    Num(l, lp, "minScale", 0.05f, 20f, fallback: 1f), Num(l, lp, "maxScale", 0.05f, 20f, fallback: 1f),
                    Num(l, lp, "from", 0f, 100000f, fallback: 0f), Num(l, lp, "to", 0f, 100000f, fallback: 100000f));
                if (line.MaxOffset < line.MinOffset) throw Fail(lp + ".maxOffset", $"{line.MaxOffset} is below minOffset {line.MinOffset}");
                // Defaults take part in this comparison: a minScale of 2 given alone fails,
                // because maxScale is then 1. Equal values pass and fix the size.
                if (line.MaxScale < line.MinScale) throw Fail(lp + ".maxScale", $"{line.MaxScale} is below minScale {line.MinScale}");
                if (line.To < line.From) throw Fail(lp + ".to", $"{line.To} is before from {line.From}");
                return line;
            }).ToList() : new List<SceneryLineData>();
            var areas = Has(e, "areas") ? Arr(e, p, "areas", 0, 64).Select((a, i) =>
            {
                var ap = $"{p}.areas[{i}]";
                if (a.ValueKind != JsonValueKind.Object) throw Fail(ap, $"must be an object (got {Kind(a)})");
                Known(a, ap, "kind", "seed", "density", "minScale", "maxScale", "outline");
                // Density has no default and must be given, while the seed falls back to 0 and
                // both scales to 1.
                var area = new SceneryAreaData(Enum<SceneryKind>(a, ap, "kind"), Int(a, ap, "seed", fallback: 0), Int(a, ap, "density", 0, 400),
                    Num(a, ap, "minScale", 0.05f, 20f, fallback: 1f), Num(a, ap, "maxScale", 0.05f, 20f, fallback: 1f), Outline(a, ap));
                if (area.MaxScale < area.MinScale) throw Fail(ap + ".maxScale", $"{area.MaxScale} is below minScale {area.MinScale}");
                return area;
            }).ToList() : new List<SceneryAreaData>();
            return new SceneryData(lines, areas);
        }

        /// <summary>An outline of [x, z] corners on the horizontal plane.</summary>
        private List<Vec2> Outline(JsonElement e, string p)
        {
            // Three corners are the fewest that enclose an area.
            var items = Arr(e, p, "outline", 3, 256);
            var list = new List<Vec2>(items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                var ip = $"{p}.outline[{i}]";
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (items[i].ValueKind != JsonValueKind.Array || items[i].GetArrayLength() != 2) throw Fail(ip, "must be a pair [x, z]");
                var xz = items[i].EnumerateArray().ToArray();
                if (xz[0].ValueKind != JsonValueKind.Number || xz[1].ValueKind != JsonValueKind.Number) throw Fail(ip, "must be a pair of numbers");
                float x = (float)xz[0].GetDouble(), z = (float)xz[1].GetDouble();
                // Corners may be negative or beyond the terrain here; for bump areas Check narrows
                // this to the terrain itself.
                if (!float.IsFinite(x) || !float.IsFinite(z) || MathF.Abs(x) > 100000f || MathF.Abs(z) > 100000f) throw Fail(ip, "must be finite metres");
                // The second number, z, goes into the Vec2's Y, and readers of an outline must
                // keep to that.
                list.Add(new Vec2(x, z));
            }
            return list;
        }

        /// <summary>
        /// Everything but the outline is optional; the defaults written here repeat those of
        /// BumpAreaData and should change together with them.
        /// </summary>
        private BumpAreaData BumpArea(JsonElement b, string bp)
        {
            if (b.ValueKind != JsonValueKind.Object) throw Fail(bp, $"must be an object (got {Kind(b)})");
            Known(b, bp, "outline", "transition", "amplitudeMin", "amplitudeMax", "frequency");
            // The highest frequency comes from StageBuilder, so loader and builder share one
            // limit.
            var area = new BumpAreaData(Outline(b, bp), Num(b, bp, "transition", 0f, 100f, fallback: 1f),
                Num(b, bp, "amplitudeMin", 0f, 2f, fallback: 0f), Num(b, bp, "amplitudeMax", 0f, 2f, fallback: 0.15f),
                Num(b, bp, "frequency", 0f, StageBuilder.MaxBumpFrequency, fallback: 2f));
            // As with the scales, the default counts: an amplitudeMin of 0.5 alone fails against
            // the default amplitudeMax of 0.15.
            if (area.AmplitudeMax < area.AmplitudeMin) throw Fail(bp + ".amplitudeMax", $"{area.AmplitudeMax.ToString(CultureInfo.InvariantCulture)} is below amplitudeMin {area.AmplitudeMin.ToString(CultureInfo.InvariantCulture)}");
            // Num's range includes its lower limit, so zero itself has to be refused separately.
            if (area.Frequency <= 0f) throw Fail(bp + ".frequency", "must be above 0 bumps per 10 m");
            return area;
        }

        /// <summary>
        /// Hills and noise must both be present, though the list of hills may be empty.
        /// </summary>
        private TerrainData Terrain(JsonElement e, string p)
        {
            Known(e, p, "size", "resolution", "baseHeight", "hills", "noise");
            var hills = Arr(e, p, "hills", 0, 256).Select((h, i) =>
            {
                var hp = $"{p}.hills[{i}]";
                if (h.ValueKind != JsonValueKind.Object) throw Fail(hp, $"must be an object (got {Kind(h)})");
                Known(h, hp, "x", "z", "radius", "height");
                // A hill's centre has no limit, so it may stand outside the terrain and reach in
                // with its radius.
                return new HillData(Num(h, hp, "x"), Num(h, hp, "z"), Num(h, hp, "radius", 0.1f), Num(h, hp, "height"));
            }).ToList();
            var n = Obj(e, p, "noise");
            Known(n, p + ".noise", "amplitude", "scale", "seed");
            // The upper limit of baseHeight depends on the size read beside it, so it is left to
            // Check. A resolution of 2 is the least that gives a side two ends.
            return new TerrainData
            {
                Size = Vec(e, p, "size", 1f, 16384f),
                Resolution = Int(e, p, "resolution", 2, MaxTerrainResolution),
                BaseHeight = Num(e, p, "baseHeight", 0f),
                Hills = hills,
                Noise = new NoiseData(Num(n, p + ".noise", "amplitude", 0f, 1000f), Num(n, p + ".noise", "scale", 1f, 100000f), Int(n, p + ".noise", "seed")),
            };
        }

        private ThemeData Theme(JsonElement e, string p)
        {
            Known(e, p, "name", "sky", "fog", "fogStart", "fogEnd", "grass", "grassDark", "tarmac", "gravel", "dirt", "trees", "trunk", "sun",
                "skyTop", "skyHorizon", "hills", "rock", "water", "snow", "sand", "mud");
            var sun = Vec(e, p, "sun", -1000f, 1000f);
            // A squared length below 1e-6 is a vector shorter than 0.001. Normalising a zero
            // vector further down would divide by zero and give NaN.
            if (sun.LengthSquared() < 1e-6f) throw Fail(p + ".sun", "must point somewhere (got the zero vector)");
            // Read before the rest because the optional sky colours fall back on these two.
            var sky = Colour(e, p, "sky"); var fog = Colour(e, p, "fog");
            // The fallback is only for an absent or null colour; a malformed one still fails in
            // Colour.
            Platform.Color Or(string field, Platform.Color fallback) => Has(e, field) ? Colour(e, p, field) : fallback;
            // Made only to read the initial values of Rock, Water, Snow, Sand and Mud, so those
            // defaults are written once, in ThemeData. Its other members are set because they are
            // required, and are not read.
            var defaults = new ThemeData
            {
                Sky = sky, Fog = fog, FogStart = 0, FogEnd = 1, Grass = sky, GrassDark = sky, Tarmac = sky, Gravel = sky, Dirt = sky,
                Trees = sky, Trunk = sky, Sun = Vec3.UnitY,
            };
            // Read ahead because the distant hills take this colour when they have none of their
            // own.
            var grassDark = Colour(e, p, "grassDark");
            // Without its own colour the horizon lies 60% of the way from sky to fog: a red of 0.5
            // in the sky and 1.0 in the fog gives 0.8. The sun is stored with length 1, so only
            // its direction counts.
            return new ThemeData
            {
                Name = Has(e, "name") ? Str(e, p, "name") : "meadow",
                SkyTop = Or("skyTop", sky), SkyHorizon = Or("skyHorizon", Platform.Color.Lerp(sky, fog, 0.6f)), Hills = Or("hills", grassDark),
                Rock = Or("rock", defaults.Rock), Water = Or("water", defaults.Water), Snow = Or("snow", defaults.Snow),
                Sand = Or("sand", defaults.Sand), Mud = Or("mud", defaults.Mud),
                Sky = sky, Fog = fog,
                FogStart = Num(e, p, "fogStart", 0f), FogEnd = Num(e, p, "fogEnd", 0f),
                Grass = Colour(e, p, "grass"), GrassDark = grassDark,
                Tarmac = Colour(e, p, "tarmac"), Gravel = Colour(e, p, "gravel"), Dirt = Colour(e, p, "dirt"),
                Trees = Colour(e, p, "trees"), Trunk = Colour(e, p, "trunk"),
                Sun = Vec3.Normalize(sun),
            };
        }

        /// <summary>
        /// Checks each marker, segment and control by itself; whether they fit each other and the
        /// terrain is left to Check.
        /// </summary>
        private RoadData Road(JsonElement e, string p)
        {
            Known(e, p, "width", "shoulder", "closed", "elevationMethod", "markers", "segments", "controls");
            // Two markers are the fewest that make a section.
            var markers = Arr(e, p, "markers", 2, MaxMarkers).Select((m, i) =>
            {
                var mp = $"{p}.markers[{i}]";
                if (m.ValueKind != JsonValueKind.Object) throw Fail(mp, $"must be an object (got {Kind(m)})");
                Known(m, mp, "x", "z", "heading", "mode", "heightOffset", "height", "leftTilt", "rightTilt", "elevationResolution");
                // x and z are only required to be finite here, since their real limits are the
                // terrain's size, which this method does not see.
                return new MarkerData(Num(m, mp, "x"), Num(m, mp, "z"), Num(m, mp, "heading", -3600f, 3600f),
                    Enum<Marker.Mode>(m, mp, "mode"), Num(m, mp, "heightOffset", -100f, 100f), Num(m, mp, "height", -1000f, 10000f),
                    Num(m, mp, "leftTilt", -10f, 10f), Num(m, mp, "rightTilt", -10f, 10f), Int(m, mp, "elevationResolution", 0, 64));
            }).ToList();
            // At least one segment is needed. The numbers in type and next are read without
            // limits, as they depend on the length of the finished list.
            var segments = Arr(e, p, "segments", 1, 26).Select((s, i) =>
            {
                var sp = $"{p}.segments[{i}]";
                if (s.ValueKind != JsonValueKind.Object) throw Fail(sp, $"must be an object (got {Kind(s)})");
                Known(s, sp, "type", "next", "surfaceTypeTop", "surfaceTypeBottom", "surfaceMode", "flatness", "shoulderFlatness");
                // The cast to a nullable type lets the compiler infer the enum from the fallback;
                // without it the type argument would have to be written out.
                return new SegmentData(Int(s, sp, "type"), Int(s, sp, "next"), Enum<SurfaceType>(s, sp, "surfaceTypeTop"),
                    Enum<SurfaceType>(s, sp, "surfaceTypeBottom"), Enum(s, sp, "surfaceMode", (Segment.SurfaceMode?)Segment.SurfaceMode.SINGLE),
                    Num(s, sp, "flatness", 0f, 1f), Num(s, sp, "shoulderFlatness", 0f, 1f));
            }).ToList();
            // The list must be present but may be empty. Positions run from 0 to 1 with both ends
            // allowed, and no order among them is required here.
            var controls = Arr(e, p, "controls", 0, 10000).Select((c, i) =>
            {
                var cp = $"{p}.controls[{i}]";
                if (c.ValueKind != JsonValueKind.Object) throw Fail(cp, $"must be an object (got {Kind(c)})");
                Known(c, cp, "position", "type");
                return new ControlData(Num(c, cp, "position", 0f, 1f), Int(c, cp, "type"));
            }).ToList();
            // Shoulder and elevationMethod may be left out; width and closed must be given.
            return new RoadData
            {
                Width = Num(e, p, "width", 2f, 40f),
                Shoulder = Num(e, p, "shoulder", 0f, 20f, fallback: 1f),
                Closed = Bool(e, p, "closed"),
                ElevationMethod = Enum(e, p, "elevationMethod", (Tarvek.ElevationMethod?)Tarvek.ElevationMethod.CURVE),
                Markers = markers,
                Segments = segments,
                Controls = controls,
            };
        }

        /// <summary>
        /// All five fields are required, the seed too, unlike in the scenery layers. Rows may be 0,
        /// and the order of the two offsets is checked later, in Check.
        /// </summary>
        private TreeData Trees(JsonElement e, string p)
        {
            Known(e, p, "seed", "spacing", "minOffset", "maxOffset", "rows");
            return new TreeData(Int(e, p, "seed"), Num(e, p, "spacing", 1f, 1000f), Num(e, p, "minOffset", 0f, 1000f),
                Num(e, p, "maxOffset", 0f, 1000f), Int(e, p, "rows", 0, 16));
        }
    }
}
