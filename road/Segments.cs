using System.Text;
using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>One segment type: the surface of every tile of this type and the type that follows it.</summary>
public class Segment
{
    public enum SurfaceMode { SINGLE = 0, TRANSITION = 1 }

    public Material? material;
    public int next;
    public int type;
    public SurfaceMode surfaceMode = SurfaceMode.SINGLE;
    public SurfaceType surfaceTypeTop = SurfaceType.TARMAC;
    public SurfaceType surfaceTypeBottom = SurfaceType.TARMAC;
    public float flatness = 1f;
    public float shoulderFlatness = 1f;

    public Segment(int type, int next)
    {
        this.type = type;
        this.next = next;
    }

    public void SetMaterial(Material? material) => this.material = material;
}

/// <summary>A change of segment type at a tile boundary; <see cref="position"/> is a fraction of the road length.</summary>
public class SegmentControl
{
    public float position;
    public int type;

    public SegmentControl(float position, int type)
    {
        this.position = position;
        this.type = type;
    }
}

/// <summary>Orders controls by position; positions closer than 1/10000 compare equal.</summary>
public class SegmentControlComparer : IComparer<SegmentControl>
{
    public int Compare(SegmentControl? a, SegmentControl? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        return (int)((a.position - b.position) * 10000f);
    }
}

/// <summary>The stretch of road covered by one run of tiles and its flatness at both ends.</summary>
public record struct SegmentFlatness(
    Segment.SurfaceMode mode,
    float start,
    float end,
    float startFlatness,
    float endFlatness,
    float startShoulderFlatness,
    float endShoulderFlatness);

/// <summary>The segment types and type changes of one road, and the tiles and runs they give.</summary>
public class Segments
{
    public List<Segment> segments = new();
    public List<SegmentControl> controls = new();
    public float m_length;
    public float m_width;
    public bool m_closed;
    public int tileCount;

    private static readonly SegmentControlComparer Comparer = new();

    public float length
    {
        get => m_length;
        set { if (m_length == value) return; m_length = value; UpdateControls(); }
    }

    public float width
    {
        get => m_width;
        set { if (m_width == value) return; m_width = value; UpdateControls(); }
    }

    public bool closed
    {
        get => m_closed;
        set { if (m_closed == value) return; m_closed = value; UpdateControls(); }
    }

    /// <summary>A road always has at least the default type A that repeats itself.</summary>
    public void Create()
    {
        if (segments.Count == 0) segments.Add(new Segment(0, 0));
    }

    public void AddSegment()
    {
        int n = segments.Count;
        segments.Add(new Segment(n, n));
    }

    /// <summary>Recounts the tiles and snaps every control to a tile boundary; a later control on an occupied boundary is dropped.</summary>
    public void UpdateControls()
    {
        if (m_length == 0f || m_width == 0f) return;
        tileCount = (int)MathF.Round(m_length / m_width);
        // Without a tile every control would snap onto boundary 0 (position 0/0) and all but one would go; they wait,
        // as placed, for the road to grow again.
        if (tileCount <= 0) { tileCount = 0; return; }
        var taken = new HashSet<int>();
        foreach (var c in controls.ToArray())
        {
            int d = (int)MathF.Round(c.position * tileCount);
            if (!taken.Add(d)) controls.Remove(c);
            else c.position = (float)d / tileCount;
        }
    }

    public int GetSegmentType(int segment)
    {
        float p = (float)segment / tileCount;
        foreach (var c in controls)
            if (c.position == p) return c.type;
        return -1;
    }

    public void SetSegmentType(int segment, int type)
    {
        float p = (float)segment / tileCount;
        foreach (var c in controls)
        {
            if (c.position != p) continue;
            if (type == -1) controls.Remove(c);
            else c.type = type;
            return;
        }
        if (type == -1) return;
        controls.Add(new SegmentControl(p, type));
        controls.Sort(Comparer);
    }

    public int GetTileCount() => tileCount;

    public static char Type2Char(int t) => (char)(65 + t);

    public static string Type2String(int t) => t == -1 ? "Auto" : Type2Char(t).ToString();

    public static int String2Type(string s)
    {
        if (s == "Auto") return -1;
        return Encoding.UTF8.GetBytes(s)[0] - 65;
    }

    private int Boundary(SegmentControl c) => (int)MathF.Round(c.position * tileCount);

    /// <summary>One letter per tile.</summary>
    public string GetString()
    {
        if (controls.Count == 0) return new string('A', System.Math.Max(tileCount, 0));

        int a = 0;
        if (m_closed)
        {
            // The pattern of the last control runs on across the joint.
            var last = controls[^1];
            int d = Boundary(last);
            a = last.type;
            if (d != 0)
                for (int i = d; i < tileCount; i++) a = segments[a].next;
        }
        if (controls[0].position == 0f) a = controls[0].type;

        var boundaries = new int[controls.Count];
        for (int j = 0; j < controls.Count; j++) boundaries[j] = Boundary(controls[j]);

        var sb = new StringBuilder(System.Math.Max(tileCount, 0));
        for (int i = 0; i < tileCount; i++)
        {
            sb.Append(Type2String(a));
            a = segments[a].next;
            for (int j = 0; j < controls.Count; j++)
                if (i == boundaries[j] - 1) a = controls[j].type;
        }
        return sb.ToString();
    }

    /// <summary>Maximal runs of equal tiles as (type, tile count); a closed road of one run is split in two.</summary>
    private List<(int type, int count)> GetRuns()
    {
        var s = GetString();
        var runs = new List<(int type, int count)>();
        int i = 0;
        while (i < s.Length)
        {
            int j = i + 1;
            while (j < s.Length && s[j] == s[i]) j++;
            runs.Add((s[i] - 65, j - i));
            i = j;
        }
        if (m_closed && runs.Count == 1 && runs[0].count > 1)
        {
            var (type, count) = runs[0];
            runs[0] = (type, count / 2);
            runs.Add((type, count - count / 2));
        }
        return runs;
    }

    public int GetMeshCount() => GetRuns().Count;

    public int GetLength(int index) => GetRuns()[index].count;

    public int GetType(int index) => GetRuns()[index].type;

    /// <summary>Per run, its stretch of road and flatness; transitions blend between their neighbours.</summary>
    public SegmentFlatness[] GetFlatnessMap(float length, float width)
    {
        int tiles = (int)MathF.Round(length / width);
        float tileLength = length / tiles;
        var runs = GetRuns();
        var map = new List<SegmentFlatness>(runs.Count);
        float sum = 0f;
        foreach (var (type, count) in runs)
        {
            var s = segments[type];
            float start = sum, end = sum + tileLength * count;
            if (s.surfaceMode == Segment.SurfaceMode.SINGLE)
            {
                if (map.Count > 0 && map[^1].mode == Segment.SurfaceMode.TRANSITION)
                {
                    var prev = map[^1];
                    prev.endFlatness = s.flatness;
                    prev.endShoulderFlatness = s.shoulderFlatness;
                    map[^1] = prev;
                }
                map.Add(new SegmentFlatness(s.surfaceMode, start, end, s.flatness, s.flatness, s.shoulderFlatness, s.shoulderFlatness));
            }
            else
            {
                float sf = map.Count > 0 ? map[^1].endFlatness : 0f;
                float ssf = map.Count > 0 ? map[^1].endShoulderFlatness : 0f;
                map.Add(new SegmentFlatness(s.surfaceMode, start, end, sf, 0f, ssf, 0f));
            }
            sum += tileLength * count;
        }
        if (m_closed && map.Count > 0)
        {
            if (map[0].mode == Segment.SurfaceMode.TRANSITION)
            {
                var first = map[0];
                first.startFlatness = map[^1].endFlatness;
                first.startShoulderFlatness = map[^1].endShoulderFlatness;
                map[0] = first;
            }
            if (map[^1].mode == Segment.SurfaceMode.TRANSITION)
            {
                var last = map[^1];
                last.endFlatness = map[0].startFlatness;
                last.endShoulderFlatness = map[0].startShoulderFlatness;
                map[^1] = last;
            }
        }
        return map.ToArray();
    }
}
