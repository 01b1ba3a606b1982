using System.Numerics;
using Rallyline.Game.Levels;
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>
/// The "ServicePark" scene: the team's walkable paddock. The garage door leads to the garage, the stage board to
/// the stages; flags along the walk fall when walked into; the special car waits to be found behind the garage.
/// </summary>
public static class ServiceParkScene
{
    public const string Name = SceneNames.ServicePark;

    private static readonly Color Amber = new(1f, 0.62f, 0.12f, 1f);
    private static readonly Color Concrete = new(0.55f, 0.56f, 0.58f, 1f);
    private static readonly Color Wall = new(0.82f, 0.83f, 0.85f, 1f);
    private static readonly Color Roof = new(0.28f, 0.3f, 0.34f, 1f);

    /// <summary>The stage selection the board leads to: the career grid when the game has one, else the first stage.</summary>
    public static string BoardScene(World world) => GarageScene.DriveScene(world);

    public static SceneNode Build(World world)
    {
        var fog = new Color(0.7f, 0.8f, 0.9f, 1f);
        new SceneLighting(fog, 60f, 220f, new Color(0.5f, 0.53f, 0.58f, 1f), new Vec3(-0.45f, -0.8f, 0.35f)).Apply(world);

        // Ground: the paddock is level; the meadow around it rises into low hills.
        TerrainTile.Build(world, "Ground", new Vec3(-150, -2, -150), new Vec3(300, 30, 300), 151, (x, z) =>
        {
            float r = MathF.Sqrt(x * x + z * z);
            float rise = System.Math.Clamp((r - 45f) / 80f, 0f, 1f);
            return 2f + rise * rise * (10f + 4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        }).Tint = new Color(0.36f, 0.56f, 0.26f, 1f);

        var park = world.CreateNode("Service park");
        var kit = new MeshKit();
        // The paddock's concrete apron and painted bays.
        kit.Box(new Vec3(0, -0.03f, 4f), new Vec3(44f, 0.1f, 40f), Concrete);
        for (int i = -3; i <= 3; i++) kit.Box(new Vec3(i * 5f, 0.025f, -6f), new Vec3(0.15f, 0.02f, 7f), Color.White);
        kit.Box(new Vec3(0, 0.025f, -2.5f), new Vec3(30.15f, 0.02f, 0.15f), Color.White);

        var solids = world.CreateNode("Walls", park);
        void Solid(Vec3 centre, Vec3 size, Color colour)
        {
            kit.Box(centre, size, colour);
            var n = world.CreateNode("Wall", solids);
            n.Position = centre;
            n.AddComponent<BoxCollider>(b => b.Size = size);
        }

        // The garage: a workshop with a wide door facing the paddock.
        const float gz = 18f, gw = 14f, gd = 10f, gh = 5.2f;
        Solid(new Vec3(0, gh / 2, gz + gd), new Vec3(gw, gh, 0.3f), Wall);
        Solid(new Vec3(-gw / 2, gh / 2, gz + gd / 2), new Vec3(0.3f, gh, gd), Wall);
        Solid(new Vec3(gw / 2, gh / 2, gz + gd / 2), new Vec3(0.3f, gh, gd), Wall);
        Solid(new Vec3(-4.6f, gh / 2, gz), new Vec3(4.8f, gh, 0.3f), Wall);
        Solid(new Vec3(4.6f, gh / 2, gz), new Vec3(4.8f, gh, 0.3f), Wall);
        Solid(new Vec3(0, gh - 0.6f, gz), new Vec3(4.4f, 1.2f, 0.3f), Wall);
        kit.Box(new Vec3(0, gh + 0.15f, gz + gd / 2), new Vec3(gw + 0.8f, 0.3f, gd + 0.8f), Roof);
        kit.Box(new Vec3(0, gh - 0.3f, gz - 0.2f), new Vec3(gw + 0.2f, 0.5f, 0.12f), Amber);
        for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * 2.25f, (gh - 1.2f) / 2, gz - 0.18f), new Vec3(0.16f, gh - 1.2f, 0.1f), Amber);
        kit.Box(new Vec3(0, 0.01f, gz + gd / 2), new Vec3(gw - 0.4f, 0.02f, gd - 0.4f), new Color(0.2f, 0.21f, 0.23f, 1f));
        // Inside: a car on stands and the tyre wall.
        for (int k = 0; k < 6; k++)
            kit.Add(Primitives.Cylinder(0.34f, 0.24f, 12), Matrix4x4.CreateTranslation(-5.6f, k * 0.25f, gz + gd - 1f), CarBodies.Tyre);

        // The stage board beside the paddock.
        var board = new Vec3(-14f, 0, 6f);
        for (int sgn = -1; sgn <= 1; sgn += 2) Solid(board + new Vec3(0, 1.6f, sgn * 2.4f), new Vec3(0.2f, 3.2f, 0.2f), new Color(0.3f, 0.3f, 0.32f, 1f));
        kit.Box(board + new Vec3(0, 2.6f, 0), new Vec3(0.2f, 2.4f, 5.2f), new Color(0.08f, 0.1f, 0.14f, 1f));
        kit.Box(board + new Vec3(0.11f, 3.55f, 0), new Vec3(0.02f, 0.34f, 4.8f), Amber);
        BoardText(kit, board + new Vec3(0.12f, 0, 0));
        kit.Box(board + new Vec3(1.6f, 0.02f, 0), new Vec3(3f, 0.02f, 5f), Amber);

        // Service tents with the team's cars.
        var tents = new[] { new Vec3(12f, 0, -2f), new Vec3(12f, 0, 8f) };
        var canvas = new[] { new Color(0.85f, 0.2f, 0.15f, 1f), new Color(0.15f, 0.35f, 0.8f, 1f) };
        for (int t = 0; t < tents.Length; t++)
        {
            var c = tents[t];
            // The canvas is solid too, for the camera to keep out of.
            Solid(c + new Vec3(0, 3.1f, 0), new Vec3(6.4f, 0.12f, 6.4f), canvas[t]);
            Solid(c + new Vec3(0, 3.35f, 0), new Vec3(4.4f, 0.4f, 4.4f), canvas[t]);
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2) Solid(c + new Vec3(sx * 3.1f, 1.5f, sz * 3.1f), new Vec3(0.1f, 3f, 0.1f), new Color(0.85f, 0.85f, 0.87f, 1f));
        }
        Primitives.Attach(park, kit.Build("Service park"), Color.White, "Service park");

        // Team cars parked in the tents and the paddock.
        var templates = world.CreateNode("Car templates");
        templates.SetActive(false);
        var parked = new (int car, Vec3 at, float heading)[]
        {
            (4, tents[0] + new Vec3(0, 0, 0.2f), -90f), (3, tents[1] + new Vec3(0, 0, 0.2f), -90f),
            (2, new Vec3(-5f, 0, -6f), 180f), (1, new Vec3(5f, 0, -6f), 180f),
        };
        foreach (var (car, at, heading) in parked)
        {
            var copy = world.Instantiate(GarageFleet.DisplayTemplate(world, car, templates), at, Angles.FromHeading(heading));
            copy.SetActive(true);
            var s = GarageFleet.Cars[car].Settings();
            copy.AddComponent<BoxCollider>(b => { b.Size = new Vec3(1.9f, 1.4f, s.FrontAxle - s.RearAxle + 1.6f); b.Center = new Vec3(0, 0.7f, 0); });
        }

        // Flags along the walk to the garage: they stand until someone walks into them.
        var flagColours = GarageFleet.Cars.Select(c => c.Style.Paint).ToArray();
        int f = 0;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
                Flag(world, park, new Vec3(side * 3.4f, 0, -2f + i * 5f), flagColours[f++ % flagColours.Length], side);

        // The special car's unlock, tucked away behind the garage.
        var secret = world.CreateNode("Secret");
        secret.Position = new Vec3(0, 0, gz + gd + 4f);
        Primitives.Attach(world.CreateNode("Pad", secret), Primitives.Cylinder(1.2f, 0.06f, 24), new Color(0.6f, 0.2f, 0.85f, 1f), "Pad");

        // The walker and the camera behind it.
        var player = world.CreateNode("Player");
        player.Position = new Vec3(0, 0.05f, -10f);
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vec3(0, 0.9f, 0); });
        player.AddComponent<MoveController>(m => { m.movementSpeed = 4f; m.jumpSpeed = 1.1f; m.runMultiplier = 4f; });
        Walker(world, player);
        var camNode = world.CreateNode("Camera");
        camNode.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Near = 0.1f; c.Far = 600f; c.ClearColor = fog; });
        camNode.AddComponent<ThirdPersonCamera>(c => c.target = player);

        var hud = Hud(world);
        var notice = hud.Find("Unlocked")!;
        secret.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(2.4f, 2.5f, 2.4f); b.Center = new Vec3(0, 1.25f, 0); });
        secret.AddComponent<UnlockItem>(u => { u.itemName = GarageFleet.Cars[^1].Name; u.notice = notice; });

        // The doors.
        Door(world, "Garage door", new Vec3(0, 1.6f, gz - 0.6f), new Vec3(4f, 3.2f, 1.2f), GarageScene.Name);
        Door(world, "Stage board", board + new Vec3(1.8f, 1.2f, 0), new Vec3(2.2f, 2.4f, 4.6f), BoardScene(world));
        return park;
    }

    /// <summary>The lines the stage board shows: its title, then the first stages of the career by number and name.</summary>
    public static IReadOnlyList<string> BoardLines(int stages = 5)
    {
        var lines = new List<string> { "STAGE BOARD" };
        foreach (var f in Stages.StageFiles.Carried.Where(f => !f.Data.IsChallenge).OrderBy(f => f.Data.Number).Take(stages))
            lines.Add($"{f.Data.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)} {f.Data.Name}");
        return lines;
    }

    /// <summary>The board's words, painted on its face (towards +x, read from the paddock): the title on the amber band, the stages below.</summary>
    private static void BoardText(MeshKit kit, Vec3 face)
    {
        var lines = BoardLines();
        // Read from the paddock, looking towards -x, a line runs towards +z.
        var right = Vec3.UnitZ;
        float width = 4.6f;
        int longest = lines.Skip(1).Select(l => l.Length).DefaultIfEmpty(1).Max();
        float cell = MathF.Min(0.06f, width / (longest * BlockLetters.Advance));
        float title = 0.05f;
        var ink = new Color(0.95f, 0.96f, 0.98f, 1f);
        BlockLetters.Paint(kit, lines[0], face + new Vec3(0, 3.55f + 2.5f * title, -lines[0].Length * BlockLetters.Advance * title * 0.5f), right, Vec3.UnitX, title, new Color(0.08f, 0.1f, 0.14f, 1f));
        for (int i = 1; i < lines.Count; i++)
            BlockLetters.Paint(kit, lines[i], face + new Vec3(0, 3.25f - (i - 1) * 0.4f, -width / 2f), right, Vec3.UnitX, cell, ink);
    }

    /// <summary>A trigger volume that loads <paramref name="scene"/> when the walker enters it.</summary>
    public static SceneNode Door(World world, string name, Vec3 at, Vec3 size, string scene)
    {
        var node = world.CreateNode(name);
        node.Position = at;
        node.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = size; });
        node.AddComponent<OpenScene>(d => { d.Scene = scene; d.OnTrigger = true; });
        return node;
    }

    /// <summary>A flag on a pole: held still until a body enters its trigger, then physics takes it and it falls.</summary>
    private static void Flag(World world, SceneNode parent, Vec3 at, Color colour, int side)
    {
        var flag = world.CreateNode("Flag", parent);
        flag.Position = at;
        // The cloth hangs away from the walk, so a flag falls off the path.
        flag.Heading = side < 0 ? 0f : 180f;
        flag.AddComponent<PhysicsBody>(b => { b.IsKinematic = true; b.UseGravity = false; b.CenterOfMass = new Vec3(-0.35f, 2.3f, 0); b.Friction = 0.2f; });
        flag.AddComponent<BoxCollider>(b => { b.Size = new Vec3(0.1f, 3.2f, 0.1f); b.Center = new Vec3(0, 1.6f, 0); });
        var kit = new MeshKit();
        kit.Box(new Vec3(0, 1.6f, 0), new Vec3(0.08f, 3.2f, 0.08f), new Color(0.85f, 0.86f, 0.88f, 1f));
        kit.Box(new Vec3(-0.5f, 2.75f, 0), new Vec3(0.95f, 0.62f, 0.03f), colour);
        kit.Box(new Vec3(-0.5f, 2.75f, 0), new Vec3(0.95f, 0.1f, 0.035f), Color.White);
        kit.Box(new Vec3(0, 0.05f, 0), new Vec3(0.4f, 0.1f, 0.4f), new Color(0.2f, 0.2f, 0.22f, 1f));
        Primitives.Attach(world.CreateNode("Look", flag), kit.Build("Flag"), Color.White, "Flag");
        // The trigger rides on the flag: its own pole is then never the body that sets it off.
        var trigger = world.CreateNode("Flag trigger", flag);
        trigger.LocalPosition = new Vec3(0, 1f, 0);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(1.4f, 2f, 1.4f); });
        trigger.AddComponent<rigidbodyEnable>(r => r.flagObject = flag);
    }

    /// <summary>The colour of the helmet the player chose on the first run (the first icon's when none was chosen).</summary>
    public static Color HelmetColour(World world)
    {
        var icons = MenuUI.Icons;
        int chosen = Platform.Services.StandardServices.Prefs(world).GetInt(PrefKeys.Icon, 0);
        return icons[(uint)chosen < (uint)icons.Length ? chosen : 0].Color with { a = 1f };
    }

    /// <summary>A driver in overalls and the helmet the player chose.</summary>
    private static void Walker(World world, SceneNode player)
    {
        var kit = new MeshKit();
        var suit = new Color(0.95f, 0.55f, 0.12f, 1f);
        var dark = new Color(0.12f, 0.13f, 0.16f, 1f);
        for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * 0.12f, 0.45f, 0), new Vec3(0.18f, 0.9f, 0.22f), dark);
        kit.Box(new Vec3(0, 1.2f, 0), new Vec3(0.5f, 0.65f, 0.28f), suit);
        for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * 0.33f, 1.18f, 0), new Vec3(0.13f, 0.6f, 0.16f), suit);
        kit.Box(new Vec3(0, 1.62f, 0), new Vec3(0.3f, 0.28f, 0.3f), new Color(0.9f, 0.75f, 0.6f, 1f));
        kit.Add(Primitives.Cylinder(0.2f, 0.2f, 12), Matrix4x4.CreateTranslation(0, 1.62f, 0), HelmetColour(world));
        kit.Box(new Vec3(0, 1.68f, 0.17f), new Vec3(0.3f, 0.1f, 0.04f), dark);
        Primitives.Attach(world.CreateNode("Look", player), kit.Build("Driver"), Color.White, "Driver");
    }

    private static SceneNode Hud(World world)
    {
        var canvas = Canvas.Create(world, "Service park HUD");
        var panel = UIBuild.Panel(canvas.Node, "Title", new Vec2(14, -14), new Vec2(520, 74), new Color(0.05f, 0.07f, 0.1f, 0.7f)).Node;
        UIBuild.Text(panel, "Name", new Vec2(16, -6), new Vec2(480, 34), "SERVICE PARK", 26f, TextAlignment.MiddleLeft, Amber);
        UIBuild.Text(panel, "Help", new Vec2(16, -40), new Vec2(500, 26), "Walk into the garage door for your cars, the stage board to race", 15f, TextAlignment.MiddleLeft, Color.White);
        var keys = UIBuild.Panel(canvas.Node, "Keys", new Vec2(0, 14), new Vec2(640, 36), new Color(0.05f, 0.07f, 0.1f, 0.6f), UIBuild.BottomCenter).Node;
        UIBuild.Text(keys, "Text", Vec2.Zero, new Vec2(620, 30), "WASD walk   Shift run   Space jump   Q / E or drag to turn", 16f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        var unlocked = UIBuild.Panel(canvas.Node, "Unlocked", new Vec2(0, -110), new Vec2(560, 56), new Color(0.36f, 0.12f, 0.5f, 0.92f), new Vec2(0.5f, 1f)).Node;
        UIBuild.Text(unlocked, "Text", Vec2.Zero, new Vec2(540, 50), GarageFleet.Cars[^1].Name.ToUpperInvariant() + " UNLOCKED  ·  it waits in the garage", 20f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        unlocked.AddComponent<HideAfterSeconds>(h => h.seconds = 4f);
        unlocked.SetActive(false);
        // The way back: a button for the pointer, Esc / pad Start for keys and pad (the arrows walk, so it is not navigable).
        var back = UIBuild.Button(canvas.Node, "Back", new Vec2(-14, -14), new Vec2(150, 46), "HOME", () => world.Scenes.Load(GarageScene.Home),
            new Color(0.2f, 0.22f, 0.27f, 0.95f), Color.White, 20f, new Vec2(1f, 1f));
        back.Navigable = false;
        canvas.Node.AddComponent<Levels.MenuBack>(b => b.back = back.Press);
        return canvas.Node;
    }
}
