using Rallyline.Game.Stages;

namespace Game.Tests;

public class RoadRibbonTests
{
    /// <summary>
    /// A 7 m road along z from 0 to <paramref name="length"/>, rows every metre, each row cut in the middle and
    /// its edges cut halfway to the next row on one side only, as a drape cuts at the ground's cells.
    /// </summary>
    private static (List<Vec3> v, List<Vec2> uv) Drape(int length, float width = 7f)
    {
        var v = new List<Vec3>(); var uv = new List<Vec2>();
        for (int s = 0; s <= length; s++)
        {
            float y = MathF.Sin(s * 0.1f);
            v.Add(new Vec3(-width / 2, y, s)); uv.Add(new Vec2(0, s / width));
            v.Add(new Vec3(0, y, s)); uv.Add(new Vec2(0.5f, s / width));
            v.Add(new Vec3(width / 2, y, s)); uv.Add(new Vec2(1, s / width));
            v.Add(new Vec3(-width / 2, y, s + 0.5f)); uv.Add(new Vec2(0, (s + 0.5f) / width));
        }
        return (v, uv);
    }

    [Theory]
    [InlineData(40, 11)]
    [InlineData(41, 12)] // the last row is kept though nearer than a step
    [InlineData(2, 2)]
    public void Rows_every_step_between_both_edges_facing_up(int length, int rows)
    {
        var (v, uv) = Drape(length);
        var mesh = RoadRibbon.FromDrape(v, uv, 7f)!;
        Assert.Equal(rows * 2, mesh.Vertices.Length);
        Assert.Equal((rows - 1) * 6, mesh.Triangles.Length);
        Assert.Equal(0f, mesh.Vertices[0].Z);
        Assert.Equal(length, mesh.Vertices[^1].Z);
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            Assert.True(Vec3.Cross(mesh.Vertices[mesh.Triangles[i + 1]] - a, mesh.Vertices[mesh.Triangles[i + 2]] - a).Y > 0);
        }
        // Its texture runs as the drape's: across 0 to 1, along in road widths, and its heights are the drape's.
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            Assert.Equal(p.X < 0 ? 0f : 1f, mesh.UV[i].X);
            Assert.Equal(p.Z / 7f, mesh.UV[i].Y, 5);
            Assert.Equal(MathF.Sin(p.Z * 0.1f), p.Y, 5);
        }
    }

    [Fact]
    public void Nothing_to_make_a_ribbon_of_gives_none()
    {
        var (v, uv) = Drape(0);
        Assert.Null(RoadRibbon.FromDrape(v, uv, 7f));
        Assert.Null(RoadRibbon.FromDrape(new List<Vec3>(), new List<Vec2>(), 7f));
        Assert.Null(RoadRibbon.FromDrape(v, uv.Take(2).ToList(), 7f));
    }
}
