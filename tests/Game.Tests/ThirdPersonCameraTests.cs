/*
 * Lets a third-person camera follow a standing walker for one simulated second, then checks how
 * far behind it the eye has settled, in the open and with a box in the way.
 */
using Rallyline.Game.Scene;
using Rallyline.Platform;

namespace Game.Tests;

public class ThirdPersonCameraTests
{
    [Theory]
    [InlineData(false, 5.0f, 6.0f)]
    [InlineData(true, 0.5f, 2.9f)]
    public void The_eye_stays_in_front_of_a_wall_behind_the_walker(bool wall, float nearest, float farthest)
    {
        var world = new World();
        var walker = world.CreateNode("Player");
        walker.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vec3(0, 0.9f, 0); });
        if (wall)
        {
            // A parked car's box three metres behind the walker (who faces +z).
            var box = world.CreateNode("Car");
            // The box is 1 m deep, so its near face lies at z = -3, just beyond the 2.9 m limit.
            box.Position = new Vec3(0, 0.7f, -3.5f);
            box.AddComponent<BoxCollider>(b => b.Size = new Vec3(4f, 3f, 1f));
        }
        var cam = world.CreateNode("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<ThirdPersonCamera>(c => c.target = walker);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        // The walker stays at the origin, so the negated z is the distance.
        float behind = -cam.Position.Z;
        Assert.True(behind > nearest && behind < farthest, $"the eye is {behind:F2} m behind the walker");
    }
}
