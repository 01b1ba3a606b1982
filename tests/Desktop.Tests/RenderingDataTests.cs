/*
 * Checks the data that rendering is built on, without drawing anything: the geometry of the
 * primitive meshes, the choice of the active camera, the fog curve and the direction of the sun.
 * Each test builds its own mesh, world or settings, so they share no state and run in any order.
 */
using Rallyline.Platform;

namespace Desktop.Tests;

public class RenderingDataTests
{
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder", "cone" };

    /// <summary>
    /// Names without an arm of their own become a cone, so a shape added to Shapes needs an arm
    /// here or the cone is tested twice.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vec3(2, 3, 4)),
        "plane" => Primitives.Plane(10, 20, 4, 3),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 8),
        _ => Primitives.Cone(1f, 3f, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_triangles_face_along_their_normals(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            Assert.InRange(a, 0, m.Vertices.Length - 1);
            var face = Vec3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A triangle with almost no area has no usable facing. The cross product is twice the
            // area long, so this skips areas below about 5e-7.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum is not normalized because only the sign of the dot product counts.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vec3.Dot(face, n) > 0, $"{shape}: triangle {i / 3} winds against its normal");
        }
    }

    [Fact]
    public void Box_spans_its_size()
    {
        var b = Primitives.Box(new Vec3(2, 3, 4)).Bounds;
        // The box is centred on the origin, so each corner lies at half the size: 3 / 2 = 1.5 in
        // Y.
        Assert.Equal(new Vec3(-1, -1.5f, -2), b.min);
        Assert.Equal(new Vec3(1, 1.5f, 2), b.max);
    }

    [Fact]
    public void Active_camera_is_the_enabled_one_with_the_highest_depth()
    {
        var world = new World();
        var a = world.CreateNode("a").AddComponent<Camera>();
        var b = world.CreateNode("b").AddComponent<Camera>(c => c.Depth = 1);
        Assert.Same(b, Camera.Active(world));
        b.Enabled = false;
        Assert.Same(a, Camera.Active(world));
        // The component itself is still enabled here; an inactive node is enough to rule its
        // camera out, and with none left the result is null.
        a.Node.SetActive(false);
        Assert.Null(Camera.Active(world));
    }

    /// <summary>
    /// At 150 the factor is (150 - 100) / (200 - 100) = 0.5; at 50 and 400 it is held to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0.5f)]
    [InlineData(400f, 1f)]
    public void Fog_is_linear_between_start_and_end(float distance, float expected)
    {
        var fog = new RenderSettings { FogStart = 100, FogEnd = 200 };
        Assert.Equal(expected, fog.FogFactor(distance), 4);
        fog.FogEnabled = false;
        Assert.Equal(0f, fog.FogFactor(distance));
    }

    [Fact]
    public void Light_direction_follows_its_node()
    {
        var world = new World();
        var sun = world.CreateNode("sun").AddComponent<DirectionalLight>();
        sun.Node.LookAt(new Vec3(0, -1, 0));
        Assert.True(Vec3.Distance(new Vec3(0, -1, 0), sun.Direction) < 1e-4f);
    }
}
