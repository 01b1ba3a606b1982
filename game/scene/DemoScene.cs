/*
 * Fills a world with a ready scene: render settings, a generated terrain, a camera, a sun, four
 * boxes, forty trees and a UI panel. Build does it in one pass and needs the terrain before the
 * props, because each box and tree takes its height from it through OnGround. The UI depends on
 * the world alone. From then on DemoSpinner turns one box frame by frame, and the button's handler
 * rewrites the status line.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>A small lit landscape with a few objects and a working UI panel, to see the engine at a glance.</summary>
public static class DemoScene
{
    public const float TerrainSize = 400f;

    public static void Build(World world)
    {
        var settings = RenderSettings.For(world);
        settings.Ambient = new Color(0.45f, 0.48f, 0.55f);
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.62f, 0.76f, 0.9f);
        settings.FogStart = 60f;
        settings.FogEnd = 330f;

        var terrain = BuildTerrain(world);

        var camNode = world.CreateNode("Main Camera");
        camNode.Position = new Vec3(0, 14, -34);
        camNode.LookAt(new Vec3(0, 3, 12));
        // The background takes the fog's colour, so ground that has faded out at 330 m merges with
        // it instead of ending in a visible edge.
        camNode.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.ClearColor = settings.FogColor; c.Far = 1000f; });

        var sun = world.CreateNode("Sun");
        sun.Rotation = Angles.FromEuler(new Vec3(50f, 35f, 0f));
        sun.AddComponent<DirectionalLight>(l => l.Color = new Color(1f, 0.96f, 0.88f));

        var props = world.CreateNode("Props");
        var boxes = new (Vec3 at, Vec3 size, Color color, float heading)[]
        {
            (new(-9, 0, 6), new(4, 4, 4), new Color(0.85f, 0.25f, 0.2f), 20f),
            (new(0, 0, 14), new(3, 6, 3), new Color(0.95f, 0.78f, 0.25f), -10f),
            (new(8, 0, 4), new(5, 2.5f, 3), new Color(0.25f, 0.45f, 0.85f), 40f),
            (new(-3, 0, -4), new(2, 2, 2), new Color(0.9f, 0.9f, 0.92f), 0f),
        };
        int n = 0;
        foreach (var (at, size, color, heading) in boxes)
        {
            var node = world.CreateNode($"Box{++n}", props);
            // Raised by half its height to stand on the ground: Box2 is 6 m tall and the ground
            // there is at 0, so its centre lies at y = 3.
            node.Position = OnGround(terrain, at) + new Vec3(0, size.Y * 0.5f, 0);
            node.Heading = heading;
            Primitives.Attach(node, Primitives.Box(size), color, "Painted");
        }
        // Names follow the array's order, so this is its fourth entry; reordering the array
        // changes which box turns, and with fewer than four there is none to find.
        props.Find("Box4")!.AddComponent<DemoSpinner>();

        var trunk = Primitives.Cylinder(0.35f, 2.2f, 8, "Trunk");
        var crown = Primitives.Cone(2.2f, 6f, 10, "Crown");
        // The fixed seed repeats the same layout. Each tree draws angle, distance and scale in
        // that order, so an added or moved draw changes the trees after it.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            // A ring 22 to 112 m around (0, 30): x stays within ±112 and z within -82 to 142,
            // inside the terrain's ±200.
            float r = 22f + (float)rng.NextDouble() * 90f;
            var at = new Vec3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r + 30f);
            var tree = world.CreateNode($"Tree{i}", props);
            tree.Position = OnGround(terrain, at) - new Vec3(0, 0.2f, 0);
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            tree.LocalScale = new Vec3(s, s, s);
            Primitives.Attach(world.CreateNode("Trunk", tree), trunk, new Color(0.45f, 0.3f, 0.18f), "Bark");
            var top = world.CreateNode("Crown", tree);
            top.LocalPosition = new Vec3(0, 1.8f, 0);
            Primitives.Attach(top, crown, new Color(0.16f, 0.42f, 0.2f), "Needles");
        }

        BuildUI(world);
    }

    /// <summary>
    /// Samples count from the terrain node, which sits at y = -8, so a sample of 8 m gives ground
    /// at 0. The y of the given point is ignored.
    /// </summary>
    private static Vec3 OnGround(TerrainTile t, Vec3 at) => new(at.X, t.Node.Position.Y + t.SampleHeight(at), at.Z);

    private static TerrainTile BuildTerrain(World world)
    {
        const int res = 129;
        const float maxHeight = 40f;
        // Stored row by row along z. The 129 samples a side bound 128 cells of 3.125 m; x = 0, 64
        // and 128 stand for -200, 0 and 200 m.
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float wx = (x / (float)(res - 1) - 0.5f) * TerrainSize;
                float wz = (z / (float)(res - 1) - 0.5f) * TerrainSize;
                float hills = 6f * MathF.Sin(wx * 0.021f) * MathF.Cos(wz * 0.017f) + 3f * MathF.Sin(wx * 0.057f + wz * 0.041f);
                float dist = MathF.Sqrt(wx * wx + (wz - 10) * (wz - 10));
                // Scales the hills by distance from (0, 10): 0 up to 30 m, 0.5 at 90 m, 1 from 150
                // m on. This keeps the ground under the boxes flat.
                float bowl = System.Math.Clamp((dist - 30f) / 120f, 0f, 1f);
                float ridge = MathF.Max(0f, (wz - 120f) * 0.25f);
                // Heights are fractions of maxHeight. The 8 m base cancels the node's -8, so flat
                // ground is 8 / 40 = 0.2; the hills can dip 9 m, and the clamp cuts that off at 0.
                heights[z * res + x] = System.Math.Clamp((8f + hills * bowl + ridge) / maxHeight, 0f, 1f);
            }
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(-TerrainSize / 2, -8f, -TerrainSize / 2);
        var tile = node.AddComponent<TerrainTile>(t =>
        {
            t.Size = new Vec3(TerrainSize, maxHeight, TerrainSize);
            t.Tint = new Color(0.36f, 0.58f, 0.27f);
        });
        tile.SetHeights(res, heights);
        return tile;
    }

    private static void BuildUI(World world)
    {
        var canvas = Canvas.Create(world, "Canvas");
        var panel = UIBuild.Panel(canvas.Node, "Panel", new Vec2(24, -24), new Vec2(380, 330), new Color(0.08f, 0.1f, 0.14f, 0.78f)).Node;

        UIBuild.Text(panel, "Title", new Vec2(20, -16), new Vec2(340, 44), "Rallyline", 38f);
        var status = UIBuild.Text(panel, "Status", new Vec2(20, -62), new Vec2(340, 30), "Demo scene: press the button", 20f,
            color: new Color(0.85f, 0.9f, 1f));

        int presses = 0;
        UIBuild.Button(panel, "Button", new Vec2(20, -104), new Vec2(340, 50), "Press me", () =>
        {
            presses++;
            status.Text = presses == 1 ? "Button pressed once" : $"Button pressed {presses} times";
        });

        UIBuild.Text(panel, "VolumeLabel", new Vec2(20, -170), new Vec2(110, 30), "Volume", 20f);
        // Label and control share a centre line: 170 + 30 / 2 and 174 + 22 / 2 are both 185. The
        // rows below keep the same rule.
        UIBuild.Slider(panel, "Volume", new Vec2(140, -174), new Vec2(220, 22), value: 0.8f);
        UIBuild.Text(panel, "QualityLabel", new Vec2(20, -216), new Vec2(110, 30), "Quality", 20f);
        UIBuild.Dropdown(panel, "Quality", new Vec2(140, -212), new Vec2(220, 38), new[] { "Low", "Medium", "High" }, 2);
        UIBuild.Text(panel, "NameLabel", new Vec2(20, -266), new Vec2(110, 30), "Driver", 20f);
        UIBuild.InputField(panel, "Name", new Vec2(140, -262), new Vec2(220, 38), "Your name", 16, 20f);

        UIBuild.Text(canvas.Node, "Hint", new Vec2(0, 14), new Vec2(700, 30), "F3 guides   F11 full screen   F12 screenshot", 18f,
            TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.9f), anchor: UIBuild.BottomCenter);
    }
}

/// <summary>Turns its node slowly about the vertical axis and draws a guide line along its forward.</summary>
public sealed class DemoSpinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>
    /// Scaled by the frame's duration, so the speed does not hang on the frame rate: 30 degrees a
    /// second make a full turn in 12 s.
    /// </summary>
    public override void OnFrame() => Node.Heading += DegreesPerSecond * World.Clock.DeltaTime;

    public override void OnDrawGuides(GuideLines guides) =>
        guides.Line(Node.Position, Node.Position + Node.Forward * 4f, Color.Yellow);
}
