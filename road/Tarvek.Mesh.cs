/*
 * Builds the road's strip mesh: BuildBiarc gives a fresh pair of arcs for each section between
 * neighbouring markers, AddRow places two edge vertices per sample, and the finished rows are
 * joined into quads. Vertices stay in world space until all rows exist, then one pass sets them at
 * ground height and shifts them to the markers node. The biarcChain is neither read nor refreshed
 * here, but the road's length is set.
 */
using System.Runtime.CompilerServices;
using Rallyline.Platform;

namespace Rallyline.Road;

public partial class Tarvek
{
    private const float MeshEpsilon = 1e-5f;
    private const float SecondArcEnd = 1.00001f;

    /// <summary>
    /// A strip of quads along the markers' biarcs, one row of (right, left) vertices per metre of curve, level across the road
    /// at the ground height of its centre. x and z are relative to the markers node; <paramref name="positions"/> gives each row's distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CreateBaseMeshQuad(List<Vec3> vertices, List<int> quads, List<float> positions, float meshWidth)
    {
        vertices.Clear();
        quads.Clear();
        positions.Clear();
        if (m_markers == null) return;

        float h = meshWidth * 0.5f;
        float total = 0f;
        for (int k = 0; k < (m_closed ? m_markers.ChildCount : m_markers.ChildCount - 1); k++)
        {
            int count = m_markers.ChildCount;
            var a = m_markers.GetChild(k);
            var b = m_markers.GetChild(k + 1 == count ? 0 : k + 1);
            var pair = BuildBiarc(a, b, 30f);
            var arc1 = pair[0]; var arc2 = pair[1];
            float l1 = arc1.m_arcLen, l2 = arc2.m_arcLen;
            float l = l1 + l2;
            // A section of no length makes this 0 / 0, and NaN fails both loop conditions, so the
            // section adds no rows.
            float f = l1 / l;
            // The sign follows the side of the centre, so the order of the two vertices in a row
            // holds on either kind of bend.
            float o1 = arc1.m_left ? -h : h;
            float o2 = arc2.m_left ? -h : h;

            var chord = b.Position - a.Position;
            chord.Y = 0f;
            float chordLen = chord.Length();
            var u = chordLen > MeshEpsilon ? chord / chordLen : Vec3.Zero;
            // For straight arcs: travel along +x with a width of 12 puts the first vertex at z −6
            // and the second at z +6.
            var across = new Vec3(u.Z, 0f, -u.X);

            // Comes to 1 / l, one metre. With l1 = 3 and l2 = 2 this loop makes rows at 0, 0.2,
            // 0.4 and 0.6 and the next at 0.6, 0.8 and 1, so the joint has a row from each arc.
            float inc1 = (l1 / l) / l1;
            for (float t = 0f; t <= f + MeshEpsilon;)
            {
                AddRow(vertices, arc1, arc2, arc1, t, o1, across);
                positions.Add(total + t * l);
                float next = t + inc1;
                // Ends the loop when t cannot grow: the step is lost to rounding, or is NaN
                // because l1 is 0.
                if (!(next > t)) break;
                t = next;
            }
            float inc2 = 1f / l;
            for (float t = f; t <= SecondArcEnd;)
            {
                AddRow(vertices, arc1, arc2, arc2, t, o2, across);
                positions.Add(total + t * l);
                float next = t + inc2;
                if (!(next > t)) break;
                t = next;
            }
            total += l;
        }

        if (m_closed && vertices.Count >= 2)
        {
            vertices.Add(vertices[0]);
            vertices.Add(vertices[1]);
            positions.Add(total);
        }

        length = total;

        var origin = m_markers.Position;
        for (int i = 0; i + 1 < vertices.Count; i += 2)
        {
            var right = vertices[i];
            var left = vertices[i + 1];
            // The ground lookup takes world coordinates, so it must come before the origin is
            // subtracted.
            float g = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, (right + left) * 0.5f).Y;
            vertices[i] = new Vec3(right.X - origin.X, g, right.Z - origin.Z);
            vertices[i + 1] = new Vec3(left.X - origin.X, g, left.Z - origin.Z);
        }

        int rows = vertices.Count / 2;
        for (int k = 0; k + 1 < rows; k++)
        {
            // Rows 0 and 1 give 0, 1, 3, 2, which walks round the quad's rim.
            quads.Add(2 * k);
            quads.Add(2 * k + 1);
            quads.Add(2 * k + 3);
            quads.Add(2 * k + 2);
        }
    }

    private static void AddRow(List<Vec3> vertices, BiarcInterpolation.Arc arc1, BiarcInterpolation.Arc arc2, BiarcInterpolation.Arc arc, float t, float offset, Vec3 across)
    {
        var m = BiarcInterpolation.Interpolate(arc1, arc2, t);
        if (arc.m_radius != 0f)
        {
            var r = m - arc.m_center;
            float d = r.Length();
            // A sample on the centre has no outward direction; zero puts both vertices there
            // instead of dividing by zero.
            var n = d > MeshEpsilon ? r / d : Vec3.Zero;
            vertices.Add(arc.m_center + n * (d + offset));
            vertices.Add(arc.m_center + n * (d - offset));
        }
        else
        {
            vertices.Add(m + across * offset);
            vertices.Add(m - across * offset);
        }
    }
}
