using System.Globalization;
using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>The garage's scenes, and what it adds to every stage: the chosen car, coins, the finish bonus, the minimap and the tree fades.</summary>
public static class GarageScenes
{
    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(GarageScene.Name, w => GarageScene.Build(w));
        catalog.Register(ServiceParkScene.Name, w => ServiceParkScene.Build(w));
        StageParts.Add("garage", GarageStage.Apply);
        // Every stage carries a template of each car: their meshes are made aside while the first scene loads.
        Task.Run(() => { for (int i = 0; i < GarageFleet.Cars.Count; i++) GarageFleet.Meshes(i); });
    }
}

public static class GarageStage
{
    /// <summary>Trees whose foot lies this close to the midline get their own renderer and fade.</summary>
    public const float FadeNearRoad = 15f;
    public const float FadeDistance = 12f;
    /// <summary>The stage's first-visit hint panel (the records' pieces make it), hidden after five seconds.</summary>
    public const string HintPanel = "Hints";

    public static void Apply(StageSceneContext ctx)
    {
        var world = ctx.World;
        var root = world.CreateNode("Garage pieces");
        // The minimap's picture reads only the stage's data; it is drawn aside while the rest is placed.
        var map = Task.Run(() => MinimapImage.For(ctx.Data, ctx.Assets, ctx.Midline, ctx.Run.StartLine, ctx.Run.FinishLine));

        // The chosen car: its handling and its body on the stage's car.
        var templates = world.CreateNode("Car templates", root);
        templates.SetActive(false);
        var items = new SceneNode[GarageFleet.Cars.Count];
        for (int i = 0; i < items.Length; i++) items[i] = GarageFleet.DriveTemplate(world, i, templates);
        ctx.Car.Node.AddComponent<LoadItem>(l => { l.managerIndex = GarageFleet.ManagerIndex; l.itemPosition = ctx.Car.Node; l.items = items; });

        // Coins along the road.
        var coins = world.CreateNode("Coins", root);
        var coinMesh = CoinMesh();
        int n = 0;
        foreach (var c in ctx.Data.Coins)
        {
            var (p, dir, _) = StageGeometry.Along(ctx.Midline, c.At);
            var right = Vec3.Normalize(new Vec3(dir.Z, 0, -dir.X));
            var at = p + right * c.Offset;
            if (world.Physics.TryGetTerrainHeight(at.X, at.Z, out float h, out _)) at.Y = h;
            var node = world.CreateNode("Coin " + (++n).ToString(CultureInfo.InvariantCulture), coins);
            node.Position = at + new Vec3(0, 1.1f, 0);
            node.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.6f; });
            node.AddComponent<AddCoins>(a => { a.AddTo = GarageFleet.CoinsKey; a.amount = GarageFleet.CoinValue; a.OnTrigger = true; });
            var look = world.CreateNode("Look", node);
            Primitives.Attach(look, coinMesh, Color.White, "Coin");
            node.AddComponent<Spin>(s => s.degreesPerSecond = 160f);
        }

        // The finish pays a bonus for each star the first time it is earned.
        // The same targets the result panel shows its stars against.
        var targets = Levels.StageResults.Targets(ctx.Data, ctx.Run.FinishLine - ctx.Run.StartLine);
        ctx.Finish.AddComponent<FinishBonus>(b => { b.run = ctx.Run; b.car = ctx.Car; b.starTimes = targets; b.perStar = GarageFleet.StarBonus; b.stage = ctx.Data.Leaderboard; });

        // The house advertisement shown at the finish promotes the next car to buy.
        if (world.Services.Get<IAdvertising>() is HouseAdvertising ad && GarageFleet.Promotion(world) is { } promo)
        {
            ad.Headline = promo.Name;
            ad.Text = GarageFleet.PromotionText(world)!;
        }

        AddTreeFades(ctx);
        AddMinimap(ctx, map.GetAwaiter().GetResult());

        // The hint panel goes after five seconds.
        var hint = Find(world, HintPanel);
        if (hint != null) root.AddComponent<ECCRemoveAfterTime>(e => e.panel = hint);
        else Log.Warning($"{ctx.Data.Name}: no \"{HintPanel}\" panel to hide");
    }

    private static SceneNode? Find(World world, string name)
    {
        foreach (var r in world.Roots)
            foreach (var n in r.SelfAndDescendants()) if (n.Name == name) return n;
        return null;
    }

    private static Mesh CoinMesh()
    {
        var kit = new MeshKit();
        var gold = new Color(1f, 0.78f, 0.16f, 1f);
        kit.DrumZ(Vec3.Zero, 0.55f, 0.12f, 18, gold);
        kit.DrumZ(Vec3.Zero, 0.4f, 0.16f, 18, new Color(1f, 0.9f, 0.45f, 1f));
        return kit.Build("Coin");
    }

    // ---- minimap -----------------------------------------------------------------

    public const float MinimapSize = 190f;

    private static void AddMinimap(StageSceneContext ctx, MinimapImage.Drawn drawn)
    {
        var world = ctx.World;
        var frame = UIBuild.Panel(ctx.Hud.Node, "MinimapFrame", new Vec2(14, 64), new Vec2(MinimapSize + 10, MinimapSize + 36),
            new Color(0.05f, 0.07f, 0.1f, 0.62f), new Vec2(0f, 0f));
        frame.RaycastTarget = false;
        frame.Rect.Pivot = Vec2.Zero;
        var coinsText = UIBuild.Text(frame.Node, "Coins", new Vec2(0, -4), new Vec2(MinimapSize, 24), "COINS 0", 15f, TextAlignment.MiddleCenter,
            new Color(1f, 0.8f, 0.25f, 1f), new Vec2(0.5f, 1f));
        frame.Node.AddComponent<CoinCounter>(c => c.label = coinsText);

        var mapNode = world.CreateNode("Minimap", frame.Node);
        mapNode.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0f), new Vec2(0, 5), new Vec2(MinimapSize, MinimapSize));
        mapNode.AddComponent<Image>(i => { i.Sprite = new Sprite("Minimap", Color.White, shape: SpriteShape.Rectangle) { Pixels = drawn.Image }; i.RaycastTarget = false; });
        var ring = world.CreateNode("Player", mapNode);
        ring.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(14, 14));
        var icon = ring.AddComponent<Image>(i => { i.Color = Color.White; i.Sprite = new Sprite("Marker ring", shape: SpriteShape.Circle); i.RaycastTarget = false; });
        var dot = world.CreateNode("Dot", ring);
        dot.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(9, 9));
        dot.AddComponent<Image>(i => { i.Color = new Color(1f, 0.55f, 0.1f, 1f); i.Sprite = new Sprite("Marker", shape: SpriteShape.Circle); i.RaycastTarget = false; });
        ring.SetActive(false);
        mapNode.AddComponent<Minimap>(m => { m.minPos = drawn.Min; m.maxPos = drawn.Max; m.player = ctx.Car.Node; m.playerIcon = icon; });
    }

    // ---- trees that fade -----------------------------------------------------------

    private static void AddTreeFades(StageSceneContext ctx)
    {
        var world = ctx.World;
        // The stage's tree line: its trees stand beside the "Combined" meshes that draw them.
        var combined = world.Roots.SelectMany(r => r.SelfAndDescendants())
            .FirstOrDefault(n => n.Name == "Combined" && n.Parent != null && n.Parent.Children.Any(c => c.Name == "Tree"));
        var camera = world.FindNode("ChaseCamera");
        if (combined?.Parent == null || camera == null) { Log.Warning($"{ctx.Data.Name}: no planted trees or chase camera to fade"); return; }
        var trees = combined.Parent.Children.Where(c => c.Name == "Tree").ToList();
        var theme = ctx.Data.Theme;
        var mid = ctx.Midline;
        var near = new List<(SceneNode tree, int index)>();
        // The midline's points by cells as wide as the reach, so each tree looks at its own and the eight around.
        var points = new Dictionary<(int, int), List<Vec2>>();
        foreach (var q in mid)
        {
            var key = ((int)MathF.Floor(q.X / FadeNearRoad), (int)MathF.Floor(q.Z / FadeNearRoad));
            if (!points.TryGetValue(key, out var list)) points[key] = list = new();
            list.Add(new Vec2(q.X, q.Z));
        }
        for (int i = 0; i < trees.Count; i++)
        {
            var p = trees[i].Position;
            int cx = (int)MathF.Floor(p.X / FadeNearRoad), cz = (int)MathF.Floor(p.Z / FadeNearRoad);
            bool close = false;
            for (int dx = -1; dx <= 1 && !close; dx++)
                for (int dz = -1; dz <= 1 && !close; dz++)
                    if (points.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var q in list)
                            if (Vec2.DistanceSquared(q, new Vec2(p.X, p.Z)) <= FadeNearRoad * FadeNearRoad) { close = true; break; }
            if (close) near.Add((trees[i], i));
        }
        if (near.Count == 0) return;

        // The near trees leave the combined meshes and are drawn one by one, each crown with its own material.
        var cells = new Dictionary<(int, int), List<(Vec2 at, float r)>>();
        foreach (var (tree, _) in near)
        {
            var p = tree.Position; float r = 1.75f * tree.LocalScale.X + 0.1f;
            var key = ((int)MathF.Floor(p.X / 8f), (int)MathF.Floor(p.Z / 8f));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
            list.Add((new Vec2(p.X, p.Z), r));
        }
        bool Covered(Vec3 c)
        {
            int cx = (int)MathF.Floor(c.X / 8f), cz = (int)MathF.Floor(c.Z / 8f);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (cells.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var (at, r) in list)
                            if (Vec2.DistanceSquared(at, new Vec2(c.X, c.Z)) <= r * r) return true;
            return false;
        }
        foreach (var r in combined.GetComponentsInChildren<MeshRenderer>(true))
        {
            RemoveCovered(r.Mesh);
            RemoveCovered(r.FarMesh);
        }
        void RemoveCovered(Mesh? m)
        {
            if (m == null) return;
            var kept = new List<int>(m.Triangles.Length);
            for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
            {
                var c = (m.Vertices[m.Triangles[t]] + m.Vertices[m.Triangles[t + 1]] + m.Vertices[m.Triangles[t + 2]]) / 3f;
                if (Covered(c)) continue;
                kept.Add(m.Triangles[t]); kept.Add(m.Triangles[t + 1]); kept.Add(m.Triangles[t + 2]);
            }
            m.Triangles = kept.ToArray();
            m.MarkChanged();
        }

        // Only the crowns fade; the trunks of the trees that do are merged into one mesh of their own, never
        // thinned, as the crowns drawn one by one are not either.
        var trunks = new Planting.CombinedMeshes("Near trunks");
        var trunk = StageScene.TreeTrunk();
        foreach (var (tree, _) in near) trunks.Add(trunk, StageScene.TreeAt(tree.Position, tree.Rotation, tree.LocalScale.X), theme.Trunk);
        foreach (var mesh in trunks.Meshes())
        {
            mesh.AllDrawn = true;
            Primitives.Attach(world.CreateNode(mesh.Name, combined), mesh, theme.Trunk, "Trunks");
        }

        var dark = Coloured(Primitives.Cone(1.6f, 5.2f, 8), theme.Trees);
        var light = Coloured(Primitives.Cone(1.6f, 5.2f, 8), Color.Lerp(theme.Trees, theme.Grass, 0.35f));
        foreach (var (tree, i) in near)
        {
            var crown = world.CreateNode("Crown", tree);
            crown.LocalPosition = new Vec3(0, 1.6f, 0);
            crown.LocalRotation = Quat.Identity;
            Primitives.Attach(crown, (i * 7919 % 3) == 0 ? light : dark, Color.White, "Crown");
            crown.AddComponent<FadeTree>(f => { f.Enabled = false; f.endAlpha = 0.25f; f.fadeDuration = 0.5f; });
            camera.AddComponent<FadeTrigger>(f => { f.treeObject = crown; f.fadeDistance = FadeDistance; });
            crown.AddComponent<FadeRestore>(f => { f.camera = camera; f.distance = FadeDistance * 2f; });
        }
    }

    private static Mesh Coloured(Mesh mesh, Color c)
    {
        mesh.Colors = Enumerable.Repeat(c, mesh.Vertices.Length).ToArray();
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>
/// Makes a faded crown solid again once the camera has left it behind, ready to fade the next time the camera
/// comes by: a tree is see-through only while it stands near the camera's path, not when seen again from afar.
/// </summary>
public sealed class FadeRestore : Component
{
    public SceneNode? camera;
    public float distance = 24f;

    private FadeTree? fade;
    private MeshRenderer? look;

    public override void OnFrame()
    {
        if (camera == null) return;
        fade ??= GetComponent<FadeTree>();
        look ??= GetComponent<MeshRenderer>();
        if (fade == null || look == null || fade.Enabled || look.Material.Color.a >= 1f) return;
        if (Vec3.DistanceSquared(camera.Position, Node.Position) <= distance * distance) return;
        look.Material.Color = Color.White;
        fade.timer = 0f;
    }
}

/// <summary>Turns its node about the vertical axis.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 90f;
    public override void OnFrame() => Node.Heading += degreesPerSecond * World.Clock.DeltaTime;
}

/// <summary>Shows the coin balance on the stage HUD.</summary>
public sealed class CoinCounter : Component
{
    public Label? label;
    private float shown = float.NaN;
    private readonly char[] buffer = new char[32];

    public override void OnFrame()
    {
        if (label == null) return;
        float balance = StandardServices.Prefs(World).GetFloat(GarageFleet.CoinsKey, 0f);
        if (balance == shown) return;
        shown = balance;
        "COINS ".AsSpan().CopyTo(buffer);
        int n = 6;
        // Whole coins while they fit the counter, beyond a billion as a power of ten.
        if (balance.TryFormat(buffer.AsSpan(n), out int w, MathF.Abs(balance) < 1e9f ? "F0" : "0.###E+0", CultureInfo.InvariantCulture)) n += w;
        label.SetText(buffer.AsSpan(0, n));
    }
}

/// <summary>
/// At the finish the car earns <see cref="perStar"/> coins for every star of its time that the stage had not paid
/// before: each star pays once, when first earned (in any mode), so replaying a stage pays only its pickups.
/// </summary>
public sealed class FinishBonus : Component
{
    /// <summary>Preference (int) before the stage's name: how many of its stars have been paid for.</summary>
    public const string PaidKeyPrefix = "Star coins, ";

    public StageRun? run;
    public Car? car;
    /// <summary>Three, two and one star, fastest first.</summary>
    public float[] starTimes = Array.Empty<float>();
    public float perStar = GarageFleet.StarBonus;
    public string AddTo = GarageFleet.CoinsKey;
    /// <summary>The stage's name in the stores (its leaderboard name).</summary>
    public string stage = "";

    public int Stars { get; private set; } = -1;
    /// <summary>Coins this finish paid.</summary>
    public float Paid { get; private set; }

    public static string PaidKey(string stage) => PaidKeyPrefix + stage;

    /// <summary>Stars for a time: one for each target it is within.</summary>
    public static int StarsFor(float elapsed, IReadOnlyList<float> starTimes)
    {
        int stars = 0;
        foreach (var t in starTimes) if (elapsed <= t) stars++;
        return System.Math.Min(stars, 3);
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (Stars >= 0 || run == null || car == null || other.Node != car.Node) return;
        Stars = StarsFor(run.Elapsed, starTimes);
        var prefs = StandardServices.Prefs(World);
        string key = PaidKey(stage);
        int before = System.Math.Clamp(prefs.GetInt(key, 0), 0, 3);
        if (Stars <= before) return;
        Paid = (Stars - before) * perStar;
        prefs.SetFloat(AddTo, prefs.GetFloat(AddTo, 0f) + Paid);
        prefs.SetInt(key, Stars);
        Log.Info($"Finish bonus: {Stars} star(s), {Stars - before} of them new, {Paid:F0} coins");
    }
}
