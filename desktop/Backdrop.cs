/*
 * Builds three vertex-coloured meshes centred on the eye: a sky dome, two hill strips and a sun
 * disc with a halo. Update is the way in: it compares its arguments with the stored ones and, on
 * any difference, stores them and rebuilds all three. The builders read those fields rather than
 * parameters, so the fields must be set first. Each builder fills plain lists and passes them to
 * Set, which replaces the mesh's arrays and marks it changed.
 */
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// What stands behind everything, around the eye at a unit distance: the sky's gradient from the haze at the
/// horizon to the sky's colour overhead, the sun with its glow, and two rings of hills fading into the haze.
/// Rebuilt only when a colour or the sun moves.
/// </summary>
internal sealed class Backdrop
{
    private const int Around = 96, Up = 12, HillSteps = 256;
    private Color zenith, low, horizon, hill;
    private Vec3 sun;
    private bool fog, built;

    /// <summary>
    /// The three mesh objects live as long as the backdrop and are refilled in place, so a
    /// reference to one stays valid across rebuilds.
    /// </summary>
    public Mesh Sky { get; } = new() { Name = "Sky" };
    public Mesh Hills { get; } = new() { Name = "Hills" };
    public Mesh Sun { get; } = new() { Name = "Sun" };

    /// <summary>The sky from <paramref name="zenith"/> overhead through <paramref name="low"/> a little above the horizon to <paramref name="horizon"/>.</summary>
    public void Update(Color zenith, Color low, Color horizon, Color hill, Vec3 toSun, bool fog)
    {
        // The built flag forces the first build even when the arguments equal the fields' default
        // values.
        if (built && zenith == this.zenith && low == this.low && horizon == this.horizon && hill == this.hill && toSun == sun && fog == this.fog) return;
        built = true;
        this.zenith = zenith; this.low = low; this.horizon = horizon; this.hill = hill; sun = toSun; this.fog = fog;
        BuildSky();
        BuildHills();
        BuildSun();
    }

    private void BuildSky()
    {
        var v = new List<Vec3>(); var c = new List<Color>(); var t = new List<int>();
        var glow = new Color(1f, 0.95f, 0.82f, 1f);
        // Rings from below the horizon to the top; the lowest band is haze all the way down.
        float[] elevations = new float[Up + 2];
        elevations[0] = -MathF.PI / 2;
        // The power 1.6 crowds the rings near the horizon, where the colour changes fastest: the
        // first step is about 1.7 degrees, the last nearly 12.
        for (int j = 0; j <= Up; j++) elevations[j + 1] = MathF.PI / 2 * MathF.Pow(j / (float)Up, 1.6f);
        for (int j = 0; j < elevations.Length; j++)
        {
            float e = elevations[j];
            for (int i = 0; i <= Around; i++)
            {
                float a = MathF.Tau * i / Around;
                var d = new Vec3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
                v.Add(d);
                float up = System.Math.Clamp(e / 0.9f, 0f, 1f);
                float near = System.Math.Clamp(e / 0.12f, 0f, 1f);
                // Haze gives way to the low colour within 0.12 rad, while the zenith colour takes
                // over up to 0.9 rad. At 0.225 rad, up is 0.25 and its root 0.5, so the colour is
                // halfway from low to zenith. Below the horizon both factors are 0.
                var col = Color.Lerp(Color.Lerp(horizon, low, near), zenith, MathF.Sqrt(up));
                float s = MathF.Max(0f, Vec3.Dot(d, Vec3.Normalize(sun)));
                // The glow is 35% straight at the sun and about 6% at 30 degrees from it; the ring
                // below the horizon gets none.
                col = Color.Lerp(col, glow, 0.35f * MathF.Pow(s, 12f) * (e >= 0 ? 1f : 0f));
                c.Add(new Color(col.r, col.g, col.b, 1f));
            }
        }
        // Each ring repeats its first point at the end to close the circle, hence 97 vertices for
        // 96 segments.
        int row = Around + 1;
        for (int j = 0; j + 1 < elevations.Length; j++)
            for (int i = 0; i < Around; i++)
            {
                int a = j * row + i, b = a + 1, cc = a + row, dd = cc + 1;
                t.Add(a); t.Add(cc); t.Add(b); t.Add(b); t.Add(cc); t.Add(dd);
            }
        Set(Sky, v, c, t);
    }

    private void BuildHills()
    {
        var v = new List<Vec3>(); var c = new List<Color>(); var t = new List<int>();
        // The farther ring first: it is higher and hazier, the nearer one draws over it.
        Ring(v, c, t, 0.97f, 0.052f, 0.72f, 11);
        Ring(v, c, t, 0.93f, 0.03f, 0.5f, 23);
        Set(Hills, v, c, t);
    }

    private void Ring(List<Vec3> v, List<Color> c, List<int> t, float r, float height, float haze, int seed)
    {
        // The fixed seed gives the same skyline on every rebuild, so a change of colour or sun
        // does not move the hills.
        var rng = new Random(seed);
        Span<float> phase = stackalloc float[6];
        for (int k = 0; k < phase.Length; k++) phase[k] = (float)(rng.NextDouble() * MathF.Tau);
        // Whole numbers of waves per turn make the outline meet itself where the ring closes.
        ReadOnlySpan<int> waves = stackalloc int[] { 2, 3, 5, 8, 13, 21 };
        float hazeTop = fog ? haze : 0f;
        var top = Color.Lerp(hill, horizon, hazeTop);
        // In fog the foot takes the full horizon colour and melts into the sky's lowest band;
        // without fog it is only 20% of the way there.
        var bottom = fog ? horizon : Color.Lerp(hill, horizon, 0.2f);
        // Both rings share the lists, so the indices of the second must start after the vertices
        // of the first.
        int start = v.Count;
        for (int i = 0; i <= HillSteps; i++)
        {
            float a = MathF.Tau * i / HillSteps;
            float h = 0;
            for (int k = 0; k < waves.Length; k++) h += MathF.Sin(waves[k] * a + phase[k]) / MathF.Sqrt(waves[k]);
            h = System.Math.Clamp(0.5f + 0.28f * h, 0f, 1f);
            // Squaring flattens the low stretches and leaves the peaks. The angle runs from 0.15
            // to 1.15 times height, for the farther ring about 0.4 to 3.4 degrees.
            float e = height * (0.15f + h * h);
            v.Add(new Vec3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e)) * r);
            c.Add(top);
            // The foot lies below eye level, so the strip covers the horizon line itself.
            v.Add(new Vec3(MathF.Cos(a), -0.06f, MathF.Sin(a)) * r);
            c.Add(bottom);
        }
        for (int i = 0; i < HillSteps; i++)
        {
            int a = start + i * 2, b = a + 1, cc = a + 2, d = a + 3;
            t.Add(a); t.Add(b); t.Add(cc); t.Add(cc); t.Add(b); t.Add(d);
        }
    }

    private void BuildSun()
    {
        var v = new List<Vec3>(); var c = new List<Color>(); var t = new List<int>();
        var dir = Vec3.Normalize(sun);
        // With the sun within about 8 degrees of vertical, the cross product with Y would shrink
        // towards zero and lose its direction, so X stands in.
        var side = Vec3.Normalize(Vec3.Cross(MathF.Abs(dir.Y) > 0.99f ? Vec3.UnitX : Vec3.UnitY, dir));
        var up = Vec3.Cross(dir, side);
        const int n = 24;
        const float core = 0.028f, halo = 0.11f;
        var disc = new Color(1f, 0.98f, 0.9f, 1f);
        var rim = new Color(1f, 0.95f, 0.8f, 0f);
        v.Add(dir * 0.99f); c.Add(disc);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            var off = side * MathF.Cos(a) + up * MathF.Sin(a);
            v.Add(Vec3.Normalize(dir + off * core) * 0.99f); c.Add(disc);
            // The halo's edge has the disc's warmth but zero alpha, so it fades out from about 1.6
            // to 6.3 degrees off the centre. At 0.99 the sun sits just inside the sky and beyond
            // both hill rings.
            v.Add(Vec3.Normalize(dir + off * halo) * 0.99f); c.Add(rim);
        }
        for (int i = 0; i < n; i++)
        {
            // Vertex 0 is the centre and pairs of core and halo points follow from 1, so the first
            // segment uses 1, 2, 3 and 4: one triangle for the disc, two for the halo.
            int a = 1 + i * 2, b = a + 1, a2 = a + 2, b2 = a + 3;
            t.Add(0); t.Add(a); t.Add(a2);
            t.Add(a); t.Add(b); t.Add(a2); t.Add(a2); t.Add(b); t.Add(b2);
        }
        Set(Sun, v, c, t);
    }

    private static void Set(Mesh m, List<Vec3> v, List<Color> c, List<int> t)
    {
        m.Vertices = v.ToArray();
        m.Colors = c.ToArray();
        m.Normals = new Vec3[v.Count];
        // The normals are uniform filler of matching length; the shading is all in the vertex
        // colours.
        Array.Fill(m.Normals, Vec3.UnitY);
        m.UV = Array.Empty<Vec2>();
        m.Triangles = t.ToArray();
        m.MarkChanged();
    }
}
