using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>What a call is about; the HUD and the tones key off it.</summary>
public enum PaceNoteKind { Corner, Crest, Jump, Dip, Surface, Finish }

/// <summary>
/// One call of the co-driver: where along the road it applies (<see cref="At"/> to <see cref="Until"/>, metres of
/// the centre line), what is said, and how it links to the next call.
/// </summary>
public sealed record PaceNote(PaceNoteKind Kind, float At, float Until, string Call, int Grade = 0, int Direction = 0)
{
    /// <summary>"into", a distance ("100") or nothing, said after the call.</summary>
    public string Link { get; init; } = "";

    /// <summary>The call as it is read out: "left 4 long into".</summary>
    public string Text => Link.Length == 0 ? Call : $"{Call} {Link}";

    /// <summary>True for a hairpin, the tightest call of all.</summary>
    public bool Hairpin => Kind == PaceNoteKind.Corner && Grade == 0;
}

/// <summary>The road as the note writer sees it: its centre line with heights, and what lies along and beside it.</summary>
public sealed class PaceRoad
{
    /// <summary>Centre line points in driving order; y is the road's height.</summary>
    public required IReadOnlyList<Vec3> Points { get; init; }
    /// <summary>Surface under each centre line point (same count as <see cref="Points"/>), or none.</summary>
    public IReadOnlyList<SurfaceType>? Surfaces { get; init; }
    /// <summary>Positions of trees and other hard things near the road.</summary>
    public IReadOnlyList<Vec3>? Obstacles { get; init; }
    /// <summary>Ground height at a horizontal position, for drops beside the road.</summary>
    public Func<float, float, float>? Ground { get; init; }
    public float Width { get; init; } = 8f;
    /// <summary>Where the timed run ends, metres along the centre line; a "finish" call is made there.</summary>
    public float? Finish { get; init; }
    /// <summary>How a surface is named in a call ("gravel").</summary>
    public Func<SurfaceType, string>? SurfaceName { get; init; }
}

/// <summary>
/// Writes a stage's pace notes from its centre line: corners graded 1 (slowest) to 6 (fastest) by their tightest
/// radius, with hairpins below 1, their modifiers, crests, jumps, dips, surface changes and the links between calls.
/// </summary>
public static class PaceNotes
{
    /// <summary>Upper radius (metres) of each grade: grade g holds radii up to <c>GradeRadii[g - 1]</c>.</summary>
    public static readonly float[] GradeRadii = { 25f, 40f, 60f, 90f, 140f, 300f };
    /// <summary>A corner turning at least this much (degrees) below <see cref="HairpinRadius"/> is a hairpin.</summary>
    public const float HairpinTurn = 140f;
    public const float HairpinRadius = 40f;
    /// <summary>Bends gentler than this radius are straights.</summary>
    public static float StraightRadius => GradeRadii[^1];

    private const float Step = 2f;            // resampling step, metres
    private const int HeadingHalf = 3;        // points each side for the heading difference (6 m)
    private const float MinTurn = 12f;        // a bend turning less than this (degrees) is not called
    private const float LinkInto = 30f;       // a gap shorter than this is "into"
    private const float CrestCurvature = 1f / 220f;
    private const float DipCurvature = 1f / 120f;
    private const float Gravity = 9.81f;
    private const float CutMargin = 6f;       // metres past the inside edge that a tree makes a corner "don't cut"
    private const float CallGrip = 1.0f;      // grip of the speed estimate for jumps
    private const float TopSpeed = 50f;       // m/s

    public static int GradeOf(float radius)
    {
        for (int g = 0; g < GradeRadii.Length; g++) if (radius < GradeRadii[g]) return g + 1;
        return 7;
    }

    public static List<PaceNote> Generate(PaceRoad road)
    {
        var line = Resample(road.Points);
        int n = line.Length;
        var notes = new List<PaceNote>();
        if (n < 2 * HeadingHalf + 3) return notes;

        var k = SmoothedCurvature(line);
        var kv = VerticalCurvature(line);

        var cells = road.Obstacles is { Count: > 0 } obstacles ? new Cells(obstacles) : null;
        foreach (var (from, to) in CornerSpans(k))
        {
            var corner = Corner(road, cells, line, k, kv, from, to);
            if (corner != null) notes.Add(corner);
        }
        AddVertical(notes, line, k, kv);
        AddSurfaces(road, notes, line);
        if (road.Finish is float finish && finish > 0f) notes.Add(new PaceNote(PaceNoteKind.Finish, finish, finish, "finish"));

        notes.Sort((a, b) => a.At.CompareTo(b.At));
        return Link(notes);
    }

    // ---- the centre line ---------------------------------------------------

    /// <summary>A point of the resampled line: horizontal position, height and distance along.</summary>
    private readonly record struct P(double X, double Y, double Z, double S);

    private static P[] Resample(IReadOnlyList<Vec3> points)
    {
        var result = new List<P>();
        if (points.Count == 0) return result.ToArray();
        result.Add(new P(points[0].X, points[0].Y, points[0].Z, 0));
        double travelled = 0, next = Step;
        for (int i = 1; i < points.Count; i++)
        {
            double ax = points[i - 1].X, az = points[i - 1].Z, ay = points[i - 1].Y;
            double dx = points[i].X - ax, dz = points[i].Z - az, dy = points[i].Y - ay;
            double len = System.Math.Sqrt(dx * dx + dz * dz);
            if (len < 1e-6) continue;
            while (travelled + len >= next)
            {
                double t = (next - travelled) / len;
                result.Add(new P(ax + dx * t, ay + dy * t, az + dz * t, next));
                next += Step;
            }
            travelled += len;
        }
        return result.ToArray();
    }

    /// <summary>Signed curvature per point (1/m, positive to the right), smoothed over about 10 m.</summary>
    private static double[] SmoothedCurvature(P[] line)
    {
        int n = line.Length;
        var heading = new double[n - 1];
        for (int i = 0; i < n - 1; i++) heading[i] = System.Math.Atan2(line[i + 1].X - line[i].X, line[i + 1].Z - line[i].Z);
        for (int i = 1; i < heading.Length; i++)
        {
            double d = heading[i] - heading[i - 1];
            while (d > System.Math.PI) { heading[i] -= 2 * System.Math.PI; d -= 2 * System.Math.PI; }
            while (d < -System.Math.PI) { heading[i] += 2 * System.Math.PI; d += 2 * System.Math.PI; }
        }
        var raw = new double[n];
        for (int i = 0; i < n; i++)
        {
            int a = System.Math.Max(0, i - HeadingHalf), b = System.Math.Min(heading.Length - 1, i + HeadingHalf - 1);
            if (b <= a) continue;
            // Heading as the angle from +z towards +x: a growing heading turns right.
            raw[i] = (heading[b] - heading[a]) / ((b - a) * Step);
        }
        return Smooth(raw, 2);
    }

    /// <summary>Second derivative of the road's height along its length (1/m; negative over a crest).</summary>
    private static double[] VerticalCurvature(P[] line)
    {
        int n = line.Length;
        var y = Smooth(line.Select(p => p.Y).ToArray(), 2);
        var kv = new double[n];
        const int h = 4; // 8 m each side
        for (int i = h; i < n - h; i++) kv[i] = (y[i + h] - 2 * y[i] + y[i - h]) / (h * Step * h * Step);
        return kv;
    }

    private static double[] Smooth(double[] v, int half)
    {
        var r = new double[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            double sum = 0; int c = 0;
            for (int j = System.Math.Max(0, i - half); j <= System.Math.Min(v.Length - 1, i + half); j++) { sum += v[j]; c++; }
            r[i] = sum / c;
        }
        return r;
    }

    // ---- corners -----------------------------------------------------------

    /// <summary>Stretches of one direction tighter than a straight, with a little hysteresis so one bend is one call.</summary>
    private static IEnumerable<(int from, int to)> CornerSpans(double[] k)
    {
        double enter = 1.0 / StraightRadius, leave = 1.0 / (StraightRadius * 1.3);
        int i = 0, n = k.Length;
        while (i < n)
        {
            if (System.Math.Abs(k[i]) < enter) { i++; continue; }
            int sign = System.Math.Sign(k[i]);
            int from = i;
            while (from > 0 && k[from - 1] * sign > leave) from--;
            int to = i;
            while (to + 1 < n && k[to + 1] * sign > leave) to++;
            yield return (from, to);
            i = to + 1;
        }
    }

    private static PaceNote? Corner(PaceRoad road, Cells? cells, P[] line, double[] k, double[] kv, int from, int to)
    {
        double turn = 0, peak = 0;
        for (int i = from; i <= to; i++)
        {
            turn += k[i] * Step;
            peak = System.Math.Max(peak, System.Math.Abs(k[i]));
        }
        double turnDeg = System.Math.Abs(turn) * 180 / System.Math.PI;
        if (turnDeg < MinTurn) return null;
        float radius = (float)(1 / peak);
        int direction = turn > 0 ? 1 : -1;
        float length = (float)((to - from + 1) * Step);
        var words = new List<string> { direction > 0 ? "right" : "left" };

        bool hairpin = turnDeg >= HairpinTurn && radius < HairpinRadius;
        int grade = hairpin ? 0 : System.Math.Min(6, GradeOf(radius));
        words.Add(hairpin ? "hairpin" : grade.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (!hairpin)
        {
            if (grade == 1 && turnDeg is >= 70 and <= 110) words.Add("square");
            else if (turnDeg >= 100) words.Add("long");
            // Tightens or opens: the grade of the first third against the last.
            int third = System.Math.Max(1, (to - from + 1) / 3);
            int first = GradeOf((float)(1 / System.Math.Max(1e-6, PeakOf(k, from, from + third - 1))));
            int last = GradeOf((float)(1 / System.Math.Max(1e-6, PeakOf(k, to - third + 1, to))));
            if (last < first && last < 7) words.Add("tightens");
            else if (last > first && first < 7) words.Add("opens");
        }

        // Over a crest in the corner.
        double crest = 0;
        for (int i = from; i <= to; i++) crest = System.Math.Min(crest, kv[i]);
        if (crest < -CrestCurvature) words.Add("over crest");

        if (Hazard(road, cells, line, from, to, direction, grade, out string? hazard)) words.Add(hazard!);

        return new PaceNote(PaceNoteKind.Corner, (float)line[from].S, (float)line[to].S, string.Join(' ', words), grade, direction);
    }

    private static double PeakOf(double[] k, int a, int b)
    {
        double p = 0;
        for (int i = System.Math.Max(0, a); i <= System.Math.Min(k.Length - 1, b); i++) p = System.Math.Max(p, System.Math.Abs(k[i]));
        return p;
    }

    /// <summary>"don't cut" where something hard stands on the inside near the apex; "caution" where the outside drops away.</summary>
    private static bool Hazard(PaceRoad road, Cells? cells, P[] line, int from, int to, int direction, int grade, out string? word)
    {
        word = null;
        double half = road.Width / 2;
        // Cutting only pays in the slower corners; there a tree within a few metres of the inside edge is a warning.
        if (cells != null && grade <= 4)
        {
            for (int i = from; i <= to && word == null; i++)
            {
                var (rx, rz) = RightOf(line, i);
                foreach (var o in cells.Near(line[i].X, line[i].Z))
                {
                    double dx = o.X - line[i].X, dz = o.Z - line[i].Z;
                    double side = dx * rx + dz * rz; // > 0: right of the road
                    double along = dx * rz - dz * rx;
                    if (System.Math.Abs(along) > Step * 2) continue;
                    if (side * direction > 0 && System.Math.Abs(side) < half + CutMargin) { word = "don't cut"; break; }
                }
            }
            if (word != null) return true;
        }
        if (road.Ground is { } ground)
        {
            for (int i = from; i <= to; i++)
            {
                var (rx, rz) = RightOf(line, i);
                double ox = line[i].X - rx * direction * (half + 4), oz = line[i].Z - rz * direction * (half + 4);
                if (line[i].Y - ground((float)ox, (float)oz) > 3.0) { word = "caution"; return true; }
            }
        }
        return false;
    }

    /// <summary>Obstacles by 16 m cell, so a corner looks only at those beside it.</summary>
    private sealed class Cells
    {
        private const float Size = 16f;
        private readonly Dictionary<(int, int), List<Vec3>> cells = new();
        private static readonly List<Vec3> none = new();

        public Cells(IEnumerable<Vec3> points)
        {
            foreach (var p in points)
            {
                var key = ((int)System.MathF.Floor(p.X / Size), (int)System.MathF.Floor(p.Z / Size));
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Vec3>();
                list.Add(p);
            }
        }

        public IEnumerable<Vec3> Near(double x, double z)
        {
            int cx = (int)System.Math.Floor(x / Size), cz = (int)System.Math.Floor(z / Size);
            for (int a = cx - 1; a <= cx + 1; a++)
                for (int b = cz - 1; b <= cz + 1; b++)
                    foreach (var p in cells.TryGetValue((a, b), out var list) ? list : none) yield return p;
        }
    }


    private static (double x, double z) RightOf(P[] line, int i)
    {
        int a = System.Math.Max(0, i - 1), b = System.Math.Min(line.Length - 1, i + 1);
        double dx = line[b].X - line[a].X, dz = line[b].Z - line[a].Z;
        double len = System.Math.Sqrt(dx * dx + dz * dz);
        if (len < 1e-9) return (1, 0);
        // Heading grows towards +x from +z, so the right of a direction (dx, dz) is (dz, -dx).
        return (dz / len, -dx / len);
    }

    // ---- crests, jumps and dips -------------------------------------------

    private readonly record struct Feature(bool Convex, int From, int To, int PeakAt, double Peak);

    private static void AddVertical(List<PaceNote> notes, P[] line, double[] k, double[] kv)
    {
        var features = new List<Feature>();
        int n = line.Length, i = 0;
        while (i < n)
        {
            bool convex = kv[i] < -CrestCurvature, concave = kv[i] > DipCurvature;
            if (!convex && !concave) { i++; continue; }
            int from = i, peakAt = i;
            while (i + 1 < n && (convex ? kv[i + 1] < -CrestCurvature : kv[i + 1] > DipCurvature))
            {
                i++;
                if (System.Math.Abs(kv[i]) > System.Math.Abs(kv[peakAt])) peakAt = i;
            }
            features.Add(new Feature(convex, from, i, peakAt, System.Math.Abs(kv[peakAt])));
            i++;
        }
        const int shoulder = 6; // points: 12 m
        for (int f = 0; f < features.Count; f++)
        {
            var feature = features[f];
            // The bend in and out of a crest or a dip curves the other way; it is part of that call, not one of its own.
            bool Dominates(int j) => j >= 0 && j < features.Count && features[j].Convex != feature.Convex && features[j].Peak >= feature.Peak * 1.5
                && System.Math.Abs(j < f ? feature.From - features[j].To : features[j].From - feature.To) <= shoulder;
            if (Dominates(f - 1) || Dominates(f + 1)) continue;
            float at = (float)line[feature.From].S, until = (float)line[feature.To].S;
            if (!feature.Convex)
            {
                notes.Add(new PaceNote(PaceNoteKind.Dip, at, until, "dip"));
                continue;
            }
            // A crest inside a called corner is already in that call.
            if (notes.Any(c => c.Kind == PaceNoteKind.Corner && c.At <= until && c.Until >= at)) continue;
            // Leaves the ground when the speed the road allows there asks more than gravity to follow the crest.
            double speed = SpeedAt(line, k, feature.PeakAt);
            bool jump = speed * speed * feature.Peak > Gravity;
            notes.Add(new PaceNote(jump ? PaceNoteKind.Jump : PaceNoteKind.Crest, at, until, jump ? "jump" : "crest"));
        }
    }

    /// <summary>The speed a car could carry at a point: the tightest bend within 60 m on either side caps it.</summary>
    private static double SpeedAt(P[] line, double[] k, int i)
    {
        double peak = PeakOf(k, i - 30, i + 30);
        double v = peak > 1e-6 ? System.Math.Sqrt(CallGrip * Gravity / peak) : TopSpeed;
        return System.Math.Min(v, TopSpeed);
    }

    // ---- surfaces ----------------------------------------------------------

    private static void AddSurfaces(PaceRoad road, List<PaceNote> notes, P[] line)
    {
        if (road.Surfaces is not { Count: > 0 } surfaces || surfaces.Count != road.Points.Count) return;
        // Surface at each resampled point, from the nearest original point along the road.
        var along = StageGeometry.Distances(road.Points);
        var kinds = new SurfaceType[line.Length];
        for (int i = 0, j = 0; i < line.Length; i++)
        {
            while (j + 1 < along.Length && along[j + 1] <= line[i].S) j++;
            kinds[i] = surfaces[j];
        }
        // A change counts once the new surface holds for 20 m, so a patch at the edge is not called.
        const int hold = 10;
        var current = kinds[0];
        for (int i = 1; i < kinds.Length; i++)
        {
            if (kinds[i] == current) continue;
            int run = 1;
            while (i + run < kinds.Length && kinds[i + run] == kinds[i] && run < hold) run++;
            if (run < hold && i + run < kinds.Length) continue;
            current = kinds[i];
            string name = road.SurfaceName?.Invoke(current) ?? current.ToString().ToLowerInvariant();
            notes.Add(new PaceNote(PaceNoteKind.Surface, (float)line[i].S, (float)line[i].S, $"onto {name}"));
        }
    }

    // ---- links -------------------------------------------------------------

    private static List<PaceNote> Link(List<PaceNote> notes)
    {
        var linked = new List<PaceNote>(notes.Count);
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (i + 1 < notes.Count && note.Kind != PaceNoteKind.Finish)
            {
                float gap = notes[i + 1].At - note.Until;
                note = note with { Link = gap < LinkInto ? "into" : Distance(gap) };
            }
            linked.Add(note);
        }
        return linked;
    }

    /// <summary>A gap as called: to the nearest 50 m up to 300, then to the nearest 100.</summary>
    public static string Distance(float gap)
    {
        int step = gap < 325f ? 50 : 100;
        int called = System.Math.Max(50, (int)System.MathF.Round(gap / step) * step);
        return called.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The notes as a readable list, one call a line: "  312 m  left 4 long into".</summary>
    public static string Format(IEnumerable<PaceNote> notes)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var n in notes) sb.Append(System.FormattableString.Invariant($"{n.At,7:F0} m  {n.Text}")).Append('\n');
        return sb.ToString();
    }
}
