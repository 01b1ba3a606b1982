using Rallyline.Platform;
using Rallyline.Projection;

namespace Projection.Tests;

/// <summary>Drapes reuse their working lists on a thread: nothing of one drape may show in the next.</summary>
public class DrapeReuseTests
{
    private static (Vec3[] v, int[] t, Vec2[] uv) Drape((List<Vec3>, List<int>, List<Vec2>) road)
    {
        var world = new World();
        TerrainFixture.Tile(world, new Vec3(-2, 0, -2), cells: 16, height: (x, z) => (x * z) / 256f);
        var (v, t, uv) = road;
        Decal.ConvertMesh(world.Terrain, world.CreateNode("Decal"), v, t, uv);
        return (v.ToArray(), t.ToArray(), uv.ToArray());
    }

    /// <summary>A bend of rows every 0.5 m, right vertex first: its border cuts hundreds of grid cells.</summary>
    private static (List<Vec3>, List<int>, List<Vec2>) Bend(float radius)
    {
        var vertices = new List<Vec3>();
        var uvs = new List<Vec2>();
        var quads = new List<int>();
        var centre = new Vec2(6f, 6f);
        for (int k = 0; k <= 24; k++)
        {
            float angle = MathF.PI + k * (MathF.PI / 2f) / 24f;
            var dir = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
            Vec2 outer = centre + dir * (radius + 1.5f), inner = centre + dir * (radius - 1.5f);
            vertices.Add(new Vec3(outer.X, 3f, outer.Y));
            vertices.Add(new Vec3(inner.X, 3f, inner.Y));
            uvs.Add(new Vec2(0f, k));
            uvs.Add(new Vec2(1f, k));
            if (k > 0) quads.AddRange(new[] { 2 * k - 2, 2 * k - 1, 2 * k + 1, 2 * k });
        }
        return (vertices, Decal.TrianglesFromQuads(quads), uvs);
    }

    private static void AssertSame((Vec3[] v, int[] t, Vec2[] uv) expected, (Vec3[] v, int[] t, Vec2[] uv) actual)
    {
        Assert.Equal(expected.t, actual.t);
        Assert.Equal(expected.v, actual.v);
        Assert.Equal(expected.uv, actual.uv);
    }

    [Fact]
    public void ADrapeAfterOthersOnTheSameThreadIsTheSameAsTheFirst()
    {
        // Run on a thread of its own, so the first drape is this thread's first.
        (Vec3[] v, int[] t, Vec2[] uv) first = ([], [], []), again = ([], [], []);
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                first = Drape(Bend(6f));
                // A larger road and then a smaller one leave lists of other sizes and cuts at other positions behind.
                Drape(Bend(7.5f));
                Drape(TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f));
                again = Drape(Bend(6f));
            }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failed);
        Assert.NotEmpty(first.t);
        AssertSame(first, again);
    }

    [Fact]
    public void DrapesSideBySideMatchOneAfterAnother()
    {
        float[] radii = { 5f, 5.5f, 6f, 6.5f, 7f, 7.5f, 8f, 8.5f };
        var expected = radii.Select(r => Drape(Bend(r))).ToArray();
        var actual = new (Vec3[] v, int[] t, Vec2[] uv)[radii.Length * 4];

        Parallel.For(0, actual.Length, i => actual[i] = Drape(Bend(radii[i % radii.Length])));

        for (int i = 0; i < actual.Length; i++) AssertSame(expected[i % radii.Length], actual[i]);
    }
}
