using System.Globalization;
using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>The garage's scenes.</summary>
public static class GarageScenes
{
    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(GarageScene.Name, w => GarageScene.Build(w));
        catalog.Register(ServiceParkScene.Name, w => ServiceParkScene.Build(w));
        // Every stage carries a template of each car: their meshes are made aside while the first scene loads.
        Task.Run(() => { for (int i = 0; i < GarageFleet.Cars.Count; i++) GarageFleet.Meshes(i); });
    }
}

/// <summary>What the garage adds to every stage: the chosen car, coins along the road, the finish bonus and the house advertisement.</summary>
public static class GarageStage
{
    public const string ChosenCar = "chosen car";

    public static void AddPieces(StageComposition pieces)
    {
        pieces.Add(ChosenCar, ChooseCar, before: [StageScene.CarPiece]);
        pieces.Add("coins", AddCoinsAlongTheRoad, after: [StageScene.RoadPiece, StageScene.Ground]);
        pieces.Add("finish bonus", AddFinishBonus, after: [StageScene.GatesPiece, StageScene.CarPiece]);
        pieces.Add("house advertisement", PromoteNextCar);
        pieces.Add("coin counter", ctx =>
        {
            if (ctx.MinimapCaption is { } label) label.Node.AddComponent<CoinCounter>(c => c.label = label);
        }, after: [StageMinimap.Piece]);
    }

    /// <summary>
    /// The car the garage chose, known before the stage's car is made: its handling goes into the car, and the car's
    /// spawner puts the car's body on it.
    /// </summary>
    public static void ChooseCar(StageSceneContext ctx)
    {
        var world = ctx.World;
        int chosen = GarageFleet.DrivenIndex(StandardServices.Prefs(world));
        var car = GarageFleet.Cars[chosen];
        var templates = world.CreateNode("Car templates");
        templates.SetActive(false);
        var items = new SceneNode[GarageFleet.Cars.Count];
        for (int i = 0; i < items.Length; i++) items[i] = GarageFleet.DriveTemplate(world, i, templates);
        ctx.CarChoice = new CarChoice
        {
            Name = car.Name,
            Settings = car.Settings(),
            Dress = (_, node) => node.AddComponent<LoadItem>(l => { l.managerIndex = GarageFleet.ManagerIndex; l.itemPosition = node; l.items = items; }),
        };
    }

    private static void AddCoinsAlongTheRoad(StageSceneContext ctx)
    {
        var world = ctx.World;
        var coins = world.CreateNode("Coins");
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
    }

    /// <summary>The finish pays a bonus for each star the first time it is earned, by the stars the result gives.</summary>
    private static void AddFinishBonus(StageSceneContext ctx)
    {
        var targets = StageStars.Targets(ctx.Data, ctx.Run.FinishLine - ctx.Run.StartLine);
        var (run, car, stage) = (ctx.Run, ctx.Car, ctx.Row.Leaderboard);
        ctx.Finish.AddComponent<FinishBonus>(b => { b.run = run; b.car = car; b.starTimes = targets; b.perStar = GarageFleet.StarBonus; b.stage = stage; });
    }

    /// <summary>The house advertisement shown at the finish promotes the next car to buy.</summary>
    private static void PromoteNextCar(StageSceneContext ctx)
    {
        var world = ctx.World;
        if (world.Services.Get<IAdvertising>() is HouseAdvertising ad && GarageFleet.Promotion(world) is { } promo)
        {
            ad.Headline = promo.Name;
            ad.Text = GarageFleet.PromotionText(world)!;
        }
    }

    private static Mesh CoinMesh()
    {
        var kit = new MeshKit();
        var gold = new Color(1f, 0.78f, 0.16f, 1f);
        kit.DrumZ(Vec3.Zero, 0.55f, 0.12f, 18, gold);
        kit.DrumZ(Vec3.Zero, 0.4f, 0.16f, 18, new Color(1f, 0.9f, 0.45f, 1f));
        return kit.Build("Coin");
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
    public const string PaidKeyPrefix = PrefKeys.StarCoinsPrefix;

    public StageRun? run;
    public Car? car;
    /// <summary>The stage's three-, two- and one-star times, fastest first (<see cref="StageStars.Targets"/>).</summary>
    public float[] starTimes = Array.Empty<float>();
    public float perStar = GarageFleet.StarBonus;
    public string AddTo = GarageFleet.CoinsKey;
    /// <summary>The stage's name in the stores (its leaderboard name).</summary>
    public string stage = "";

    public int Stars { get; private set; } = -1;
    /// <summary>Coins this finish paid.</summary>
    public float Paid { get; private set; }

    public static string PaidKey(string stage) => PaidKeyPrefix + stage;

    public override void OnTriggerEntered(Collider other)
    {
        if (Stars >= 0 || run == null || car == null || other.Node != car.Node) return;
        Stars = StageStars.Stars(run.Elapsed, starTimes);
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
