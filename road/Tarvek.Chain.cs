using Rallyline.Platform;

namespace Rallyline.Road;

public partial class Tarvek
{
    /// <summary>The finest midline step in metres.</summary>
    public const float MinMidlineStep = 0.01f;
    private const float MinFractionStep = 1f / (1 << 20);

    /// <summary>
    /// The biarc from marker node <paramref name="a"/> to <paramref name="b"/> on the flattened positions and directions of travel,
    /// each arc flagged <c>m_left</c> when it is curved and its centre lies clockwise of its marker's right vector.
    /// </summary>
    public static BiarcInterpolation.Arc[] BuildBiarc(SceneNode a, SceneNode b, float rightScale = 1f)
    {
        var pa = a.Position; var pb = b.Position;
        var p1 = new Vec3(pa.X, 0f, pa.Z);
        var p2 = new Vec3(pb.X, 0f, pb.Z);
        BiarcInterpolation.ComputeArcs(out var arc1, out var arc2, p1, TravelDirection(a), p2, TravelDirection(b));
        var rA = a.Right * rightScale;
        var rB = b.Right * rightScale;
        var c1 = arc1.m_center;
        var c2 = arc2.m_center;
        arc1.m_left = rA.X * (c1.Z - p1.Z) - rA.Z * (c1.X - p1.X) < 0f && arc1.m_radius != 0f;
        arc2.m_left = (-rB.X) * (c2.Z - p2.Z) - (-rB.Z) * (c2.X - p2.X) > 0f && arc2.m_radius != 0f;
        return new[] { arc1, arc2 };
    }

    /// <summary>Rebuilds the chain when the road, its markers node or a marker changed, or the chain is empty.</summary>
    public bool UpdateBiarchChain()
    {
        bool changed = Node.HasChanged;
        Node.HasChanged = false;
        if (m_markers == null) return false;

        changed |= NodeTools.TakeMarkerChanges(m_markers);
        // A marker removed leaves no flag behind; a chain that no longer matches the markers is stale too.
        int pairs = m_closed ? m_markers.ChildCount : System.Math.Max(m_markers.ChildCount - 1, 0);
        if (biarcChain.Count > 0 && !changed && biarcChain.Count == pairs) return false;

        biarcChain.Clear();
        double total = 0.0;
        for (int k = 0; k < (m_closed ? m_markers.ChildCount : m_markers.ChildCount - 1); k++)
        {
            int count = m_markers.ChildCount;
            var a = m_markers.GetChild(k);
            var b = m_markers.GetChild(k + 1 == count ? 0 : k + 1);
            var pair = BuildBiarc(a, b);
            biarcChain.Add(pair);
            total += (double)pair[0].m_arcLen + (double)pair[1].m_arcLen;
        }
        length = (float)total;
        if (segments.width != m_width) segments.width = m_width;
        return true;
    }

    /// <summary>Samples the chain on the ground every <paramref name="resolution"/> metres (−1: automatic); only when the chain was rebuilt, unless forced.</summary>
    public void CreateMidline(List<Vec3> vertices, float resolution, bool force)
    {
        bool rebuilt = UpdateBiarchChain();
        if (!(force || rebuilt) || MarkerCount < 2) return;
        vertices.Clear();

        float step = resolution == -1f ? MathF.Max(length / 500f, 0.3f) : resolution;
        // A step that is not positive would never get past the first sample.
        if (!(step > 0f)) step = MathF.Max(length / 500f, 0.3f);
        // A step so small that adding it to the fraction changes nothing would loop for ever, and one far below
        // a millimetre only piles up points.
        step = MathF.Max(step, MinMidlineStep);

        float frac = 0f;
        Vec3 last = Vec3.Zero;
        foreach (var biarc in biarcChain)
        {
            var arc1 = biarc[0]; var arc2 = biarc[1];
            float len = arc1.m_arcLen + arc2.m_arcLen;
            if (len > 0f)
            {
                // The fraction must move on even on a section so long that the step is below its rounding.
                float inc = MathF.Max(step / len, MinFractionStep);
                while (frac < 1f)
                {
                    var q = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, frac));
                    if (last.LengthSquared() >= 1e-10f) vertices.Add(q);
                    frac += inc;
                    last = q;
                }
                vertices.Add(TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, 1f)));
                frac -= 1f;
            }
            else
            {
                // A section of no length is one point; it must not turn the carried fraction infinite.
                if (frac < 1f)
                {
                    var q = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, frac));
                    if (last.LengthSquared() >= 1e-10f) vertices.Add(q);
                    last = q;
                }
                vertices.Add(TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, 1f)));
            }
        }
    }

    public void GetMidline(List<Vec3> vertices, float resolution) => CreateMidline(vertices, resolution, true);

    private static float Ease(float a, float b, float t) => a + (b - a) * (3f * t * t - 2f * t * t * t);

    /// <summary>Appends the control points of every marker section and the closing point.</summary>
    public void GetControlPoints(List<ControlPoint> controlPoints)
    {
        UpdateBiarchChain();
        int count = MarkerCount;
        if (count < 2 || biarcChain.Count == 0) return;

        int firstIndex = controlPoints.Count;
        float dist = 0f;
        for (int k = 0; k < biarcChain.Count; k++)
        {
            var arc1 = biarcChain[k][0]; var arc2 = biarcChain[k][1];
            var a = GetMarker(k);
            var b = k + 1 < count ? GetMarker(k + 1) : GetMarker(0);
            if (a == null || b == null) break;
            float len = arc1.m_arcLen + arc2.m_arcLen;
            float stepT = 1f / (a.elevationResolution + 1);
            int n = (int)MathF.Round(1f / stepT);

            bool absolute = a.mode == Marker.Mode.Absolute || b.mode == Marker.Mode.Absolute;
            float startHeight = 0f, endHeight = 0f;
            if (absolute && n > 0)
            {
                startHeight = a.mode == Marker.Mode.Absolute
                    ? a.height
                    : TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, 0f)).Y + a.heightOffset;
                endHeight = b.mode == Marker.Mode.Absolute
                    ? b.height
                    : TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, 1f)).Y + b.heightOffset;
            }

            float t = 0f;
            for (int i = 0; i < n; i++)
            {
                var q = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, t));
                float h, offset;
                if (absolute) { h = Ease(startHeight, endHeight, t); offset = 0f; }
                else { h = q.Y; offset = Ease(a.heightOffset, b.heightOffset, t); }
                controlPoints.Add(new ControlPoint(new Vec3(q.X, h, q.Z), i == 0, dist + len * t, a.leftTilt, a.rightTilt, offset));
                t += stepT;
            }
            dist += len;
        }

        if (m_closed)
        {
            // Closes on the first point of this road, not on whatever the caller's list began with.
            if (controlPoints.Count > firstIndex)
            {
                var first = controlPoints[firstIndex];
                controlPoints.Add(new ControlPoint(first.position, true, dist, first.leftTilt, first.rightTilt, first.heightOffset));
            }
        }
        else
        {
            var m = GetMarker(count - 1)!;
            Vec3 pos; float offset;
            if (m.mode == Marker.Mode.Absolute)
            {
                var g = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, m.Node.Position);
                pos = new Vec3(g.X, m.height, g.Z);
                offset = 0f;
            }
            else
            {
                pos = m.Node.Position;
                offset = m.heightOffset;
            }
            controlPoints.Add(new ControlPoint(pos, true, dist, m.leftTilt, m.rightTilt, offset));
        }
    }
}
