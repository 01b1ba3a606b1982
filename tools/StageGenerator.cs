/*
 * Turns a table of plans into stage files and, when asked, has stages driven so that star times
 * can be stored in them. WriteAll passes a plan to Make, which rolls Pieces, traces them with Lay,
 * and rolls again until Clear and the size limit accept the road. Dress then adds hills, has
 * Heights set the markers on them, and adds surfaces, water, planting, coins and hints. A single
 * Random, seeded from the plan and the attempt, runs through Pieces, the choice of jumps and
 * Dress, so the order of draws is part of the result: one added or removed draw changes what comes
 * after it. Layouts are written before any driving, because the drivers are given file paths.
 */
using System.Globalization;
using Rallyline.Game.Records;

namespace Rallyline.Tools;

/// <summary>How a stage's road is laid out and dressed: the hand-picked parameters the generator makes a stage from.</summary>
public sealed record StagePlan(
    int Number, int Challenge, string Name, string Theme, float LengthKm, int Seed,
    float MinRadius, float MaxRadius, int Hairpins, float MinStraight, float MaxStraight,
    string[] Surfaces, float Hills, int Jumps, int Crests, int Bumps, int Fords, bool Lake, float Width = 8f);

/// <summary>
/// Makes the game's stage files from <see cref="Plans"/>: each road is laid out piece by piece (straights and circular
/// bends, hairpins among them) by its own seed and ranges, tried again until it never comes near itself, then given
/// markers at the ends of every piece, hills on and beside it, surfaces, jumps, crests, bumps, fords, planted
/// layers and coins. The Meadows stays as it was made by hand.
/// </summary>
public static class StageGenerator
{
    /// <summary>
    /// FileName looks a stage up here by its number less one, so the catalogue has to list stages
    /// in number order from 1: stage 2 takes the second board.
    /// </summary>
    private static readonly string[] boards = StageCatalogue.Stages.Select(s => s.Leaderboard).ToArray();

    /// <summary>
    /// A row has either a Number or a Challenge above zero, and that one picks its file name and
    /// catalogue row. Jumps and Crests are upper limits, since Make can place them only on long
    /// enough straights. A Seed also sets the starting heading, so changing it turns the road as
    /// well as reshaping it.
    /// </summary>
    public static readonly IReadOnlyList<StagePlan> Plans = new StagePlan[]
    {
        new(2, 0, "The Sunrise Cruise", "dusk", 1.6f, 201, 90, 220, 0, 60, 200, ["TARMAC"], 0.3f, 0, 1, 0, 0, false, 9),
        new(3, 0, "The Lakeside Drive", "coast", 1.8f, 302, 70, 200, 0, 50, 180, ["TARMAC", "GRAVEL"], 0.3f, 0, 1, 0, 0, true, 8.5f),
        new(4, 0, "The Country Pasture", "meadow", 2.0f, 403, 60, 180, 0, 40, 160, ["GRAVEL"], 0.45f, 0, 2, 1, 0, false),
        new(5, 0, "The Dry Hills", "desert", 2.2f, 504, 50, 160, 0, 40, 150, ["DIRT", "SAND"], 0.8f, 0, 2, 0, 0, false),
        new(6, 0, "The Scenic View", "alpine snow", 2.3f, 605, 55, 170, 1, 40, 140, ["TARMAC", "SNOW"], 0.7f, 0, 2, 0, 0, false),
        new(7, 0, "The Titans Plain", "desert", 2.6f, 706, 110, 300, 0, 80, 260, ["SAND", "GRAVEL"], 0.25f, 1, 0, 1, 0, false, 9),
        new(8, 0, "The Rockys", "alpine snow", 2.5f, 807, 35, 120, 2, 30, 120, ["GRAVEL", "SNOW"], 0.9f, 0, 1, 0, 0, false),
        new(9, 0, "The Thunder Road", "wet forest", 2.8f, 911, 45, 200, 1, 50, 170, ["TARMAC"], 0.5f, 2, 1, 0, 0, false, 8f),
        new(10, 0, "The Country Run", "autumn", 2.9f, 1009, 45, 150, 1, 40, 150, ["DIRT", "GRAVEL"], 0.5f, 1, 1, 1, 0, false),
        new(11, 0, "The Pine Grove", "pine forest", 3.0f, 1110, 40, 140, 1, 35, 140, ["GRAVEL"], 0.55f, 1, 2, 0, 0, false),
        new(12, 0, "The Quick Fields", "meadow", 3.1f, 1211, 90, 260, 0, 70, 220, ["GRASS", "DIRT"], 0.35f, 1, 1, 2, 0, false),
        new(13, 0, "The Dry Trails", "desert", 3.2f, 1312, 30, 110, 2, 30, 120, ["DIRT", "SAND"], 0.6f, 1, 1, 1, 0, false, 7.5f),
        new(14, 0, "The Dusty Fields", "autumn", 3.3f, 1413, 60, 200, 0, 50, 200, ["DIRT"], 0.4f, 3, 1, 1, 0, false),
        new(15, 0, "The Coastal Views", "coast", 3.5f, 1514, 50, 180, 1, 40, 180, ["TARMAC", "SAND"], 0.5f, 0, 2, 0, 1, true),
        new(16, 0, "The Marsh Wetlands", "wet forest", 3.4f, 1615, 40, 150, 1, 30, 140, ["MUD", "GRAVEL"], 0.2f, 0, 0, 2, 2, true, 7.5f),
        new(17, 0, "The Dry Regions", "desert", 3.8f, 1716, 50, 200, 1, 40, 200, ["GRAVEL", "SAND"], 0.6f, 2, 2, 1, 0, false),
        new(18, 0, "The Jade", "wet forest", 3.9f, 1817, 35, 130, 2, 30, 130, ["GRAVEL", "MUD"], 0.6f, 1, 2, 1, 1, false, 7.5f),
        new(19, 0, "The Sneaky Trail", "pine forest", 4.0f, 1918, 25, 100, 3, 25, 110, ["DIRT", "GRAVEL"], 0.6f, 1, 2, 1, 0, false, 7),
        new(20, 0, "The Parallel", "dusk", 4.2f, 2019, 35, 180, 3, 50, 180, ["RACETARMAC", "TARMAC"], 0.45f, 1, 2, 0, 0, false, 8),
        new(21, 0, "The Crimson Place", "autumn", 4.4f, 2120, 35, 160, 2, 30, 160, ["TARMAC", "GRAVEL"], 0.6f, 1, 2, 1, 0, false),
        new(22, 0, "The Tar Backway", "dusk", 4.5f, 2221, 30, 150, 3, 30, 170, ["TARMAC", "RACETARMAC"], 0.5f, 1, 2, 2, 0, false, 7.5f),
        new(23, 0, "Grassland", "meadow", 4.6f, 2322, 40, 200, 2, 40, 200, ["GRASS", "DIRT", "GRAVEL"], 0.5f, 2, 2, 1, 1, false),
        new(24, 0, "Mount Carlo", "alpine snow", 4.8f, 2423, 25, 120, 4, 30, 130, ["TARMAC", "SNOW"], 1.0f, 0, 2, 0, 0, false, 7.5f),
        new(25, 0, "Estonia", "pine forest", 5.2f, 2524, 60, 260, 1, 60, 240, ["GRAVEL"], 0.5f, 4, 3, 1, 0, false, 8),
        new(26, 0, "Dirt Demolisher", "desert", 5.4f, 2625, 30, 160, 3, 30, 170, ["DIRT", "MUD", "SAND"], 0.6f, 3, 2, 3, 1, false, 7.5f),
        new(27, 0, "Peak Spike", "alpine snow", 5.6f, 2726, 20, 110, 5, 25, 120, ["SNOW", "GRAVEL"], 1.0f, 1, 3, 1, 0, false, 7),
        new(28, 0, "Territory Way", "coast", 5.8f, 2827, 30, 200, 3, 40, 200, ["GRAVEL", "SAND", "DIRT"], 0.6f, 2, 2, 2, 2, true, 7.5f),
        new(29, 0, "The Sanguine", "dusk", 5.8f, 2928, 20, 180, 5, 30, 200, ["TARMAC", "GRAVEL", "MUD", "SNOW"], 0.7f, 3, 3, 2, 1, false, 7.5f),
        new(0, 1, "Harbour Sprint", "coast", 1.6f, 3101, 40, 160, 1, 40, 150, ["TARMAC", "GRAVEL"], 0.3f, 1, 1, 0, 1, true),
        new(0, 2, "Frost Hollow", "alpine snow", 2.0f, 3202, 25, 120, 2, 30, 120, ["SNOW"], 0.8f, 0, 2, 0, 0, false, 7.5f),
        new(0, 3, "Red Dune Rush", "desert", 2.4f, 3303, 60, 240, 0, 60, 220, ["SAND", "DIRT"], 0.5f, 3, 1, 1, 0, false),
        new(0, 5, "Timber Line", "pine forest", 2.6f, 3505, 35, 150, 2, 35, 150, ["GRAVEL", "DIRT"], 0.6f, 1, 2, 1, 0, false),
        new(0, 6, "Leaf Fall Loop", "autumn", 2.2f, 3606, 30, 130, 2, 30, 130, ["TARMAC", "DIRT", "GRASS"], 0.45f, 1, 1, 1, 1, false),
        new(0, 7, "Bog Run", "wet forest", 2.8f, 3707, 35, 160, 1, 35, 160, ["MUD", "GRAVEL"], 0.3f, 1, 1, 2, 2, true, 7.5f),
    };

    /// <summary>The file name a stage goes by: its board for a numbered stage, "challengeK" for the challenge's.</summary>
    public static string FileName(StagePlan p) => p.Challenge > 0 ? $"challenge{p.Challenge}.json" : $"{boards[p.Number - 1]}.json";

    /// <summary>
    /// Without stars this writes the layouts and returns Ok. With stars it also drives all the
    /// stages in the folder, and returns BadInput if any of them was not finished, though the
    /// others still get their times. The jobs value caps the parallel drives; the platform takes -1
    /// as no cap and throws on 0.
    /// </summary>
    public static int WriteAll(string dir, bool stars, int jobs, TextWriter stdout, TextWriter stderr)
    {
        Directory.CreateDirectory(dir);
        var written = new List<(StagePlan plan, StageSpec layout, string path)>();
        foreach (var plan in Plans)
        {
            var layout = Make(plan);
            var path = Path.Combine(dir, FileName(plan));
            var text = layout.ToJsonText();
            // The result is dropped: this is a trial read by the game's own reader. It comes
            // before the write, so text the reader throws on ends the run with the earlier file
            // still in place.
            Game.Stages.StageFiles.Read(Path.GetFileName(path), System.Text.Encoding.UTF8.GetBytes(text));
            // Star times already driven for this very layout are kept.
            if (!stars && File.Exists(path) && Existing(path) is { } old) { layout.StarTimes = old; text = layout.ToJsonText(); }
            Platform.DataFolder.WriteAllTextAtomic(path, text);
            written.Add((plan, layout, path));
            stderr.WriteLine($"{Path.GetFileName(path)}: {layout.Name}, {layout.Markers.Count} markers");
        }
        if (!stars) return Program.Ok;

        // The stages made by hand or from a map are driven too, and only their star times rewritten.
        var made = written.Select(w => Path.GetFullPath(w.path)).ToHashSet();
        // Full paths are compared, so a file counts as the same however dir was spelled. Ordinal
        // order keeps the report in the same order whatever the file system returns.
        var others = Directory.GetFiles(dir, "*.json").Where(f => !made.Contains(Path.GetFullPath(f))).Order(StringComparer.Ordinal).ToList();
        // Generated stages come first, so an index below written.Count is also an index into
        // written. The saving loop below relies on that.
        var paths = written.Select(w => w.path).Concat(others).ToList();
        // Each drive fills its own slot, so the array needs no lock, and Parallel.For returns only
        // when the iterations have ended, so the slots can be read without waiting.
        var results = new ParResult?[paths.Count];
        int done = 0;
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            results[i] = Program.Worker(paths[i], 12f);
            // The lock keeps progress lines whole, and counting inside it makes the printed
            // numbers rise in order even when drives end together.
            lock (stderr) stderr.WriteLine($"[{Interlocked.Increment(ref done)}/{paths.Count}] {Path.GetFileName(paths[i])} driven");
        });
        int failed = 0;
        // Saving and reporting wait until the drives are over and go by index, so the output order
        // does not depend on which drive ended first.
        for (int i = 0; i < paths.Count; i++)
        {
            var r = results[i]!;
            // An unfinished stage is counted and skipped before any write: a generated one keeps
            // the text from the first pass, and another file stays untouched.
            if (!r.Finished) { failed++; stdout.WriteLine($"{r.Source}: NOT FINISHED: {r.Problem}"); continue; }
            if (i < written.Count)
            {
                // A generated stage is written again from its layout in memory. The other files
                // have no layout here, so WithStars edits their JSON instead.
                written[i].layout.StarTimes = r.StarTimes;
                Platform.DataFolder.WriteAllTextAtomic(paths[i], written[i].layout.ToJsonText());
            }
            else Platform.DataFolder.WriteAllTextAtomic(paths[i], WithStars(File.ReadAllText(paths[i]), r.StarTimes));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Source}: {r.Time:F1} s; stars {string.Join(" / ", r.StarTimes)}"));
        }
        return failed == 0 ? Program.Ok : Program.BadInput;
    }

    /// <summary>The stage file's text with its star times replaced (or added after the hints), the rest as it was.</summary>
    public static string WithStars(string json, float[] stars)
    {
        // Editing the parsed tree, instead of reading into a StageSpec and back, carries along
        // properties this tool does not know. The root has to be an object, or AsObject throws.
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var times = new System.Text.Json.Nodes.JsonArray(stars.Select(t => (System.Text.Json.Nodes.JsonNode)t).ToArray());
        if (node.ContainsKey("starTimes")) node["starTimes"] = times;
        else
        {
            // With hints third its index is 2, so the times go in at 3. Without hints IndexOf
            // gives -1, and the times go in at 0, as the first property.
            int at = node.Select(p => p.Key).ToList().IndexOf("hints") + 1;
            node.Insert(at, "starTimes", times);
        }
        return node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Gives null when the file has no starTimes or is not valid JSON, and WriteAll then leaves the
    /// new layout as it is. Other failures, such as starTimes not being an array, are not caught.
    /// </summary>
    private static float[]? Existing(string path)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.TryGetProperty("starTimes", out var s) ? s.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    // ---- layout ----------------------------------------------------------

    private sealed record Piece(float Straight, float Radius, float Angle);

    /// <summary>Longest stretch between two markers: the road's heights are set at its markers, so they come often.</summary>
    private const double MarkerSpacing = 32;

    /// <summary>
    /// Positions every 10 m (the start first) and the markers of a layout, a marker at least every
    /// <see cref="MarkerSpacing"/> metres; heading in degrees, positive turning +x towards −z (right).
    /// </summary>
    private static (List<MarkerSpec> markers, List<(float x, float z, float h)> path, float length) Lay(List<Piece> pieces, float startHeading, float jumpsOnStraightsAbove, HashSet<int> jumpPieces, HashSet<int> crestPieces, float maxGrade)
    {
        var markers = new List<MarkerSpec>();
        var path = new List<(float, float, float)> { (0f, 0f, startHeading) };
        // The running position and heading at the end of the last piece. They are doubles so that
        // rounding does not build up over a long road, and h is left unwrapped, beyond 360 or
        // below 0, so that turns simply add up.
        double x = 0, z = 0, h = startHeading, length = 0;
        markers.Add(new MarkerSpec(0, 0, startHeading));
        void Trace(double x0, double z0, double x1, double z1, double hh)
        {
            double d = System.Math.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            // Rounding down keeps the points at least 10 m apart on a straight of 10 m or more: 95
            // m gives 9 steps of about 10.6 m. The loop starts at 1 because the starting point is
            // already in the path.
            int n = System.Math.Max(1, (int)(d / 10));
            for (int i = 1; i <= n; i++) path.Add(((float)(x0 + (x1 - x0) * i / n), (float)(z0 + (z1 - z0) * i / n), (float)hh));
        }
        for (int k = 0; k < pieces.Count; k++)
        {
            var p = pieces[k];
            if (p.Straight > 0)
            {
                // Heading 0 runs along +x and heading 90 along −z, which is why the sine is
                // negated here and in the bends below.
                double dx = System.Math.Cos(h * System.Math.PI / 180), dz = -System.Math.Sin(h * System.Math.PI / 180);
                // Stops along the straight: evenly spaced, and the three of a jump or crest in the middle.
                var stops = new List<(double at, float rise, int resolution)>();
                // Rounding up keeps the even stops no more than 32 m apart: 100 m gives 4 stops at
                // 25 m. The last falls on the end of the straight, so the next piece begins at a
                // marker.
                int n = System.Math.Max(1, (int)System.Math.Ceiling(p.Straight / MarkerSpacing));
                for (int i = 1; i <= n; i++) stops.Add((p.Straight * i / n, 0f, 0));
                if ((jumpPieces.Contains(k) || crestPieces.Contains(k)) && p.Straight >= jumpsOnStraightsAbove)
                {
                    // A jump climbs 2 m in 13 m, about 0.15, and a crest spreads its rise over 45
                    // m. For a crest, 36 times the grade over 45 m is 0.8 of the grade: 0.09 gives
                    // 3.24 m, and from 0.125 upwards the 4.5 m cap holds.
                    bool jump = jumpPieces.Contains(k);
                    // A crest is lower on a road held to gentle climbs, so it does not make the steepest pitch.
                    float rise = jump ? 2.0f : MathF.Min(4.5f, 36f * maxGrade), half = jump ? 13f : 45f;
                    double mid = p.Straight * 0.5;
                    // Clears the even stops from the shape and 8 m beyond it, so none bends its
                    // profile. On 110 m a crest leaves stops at 10, 55, 100 and the end at 110.
                    stops.RemoveAll(q => q.at > mid - half - 8 && q.at < mid + half + 8);
                    foreach (var (at, off) in new[] { (mid - half, 0f), (mid, rise), (mid + half, 0f) }) stops.Add((at, off, jump ? 3 : 2));
                    // The three new stops were added at the back. Markers have to follow the road,
                    // because Heights searches forward along the path from one to the next.
                    stops.Sort((a, b) => a.at.CompareTo(b.at));
                }
                // The remainder keeps the sign of h, so 360 is added and the remainder taken
                // again: −30 becomes 330.
                float heading = (float)(((h % 360) + 360) % 360);
                foreach (var (at, rise, resolution) in stops)
                    markers.Add(new MarkerSpec((float)(x + dx * at), (float)(z + dz * at), heading, HeightOffset: rise, ElevationResolution: resolution));
                Trace(x, z, x + dx * p.Straight, z + dz * p.Straight, h);
                // Stops and traced points are measured from the start of the piece, so the
                // position moves on after both are done.
                x += dx * p.Straight; z += dz * p.Straight; length += p.Straight;
            }
            else
            {
                double arcLength = p.Radius * System.Math.Abs(p.Angle) * System.Math.PI / 180;
                // A part turns at most 60 degrees and is at most 32 m long, whichever needs more
                // parts. A 150 degree bend of radius 20 is 52 m long: the angle asks for 3 and the
                // length for 2, so it gets 3 parts of 50 degrees.
                int parts = (int)System.Math.Max(System.Math.Ceiling(System.Math.Abs(p.Angle) / 60f), System.Math.Ceiling(arcLength / MarkerSpacing));
                double step = p.Angle / parts;
                for (int i = 0; i < parts; i++)
                {
                    // The chord of an arc points along the heading half way through it, and its
                    // length is twice the radius times the sine of half the angle. Dividing by 360
                    // instead of 180 does that halving: radius 20 and 50 degrees give 2 × 20 × sin
                    // 25°, about 16.9 m.
                    double chordDir = (h + step * 0.5) * System.Math.PI / 180;
                    double chord = 2 * p.Radius * System.Math.Sin(System.Math.Abs(step) * System.Math.PI / 360);
                    // At least two points a part, even when that puts them closer than 10 m, so a
                    // tight bend keeps its curve in the path.
                    int sub = System.Math.Max(2, (int)(p.Radius * System.Math.Abs(step) * System.Math.PI / 180 / 10));
                    for (int s = 1; s <= sub; s++)
                    {
                        // Points are worked out from the start of the part, not from the point
                        // before, so errors do not add up. Here a is the heading at the point, and
                        // half is the direction of the chord leading to it.
                        double a = (h + step * s / sub) * System.Math.PI / 180, half = (h + step * s / sub * 0.5) * System.Math.PI / 180;
                        double c = 2 * p.Radius * System.Math.Sin(System.Math.Abs(step) * s / sub * System.Math.PI / 360);
                        path.Add(((float)(x + System.Math.Cos(half) * c), (float)(z - System.Math.Sin(half) * c), (float)(a * 180 / System.Math.PI)));
                    }
                    x += System.Math.Cos(chordDir) * chord; z -= System.Math.Sin(chordDir) * chord;
                    h += step;
                    length += p.Radius * System.Math.Abs(step) * System.Math.PI / 180;
                    markers.Add(new MarkerSpec((float)x, (float)z, (float)(((h % 360) + 360) % 360), ElevationResolution: 0));
                }
            }
        }
        return (markers, path, (float)length);
    }

    /// <summary>
    /// The road's height along <paramref name="path"/>: the natural ground evened out along the road, then held to
    /// <paramref name="maxGrade"/> (rise over run) in both directions, so no climb is steeper than the surface allows.
    /// </summary>
    public static float[] RoadHeights(IReadOnlyList<float> ground, IReadOnlyList<float> distance, float maxGrade)
    {
        int n = ground.Count;
        // Smooth returns a new array, which Limit may change in place, so the caller's ground is
        // left alone. Both lists need the same count, with distances that do not fall; empty lists
        // give an empty result.
        var h = Limit(Smooth(ground, distance, 25f), distance, maxGrade);
        // The average rounds off the corners the limit left; the samples lie unevenly, so the average of a curve
        // held to the grade can be a little steeper here and there, and the limit goes over it once more.
        return Limit(Smooth(h, distance, 12f), distance, maxGrade);
    }

    /// <summary>Lowers and raises heights as little as it takes for no step between neighbours to climb more than <paramref name="maxGrade"/>.</summary>
    private static float[] Limit(float[] h, IReadOnlyList<float> distance, float maxGrade)
    {
        int n = h.Length;
        for (int i = 1; i < n; i++)
        {
            // The first height is the anchor, and each later one is pulled into the band its
            // neighbour allows: 0, 10, 0 at 10 m steps and grade 0.1 becomes 0, 1, 0. Falling
            // distances would make d negative, and Clamp throws when its lower bound is above its
            // upper one.
            float d = maxGrade * (distance[i] - distance[i - 1]);
            h[i] = System.Math.Clamp(h[i], h[i - 1] - d, h[i - 1] + d);
        }
        // Each pair is set right when its nearer end is, and that end moves no more afterwards.
        for (int i = n - 2; i >= 0; i--)
        {
            float d = maxGrade * (distance[i + 1] - distance[i]);
            h[i] = System.Math.Clamp(h[i], h[i + 1] - d, h[i + 1] + d);
        }
        return h;
    }

    /// <summary>
    /// A running mean over the samples within reach metres to either side. Both ends of the window
    /// only move forward, so the work grows with the number of samples and not with the reach. Near
    /// the ends of the road the window is cut short and leans inwards.
    /// </summary>
    private static float[] Smooth(IReadOnlyList<float> v, IReadOnlyList<float> distance, float reach)
    {
        int n = v.Count;
        var o = new float[n];
        int lo = 0, hi = 0;
        // A double, because values are added and taken away along the whole road and a float would
        // gather more rounding error.
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            while (hi < n && distance[hi] <= distance[i] + reach) sum += v[hi++];
            while (distance[lo] < distance[i] - reach) sum -= v[lo++];
            // The window holds at least sample i itself, so the count is not zero.
            o[i] = (float)(sum / (hi - lo));
        }
        return o;
    }

    /// <summary>No two stretches of road more than 150 m apart along it come within 50 m of each other.</summary>
    private static bool Clear(List<(float x, float z, float h)> path)
    {
        // The gap of 15 is counted in path points, so neighbours along the road are not taken for
        // a crossing. Points lie 10 m or more apart on longer straights but closer in tight bends,
        // where 15 of them cover less than 150 m.
        for (int i = 0; i < path.Count; i++)
            for (int j = i + 15; j < path.Count; j++)
            {
                float dx = path[i].x - path[j].x, dz = path[i].z - path[j].z;
                if (dx * dx + dz * dz < 50f * 50f) return false;
            }
        return true;
    }

    /// <summary>
    /// Builds a straight, then pairs of a bend and a straight, then a closing straight. A Piece is
    /// one or the other: Lay takes it as a straight when Straight is above zero and reads Radius
    /// and Angle otherwise.
    /// </summary>
    private static List<Piece> Pieces(StagePlan plan, Random rng)
    {
        var list = new List<Piece>();
        float target = plan.LengthKm * 1000f, length = 0;
        // The chance of a hairpin is the number left over the bends still expected, at about 260 m
        // each: 2 left with 1300 m to go gives 2 / 5. It reaches certainty when the road is
        // running out.
        int hairpinsLeft = plan.Hairpins;
        int sign = rng.Next(2) * 2 - 1;
        // The drift below begins at this same heading, so the road starts with no deviation to
        // correct.
        float heading = plan.Seed % 360;
        list.Add(new Piece(60f + (float)rng.NextDouble() * 40f, 0, 0));
        length += list[0].Straight;
        // Stops up to 80 m short to leave room for the closing 70 m. The last bend and straight
        // may carry the road past the target.
        while (length < target - 80f)
        {
            // A hairpin every so often, spread over the stage.
            bool hairpin = hairpinsLeft > 0 && rng.NextDouble() < (float)hairpinsLeft / System.Math.Max(1f, (target - length) / 260f);
            float radius, angle;
            if (hairpin)
            {
                // Hairpins take their own radius of 15 to 25 m, whatever the plan's MinRadius is.
                radius = 15f + (float)rng.NextDouble() * 10f;
                angle = 150f + (float)rng.NextDouble() * 30f;
                hairpinsLeft--;
            }
            else
            {
                // Spreads the draw by ratio, not by difference, so tight bends are as likely as
                // wide ones: from 50 to 200, a draw of 0.5 gives 100, not 125. MinRadius has to be
                // above zero.
                radius = plan.MinRadius * MathF.Pow(plan.MaxRadius / plan.MinRadius, (float)rng.NextDouble());
                angle = 25f + (float)rng.NextDouble() * 80f;
            }
            // The road meanders about a heading that swings slowly round over the stage, so a long road winds on
            // instead of crossing itself.
            float drift = plan.Seed % 360 + length / target * 240f;
            // Brings the deviation from the drift into −180 to 180, so the shorter way round
            // counts: heading 350 against drift 10 gives −20, not 340.
            float off = ((heading - drift) % 360f + 540f) % 360f - 180f;
            // Beyond 50 degrees off, the bend turns back towards the drift. Within that it changes
            // side 72 times in 100, which gives mostly S-bends and now and then two turns the same
            // way.
            sign = MathF.Abs(off) > 50f ? (off > 0 ? -1 : 1) : rng.NextDouble() < 0.72 ? -sign : sign;
            // Limits a hairpin to 150 degrees plus the present deviation, so with 10 degrees off
            // it turns at most 160. From 30 degrees off the limit has no effect.
            if (hairpin) angle = MathF.Min(angle, 90f + MathF.Abs(off) + 60f);
            list.Add(new Piece(0, radius, sign * angle));
            heading += sign * angle;
            length += radius * angle * MathF.PI / 180f;
            float straight = plan.MinStraight + (float)rng.NextDouble() * (plan.MaxStraight - plan.MinStraight);
            list.Add(new Piece(straight, 0, 0));
            length += straight;
        }
        list.Add(new Piece(70f, 0, 0));
        return list;
    }

    // ---- a whole stage ---------------------------------------------------

    public static StageSpec Make(StagePlan plan)
    {
        for (int attempt = 0; attempt < 400; attempt++)
        {
            // There are fewer than 1000 attempts, so two different seeds do not share a sequence:
            // 201 uses 201000 to 201399. A fresh Random for each attempt makes the accepted road
            // depend on the plan and attempt number alone.
            var rng = new Random(plan.Seed * 1000 + attempt);
            var pieces = Pieces(plan, rng);
            // The first and last straights are left out, so start and finish stay flat of jumps
            // and crests. The 110 m here must agree with the threshold handed to Lay, which
            // ignores a chosen straight that is shorter.
            var straights = Enumerable.Range(0, pieces.Count).Where(i => pieces[i].Straight >= 110f && i > 0 && i < pieces.Count - 1).ToList();
            var shuffled = straights.OrderBy(_ => rng.Next()).ToList();
            var jumps = shuffled.Take(plan.Jumps).ToHashSet();
            // Skipping as many as the jumps took keeps a straight from being both. Jumps choose
            // first, so when long straights are few it is the crests that go short.
            var crests = shuffled.Skip(plan.Jumps).Take(plan.Crests).ToHashSet();
            var (markers, path, length) = Lay(pieces, plan.Seed % 360, 110f, jumps, crests, MaxGrade(plan));
            if (!Clear(path)) continue;
            float minX = path.Min(p => p.x), maxX = path.Max(p => p.x), minZ = path.Min(p => p.z), maxZ = path.Max(p => p.z);
            const float margin = 170f;
            // The square ground covers the longer side with 170 m to spare at both ends, rounded
            // up to a multiple of 128: 900 m gives 1240, then 1280. That keeps size / 8 whole for
            // the resolution in Dress.
            float size = MathF.Ceiling((MathF.Max(maxX - minX, maxZ - minZ) + 2 * margin) / 128f) * 128f;
            // A road too spread out counts as a failed attempt, just like one that comes near
            // itself.
            if (size > 2560f) continue;
            // Centres the road: with x from −100 to 800 on 1280 m the shift is 290, leaving 190 m
            // on both sides. Markers and path get the same shift because Heights matches them by
            // position.
            float ox = (size - (maxX - minX)) * 0.5f - minX, oz = (size - (maxZ - minZ)) * 0.5f - minZ;
            markers = markers.Select(m => m with { X = m.X + ox, Z = m.Z + oz }).ToList();
            path = path.Select(p => (p.x + ox, p.z + oz, p.h)).ToList();
            return Dress(plan, rng, markers, path, length, size);
        }
        throw new InvalidOperationException($"{plan.Name}: no layout clear of itself in 400 tries");
    }

    /// <summary>The steepest climb a stage's road may have, by its most slippery surface.</summary>
    public static float MaxGrade(StagePlan plan) =>
        plan.Surfaces.Any(k => k is "SNOW" or "MUD") ? 0.09f
        : plan.Surfaces.Any(k => k is "SAND" or "GRASS") ? 0.11f
        : plan.Surfaces.Any(k => k is "GRAVEL" or "DIRT") ? 0.13f : 0.15f;

    /// <summary>
    /// Gives every marker its height on the road's profile (<see cref="RoadHeights"/> over the natural ground): a
    /// jump's or crest's rise on top of it. The markers lie on <paramref name="path"/>, in order.
    /// </summary>
    private static List<MarkerSpec> Heights(List<MarkerSpec> markers, List<(float x, float z, float h)> path, Game.Stages.TerrainData terrain, float maxGrade)
    {
        var distance = new float[path.Count];
        for (int i = 1; i < path.Count; i++)
            distance[i] = distance[i - 1] + MathF.Sqrt((path[i].x - path[i - 1].x) * (path[i].x - path[i - 1].x) + (path[i].z - path[i - 1].z) * (path[i].z - path[i - 1].z));
        // The ground is held between 0 and the terrain's height before smoothing, so the profile
        // starts from heights the terrain can hold.
        var ground = path.Select(q => System.Math.Clamp(Game.Stages.StageTerrain.NaturalHeight(terrain, q.x, q.z), 0f, terrain.Size.Y)).ToArray();
        var road = RoadHeights(ground, distance, maxGrade);
        var placed = new List<MarkerSpec>(markers.Count);
        int j = 0;
        foreach (var m in markers)
        {
            // Nearest path point at or after the last one, then along the segment to either side.
            int best = j; float bestD = float.MaxValue;
            // Looks from the last match at most 40 points ahead and not back, so a marker is not
            // matched to some other stretch that happens to be near. Markers out of road order
            // would get wrong heights.
            for (int i = j; i < path.Count && i < j + 40; i++)
            {
                float d = (path[i].x - m.X) * (path[i].x - m.X) + (path[i].z - m.Z) * (path[i].z - m.Z);
                if (d < bestD) { bestD = d; best = i; }
            }
            j = best;
            float height = road[best];
            // At the last point the one before it stands in. A path of a single point gives −1,
            // and the blending is skipped.
            int other = best + 1 < path.Count ? best + 1 : best - 1;
            if (other >= 0 && other != best)
            {
                float ax = path[other].x - path[best].x, az = path[other].z - path[best].z;
                // How far the marker lies from the best point towards the other: a quarter of the
                // way between 10 and 11 gives 10.25. A marker on the far side of the best point is
                // held at 0 and takes its height as it is. The small minimum avoids dividing by
                // zero when two points coincide.
                float t = System.Math.Clamp(((m.X - path[best].x) * ax + (m.Z - path[best].z) * az) / MathF.Max(ax * ax + az * az, 1e-6f), 0f, 1f);
                height += (road[other] - road[best]) * t;
            }
            // The rise goes on after the grade limit, so smoothing does not flatten jumps. The
            // offset is then set to zero because Height already contains it.
            placed.Add(m with { Absolute = true, Height = System.Math.Clamp(height + m.HeightOffset, 0f, terrain.Size.Y), HeightOffset = 0f });
        }
        return placed;
    }

    /// <summary>
    /// Hills have to be complete before Heights runs, since the road's profile is taken from them.
    /// The later steps use plan positions and distances along the road, not heights.
    /// </summary>
    private static StageSpec Dress(StagePlan plan, Random rng, List<MarkerSpec> markers, List<(float x, float z, float h)> path, float length, float size)
    {
        var theme = ThemeSpec.All[plan.Theme];
        bool alpine = plan.Theme == "alpine snow", desert = plan.Theme == "desert";
        // Each call takes one draw from the shared sequence, so the order in which F is called
        // matters, even among the arguments of one expression.
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        (float x, float z, float h) At(float frac) => path[System.Math.Clamp((int)(frac * (path.Count - 1)), 0, path.Count - 1)];
        (float x, float z) Side((float x, float z, float h) p, float off)
        {
            double a = p.h * System.Math.PI / 180; // right of travel: (sin h, cos h)
            return (p.x + (float)System.Math.Sin(a) * off, p.z + (float)System.Math.Cos(a) * off);
        }

        // Hills on the road for its climbs and drops, more beside it for the skyline; gentle enough to drive.
        var hills = new List<(float, float, float, float)>();
        // Hills of 0.5 gives 4 hills on the road and 1.0 gives 7; even a flat plan gets 2.
        int onRoad = 2 + (int)(plan.Hills * 5);
        float heightScale = alpine ? 34f : desert ? 22f : 30f;
        for (int i = 0; i < onRoad; i++)
        {
            var p = At(F(0.08f, 0.92f));
            // The height is capped at 0.07 of this radius, so a hill of 160 m rises at most 11.2 m
            // whatever the plan asks for.
            float r = F(160f, 320f);
            hills.Add((p.x + F(-60, 60), p.z + F(-60, 60), r, MathF.Min(r * 0.07f, heightScale * plan.Hills * F(0.6f, 1.1f))));
        }
        // The skyline's hills stand off the road, so they shape the view and not the climbs.
        for (int i = 0; i < 6; i++)
        {
            for (int tries = 0; tries < 20; tries++)
            {
                float hx = F(0, size), hz = F(0, size), hr = F(150, 320), hh = heightScale * F(0.3f, 1.2f);
                // The centre must be the radius and 20 m more from the road's points. After 20
                // failed tries the hill is dropped, so there may be fewer than six.
                if (path.Any(q => (q.x - hx) * (q.x - hx) + (q.z - hz) * (q.z - hz) < (hr + 20f) * (hr + 20f))) continue;
                hills.Add((hx, hz, hr, hh));
                break;
            }
        }
        float terrainHeight = alpine ? 160f : 100f;
        float baseHeight = alpine ? 30 : 12;
        var noise = (alpine ? 4f : desert ? 1.5f : 2.5f, alpine ? 70f : 100f, plan.Seed);
        // This terrain repeats the size, height, resolution, base, hills and noise of the
        // StageSpec returned below. They have to be changed together, or the road would be fitted
        // to ground the stage does not have.
        markers = Heights(markers, path, new Game.Stages.TerrainData
        {
            Size = new Vec3(size, terrainHeight, size), Resolution = (int)(size / 8f) + 1, BaseHeight = baseHeight,
            Hills = hills.Select(q => new Game.Stages.HillData(q.Item1, q.Item2, q.Item3, q.Item4)).ToList(),
            Noise = new Game.Stages.NoiseData(noise.Item1, noise.Item2, noise.Item3),
        }, MaxGrade(plan));

        // Surfaces in runs along the road.
        var segments = plan.Surfaces.Select(s => (s, s is "TARMAC" or "RACETARMAC" ? 1f : s is "MUD" or "GRASS" ? 0.7f : 0.85f, s is "TARMAC" or "RACETARMAC" ? 1f : 0.6f)).ToList();
        // Pairs of a fraction of the road and an index into segments. The first surface starts at
        // 0, and a plan with one surface needs nothing more.
        var controls = new List<(float, int)> { (0f, 0) };
        if (segments.Count > 1)
        {
            // Up to two runs more than there are surfaces, so the first ones may come round again.
            // Four surfaces give at most 6 runs, about 0.167 apart, so shifts of 0.04 cannot put
            // them out of order.
            int runs = segments.Count + rng.Next(0, 3);
            for (int i = 1; i < runs; i++) controls.Add(((float)i / runs + F(-0.04f, 0.04f), i % segments.Count));
        }

        // Fords across straight bits, lakes beside the road.
        var water = new List<List<(float, float)>>();
        for (int i = 0; i < plan.Fords; i++)
        {
            var p = At((i + 1f) / (plan.Fords + 1f) + F(-0.05f, 0.05f));
            double a = p.h * System.Math.PI / 180;
            float fx = (float)System.Math.Cos(a), fz = -(float)System.Math.Sin(a), rx = (float)System.Math.Sin(a), rz = (float)System.Math.Cos(a);
            // Half sizes of the ford: 10 m along the road, and across it the road's width plus 9 m
            // on both sides, so 25.5 m for a 7.5 m road.
            float along = 5f, across = plan.Width * 0.5f + 9f;
            water.Add(new() { (p.x - fx * along - rx * across, p.z - fz * along - rz * across), (p.x + fx * along - rx * across, p.z + fz * along - rz * across),
                (p.x + fx * along + rx * across, p.z + fz * along + rz * across), (p.x - fx * along + rx * across, p.z - fz * along + rz * across) });
        }
        if (plan.Lake)
        {
            for (int tries = 0; tries < 30; tries++)
            {
                var p = At(F(0.2f, 0.8f));
                var c = Side(p, (rng.Next(2) * 2 - 1) * F(90, 130));
                float r = F(40, 60);
                // A lake must keep 25 m beyond its radius from the road and 20 m from the edge of
                // the ground. If 30 tries find no such place, the stage goes without.
                if (path.Any(q => (q.x - c.x) * (q.x - c.x) + (q.z - c.z) * (q.z - c.z) < (r + 25) * (r + 25))) continue;
                if (c.x < r + 20 || c.z < r + 20 || c.x > size - r - 20 || c.z > size - r - 20) continue;
                // Nine corners 40 degrees apart, pushed in or out by chance but no further than
                // 1.1 of the radius, at most 66 m, which stays within both margins above. ToList
                // makes the draws here and once only.
                water.Add(Enumerable.Range(0, 9).Select(k => (c.x + r * F(0.8f, 1.1f) * MathF.Cos(k * MathF.Tau / 9), c.z + r * F(0.8f, 1.1f) * MathF.Sin(k * MathF.Tau / 9))).ToList());
                break;
            }
        }

        var bumps = new List<(float, float, float, float)>();
        // Shares the stretches out evenly between 5% and 90% of the length: two on a 3000 m road
        // go to 787.5 and 2062.5 m.
        for (int i = 0; i < plan.Bumps; i++)
            bumps.Add(((i + 0.5f) / plan.Bumps * length * 0.85f + length * 0.05f, F(50, 130), F(0.1f, 0.22f), F(5f, 8f)));

        // Planting: rocks along the road, areas of the theme's trees beside it.
        var lines = new List<System.Text.Json.Nodes.JsonObject>();
        var areas = new List<System.Text.Json.Nodes.JsonObject>();
        string areaKind = plan.Theme switch { "pine forest" or "wet forest" or "alpine snow" => "pine", "desert" or "coast" => "bush", _ => "tree" };
        int areaDensity = plan.Theme switch { "pine forest" or "wet forest" => 14, "alpine snow" => 6, "desert" => 3, "coast" => 5, "autumn" => 10, _ => 7 };
        lines.Add(StageSpec.Line("rock", plan.Seed + 1, desert || alpine ? 14f : 26f, 1, plan.Width * 0.5f + 3f, plan.Width * 0.5f + 14f, 0.5f, 1.4f,
            length * F(0f, 0.2f), length * F(0.6f, 1f)));
        // Grows with the road: 1.6 km gets 6 areas and 5.8 km gets 12.
        int areaCount = 4 + (int)(plan.LengthKm * 1.5f);
        for (int i = 0; i < areaCount; i++)
        {
            var p = At(F(0.03f, 0.97f));
            var c = Side(p, (rng.Next(2) * 2 - 1) * F(35, 90));
            // w and d are half sides, so an area is 70 to 140 m by 50 to 100 m before it is
            // turned. Corners that would leave the ground are pulled back to 5 m inside its edge.
            float w = F(35, 70), d = F(25, 50), turn = F(0, MathF.PI);
            var corners = new[] { (-w, -d), (w, -d), (w, d), (-w, d) }
                .Select(q => (System.Math.Clamp(c.x + q.Item1 * MathF.Cos(turn) - q.Item2 * MathF.Sin(turn), 5f, size - 5f),
                              System.Math.Clamp(c.z + q.Item1 * MathF.Sin(turn) + q.Item2 * MathF.Cos(turn), 5f, size - 5f))).ToList();
            // On alpine stages areas 0, 3, 6 and so on hold rocks instead of trees.
            bool rocky = alpine && i % 3 == 0;
            areas.Add(StageSpec.Area(rocky ? "rock" : areaKind, plan.Seed + 10 + i, rocky ? 4 : areaDensity, rocky ? 0.6f : 0.8f, rocky ? 1.8f : 1.3f, corners));
        }

        var coins = new List<(float, float)>();
        // The count before adding steps the coins through 2.2 m to one side, the middle and 2.2 m
        // to the other, so collecting them means changing line. The gap is drawn afresh after each
        // coin.
        for (float s = 90f; s < length - 60f; s += F(130f, 200f)) coins.Add((s, (coins.Count % 3 - 1) * 2.2f));

        // The first test that fits wins, so a plan with hairpins is described by them even when
        // its MinRadius is 80 or more. The tip below works the same way, with crests ahead of
        // hairpins and jumps.
        string layout = plan.Hairpins > 2 ? $"{plan.Hairpins} hairpins" : plan.Hairpins > 0 ? "a hairpin or two" : plan.MinRadius >= 80 ? "fast sweepers" : "flowing bends";
        string extras = string.Join(", ", new[] { plan.Jumps > 0 ? $"{plan.Jumps} jump{(plan.Jumps > 1 ? "s" : "")}" : null, plan.Crests > 0 ? "blind crests" : null,
            plan.Bumps > 0 ? "bumpy stretches" : null, plan.Fords > 0 ? "water to splash through" : null }.Where(s => s != null));
        var surfaceWords = plan.Surfaces.Select(s => s switch { "RACETARMAC" => "racing tarmac", _ => s.ToLowerInvariant() }).ToList();
        string tip = plan.Crests > 0 ? "Brake before the crests." : plan.Hairpins > 0 ? "Brake early for the hairpins."
            : plan.Jumps > 0 ? "Come to the jumps straight." : "Carry your speed through the sweepers.";
        var hints = new List<string>
        {
            // The length as the built road gives it, filled in by the game.
            $"{Rallyline.Game.Records.RecordsScenes.LengthToken} with {layout}{(extras.Length > 0 ? "; " + extras : "")}. {tip}",
            surfaceWords.Count == 1 ? $"All {surfaceWords[0]}: learn how much grip it gives early on."
                : $"The road changes from {string.Join(" to ", surfaceWords)}; the grip changes with it.",
        };

        // The challenge stages share one catalogue row, and so one leaderboard; a numbered stage
        // has its own.
        var row = plan.Challenge > 0 ? StageCatalogue.Challenge : StageCatalogue.Stage(plan.Number);
        // Star times are not set here. WriteAll fills them in from the earlier file or from a
        // drive.
        return new StageSpec
        {
            Name = plan.Name,
            Number = plan.Number,
            Challenge = plan.Challenge,
            Leaderboard = row.Leaderboard,
            Scene = plan.Challenge > 0 ? $"Challenge{plan.Challenge}" : $"Level{plan.Number}",
            Theme = theme,
            TerrainSize = size, TerrainHeight = terrainHeight,
            Resolution = (int)(size / 8f) + 1,
            BaseHeight = baseHeight,
            Hills = hills,
            Noise = noise,
            Width = plan.Width,
            Markers = markers,
            Segments = segments,
            Controls = controls,
            Trees = (plan.Seed, desert ? 30 : plan.Theme == "coast" ? 20 : 12, plan.Width * 0.5f + 5f, desert ? 20 : 34, desert ? 1 : 2),
            Hints = hints,
            Coins = coins,
            OffRoad = alpine ? "SNOW" : desert ? "SAND" : "GRASS",
            SceneryLines = lines,
            SceneryAreas = areas,
            Water = water,
            Bumps = bumps,
        };
    }
}
