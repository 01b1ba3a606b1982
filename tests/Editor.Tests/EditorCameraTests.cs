/*
 * Tests the arithmetic of EditorCamera without running the editor. Two theories run over a set of
 * poses and check that the camera agrees with a node's rotation and that Ray and Project undo each
 * other. The remaining tests cover limits, panning, flying, framing and GroundHit, which follows a
 * ray to a ground given as a height function. Comparisons allow small tolerances, since the
 * results come from float trigonometry.
 */
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>The 3D view's camera: its pose as a node takes it, rays and projection that agree, the ground under a ray.</summary>
public class EditorCameraTests
{
    private const float W = 1280f, H = 720f;

    /// <summary>
    /// Keeps the target fixed, so that poses differ only in their angles and distance.
    /// </summary>
    private static EditorCamera At(float yaw, float pitch, float distance = 300f) =>
        new() { Target = new Vec3(500, 40, 500), Yaw = yaw, Pitch = pitch, Distance = distance };

    /// <summary>
    /// Includes a yaw beyond 180 degrees and pitches from nearly level to nearly straight down.
    /// They all look downwards, which the check on the eye's height relies on.
    /// </summary>
    public static TheoryData<float, float> Poses => new() { { 0f, 45f }, { 90f, 30f }, { -135f, 80f }, { 200f, 5f } };

    [Theory, MemberData(nameof(Poses))]
    public void A_node_turned_by_its_rotation_looks_where_the_camera_looks(float yaw, float pitch)
    {
        var cam = At(yaw, pitch);
        var node = new World().CreateNode("eye");
        node.Rotation = cam.Rotation;
        // The node's own axes are the reference here: a rotation with a wrong sign or order would
        // give different Forward or Up vectors.
        Assert.True(Vec3.Distance(node.Forward, cam.Forward) < 1e-5f);
        Assert.True(Vec3.Distance(node.Up, cam.Up) < 1e-5f);
        // The eye stands back from the target along the view, above it when looking down.
        Assert.True(Vec3.Distance(cam.Position + cam.Forward * cam.Distance, cam.Target) < 1e-3f);
        Assert.True(cam.Position.Y > cam.Target.Y);
    }

    [Theory, MemberData(nameof(Poses))]
    public void A_point_on_the_ray_through_a_pixel_shows_at_that_pixel(float yaw, float pitch)
    {
        var cam = At(yaw, pitch);
        // The middle of the view alone would not reveal a wrong field of view or aspect ratio, so
        // points near the corners are tried too.
        foreach (var pixel in new[] { new Vec2(640, 360), new Vec2(10, 700), new Vec2(1270, 15), new Vec2(300, 200) })
        {
            var (origin, dir) = cam.Ray(pixel, W, H);
            var back = cam.Project(origin + dir * 250f, W, H);
            Assert.NotNull(back);
            Assert.True(Vec2.Distance(back.Value, pixel) < 0.05f, $"{pixel} came back as {back}");
        }
        // A point behind the eye has no place on the screen, and dividing by its negative depth
        // would give a false one.
        Assert.Null(cam.Project(cam.Position - cam.Forward * 10f, W, H));
    }

    [Fact]
    public void Orbiting_and_zooming_stay_within_their_limits()
    {
        var cam = At(0, 45);
        cam.Orbit(0, 10_000);
        Assert.Equal(EditorCamera.MaxPitch, cam.Pitch);
        cam.Orbit(0, -10_000);
        Assert.Equal(EditorCamera.MinPitch, cam.Pitch);
        // A long sideways drag turns the camera past a half turn, so the yaw has to wrap, while
        // the pitch above is clamped.
        cam.Orbit(1200, 0);
        Assert.InRange(cam.Yaw, -180f, 180f);
        for (int i = 0; i < 200; i++) cam.Zoom(1);
        Assert.Equal(EditorCamera.MinDistance, cam.Distance);
        for (int i = 0; i < 200; i++) cam.Zoom(-1);
        Assert.Equal(EditorCamera.MaxDistance, cam.Distance);
        // Checked at the greatest distance, where the target is most at risk of falling beyond the
        // far plane.
        Assert.True(cam.Near < cam.Distance && cam.Far > cam.Distance * 2);
    }

    [Fact]
    public void Dragging_the_ground_from_straight_above_keeps_the_point_under_the_mouse()
    {
        var cam = At(30, EditorCamera.MaxPitch, 200);
        var start = new Vec2(700, 400);
        // The ground is level at 40 m, the height of the camera's target, so the pan can be judged
        // at the target's distance.
        var ground = Hit(cam, start, (_, _) => 40f)!.Value;
        cam.Pan(50, -30, H);
        var now = cam.Project(ground, W, H)!.Value;
        // Nearly straight down: the ground point follows the mouse to within a few pixels.
        Assert.True(Vec2.Distance(now, start + new Vec2(50, -30)) < 3f, $"{now}");
    }

    [Fact]
    public void Flying_ahead_moves_the_target_level_the_way_the_view_looks()
    {
        var cam = At(90, 40);
        var before = cam.Target;
        cam.Fly(1, 0, 0.5f);
        var moved = cam.Target - before;
        // The view looks down by 40 degrees, yet flying must not lower the target. At a yaw of 90
        // degrees, ahead is along positive X.
        Assert.Equal(0f, moved.Y);
        Assert.True(moved.X > 0 && MathF.Abs(moved.Z) < 1e-3f);
    }

    private static Vec3? Hit(EditorCamera cam, Vec2 pixel, Func<float, float, float> ground)
    {
        var (o, d) = cam.Ray(pixel, W, H);
        return EditorCamera.GroundHit(o, d, ground, cam.Far);
    }

    [Fact]
    public void A_ray_meets_the_first_ground_it_reaches_and_the_sky_meets_none()
    {
        // Level at 10 m, and a wall 60 m high from x = 100 on.
        static float Ground(float x, float z) => x >= 100f ? 60f : 10f;
        var down = Vec3.Normalize(new Vec3(1, -0.2f, 0));
        var flat = EditorCamera.GroundHit(new Vec3(0, 20, 0), down, Ground, 5000f)!.Value;
        // The ray starts at 20 m and falls 0.2 m for each metre along X, so it drops the 10 m to
        // the ground at x = 50, before the wall.
        Assert.Equal(50f, flat.X, 1);
        Assert.Equal(10f, flat.Y, 3);

        var level = Vec3.UnitX;
        var wall = EditorCamera.GroundHit(new Vec3(0, 20, 5), level, Ground, 5000f)!.Value;
        // A level ray at 20 m passes over the 10 m ground and meets the wall where the height
        // jumps to 60 m, at x = 100.
        Assert.Equal(100f, wall.X, 1);

        // This ray rises and leads away from the wall, so it must end at its maximum length
        // without a hit.
        Assert.Null(EditorCamera.GroundHit(new Vec3(0, 20, 0), Vec3.Normalize(new Vec3(-1, 0.3f, 0)), Ground, 5000f));
    }

    [Fact]
    public void Framing_a_box_shows_all_of_it()
    {
        var cam = new EditorCamera();
        var min = new Vec3(100, 0, 300); var max = new Vec3(2400, 80, 1900);
        cam.Frame(min, max);
        // The four ground corners reach furthest out in the picture, so they are projected and
        // must fall within its edges.
        foreach (var x in new[] { min.X, max.X })
            foreach (var z in new[] { min.Z, max.Z })
            {
                var p = cam.Project(new Vec3(x, 0, z), W, H);
                Assert.NotNull(p);
                Assert.InRange(p.Value.X, 0, W);
                Assert.InRange(p.Value.Y, 0, H);
            }
    }
}
