using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>One car of the garage: its name (also its ownership key), price, handling and looks.</summary>
public sealed record FleetCar(string Name, float Price, string Tagline, string Description, BodyStyle Style, CarSettings Handling,
    bool DoNotUnlockWithCoins = false)
{
    /// <summary>A fresh copy of the car's settings, safe to tune.</summary>
    public CarSettings Settings() => Handling.Clone();
}

/// <summary>A car the house advertisement can promote: its name and its price in coins.</summary>
public readonly record struct CarPromotion(string Name, float Price);

/// <summary>
/// The cars of the garage in catalogue order (prices rise with pace; the first is owned from the start), the
/// preference keys they share with the garage, and the templates the garage and the stages clone.
/// </summary>
public static class GarageFleet
{
    /// <summary>The balance key, and the currency word shown beside it.</summary>
    public const string CoinsKey = PrefKeys.Coins;
    public const int ManagerIndex = 0;
    public static string SelectionKey => PrefKeys.SelectedItem(ManagerIndex);
    /// <summary>The last owned car the garage showed: what a stage spawns when the selection is a car not yet owned.</summary>
    public static string DrivenKey => PrefKeys.DrivenItem(ManagerIndex);
    public const string RandomUnlockCountKey = PrefKeys.RandomUnlockCount;
    public const string RandomButtonOpeningsKey = PrefKeys.RandomButtonOpenings;
    /// <summary>Coins for each star of a finish.</summary>
    public const float StarBonus = 25f;
    public const float CoinValue = 10f;

    private static Color Hex(string h) => Color.FromHex(h);

    public static readonly IReadOnlyList<FleetCar> Cars = new FleetCar[]
    {
        new("Pipit", 0f, "Light front-drive hatch",
            "A light front-wheel-drive hatchback. Forgiving, nimble in the hairpins and happy on any surface: the car every rally driver starts in.",
            new BodyStyle("Pipit", new BodySection[]
            {
                new(-1.28f, 0.24f, 0.78f, 0.8f, 0.96f),
                new(-1.2f, 0.2f, 0.8f, 1.3f, 1f, 0.78f),
                new(-0.4f, 0.18f, 0.82f, 1.42f, 1f, 0.8f),
                new(0.35f, 0.18f, 0.82f, 1.4f, 1f, 0.8f),
                new(0.8f, 0.18f, 0.8f, 0.82f, 1f),
                new(1.3f, 0.22f, 0.72f, 0.74f, 0.96f),
                new(1.45f, 0.26f, 0.6f, 0.62f, 0.9f),
            }, Hex("#F2C230"), Hex("#1E2A44"), BodyExtras.Spoiler | BodyExtras.Number),
            new CarSettings { Name = "Pipit" }),
        new("Marten 72", 120f, "Rear-drive classic",
            "A rear-wheel-drive saloon from the golden age of forest stages. Long bonnet, round lamps, chrome, a big engine, no anti-lock brakes and a tail that likes to come round.",
            new BodyStyle("Marten 72", new BodySection[]
            {
                new(-1.6f, 0.26f, 0.74f, 0.76f, 0.95f),
                new(-1.1f, 0.22f, 0.78f, 0.8f, 1f),
                new(-0.72f, 0.2f, 0.8f, 1.3f, 1f, 0.76f),
                new(0.05f, 0.2f, 0.8f, 1.32f, 1f, 0.76f),
                new(0.3f, 0.2f, 0.8f, 0.82f, 1f),
                new(1.3f, 0.22f, 0.76f, 0.78f, 0.98f),
                new(1.58f, 0.26f, 0.68f, 0.7f, 0.94f),
            }, Hex("#2E7D4F"), Hex("#F1E9D2"), BodyExtras.RoundLamps | BodyExtras.Chrome, Rims: Hex("#D9DCE0")),
            new CarSettings
            {
                Name = "Marten 72", Mass = 1080f, FrontAxle = 1.22f, RearAxle = -1.23f, HalfTrack = 0.74f, MountHeight = 0.06f,
                SpringRate = 28000f, BumpDamping = 2000f, ReboundDamping = 2900f, FrontAntiRoll = 12000f, RearAntiRoll = 4000f, FrontBrakeShare = 0.72f, RearDifferential = DifferentialKind.LimitedSlip,
                Layout = DriveLayout.RearWheelDrive,
                Torque = new((1000f, 190f), (2500f, 300f), (4000f, 350f), (5000f, 370f), (6000f, 360f), (6500f, 320f)),
                RedlineRpm = 6500f, ShiftUpRpm = 6100f, GearRatios = [3.5f, 2.2f, 1.5f, 1.2f, 1.0f, 0.8f], FinalDrive = 3.9f,
                TyreFriction = 1.28f, AntiLock = false, BrakeTorque = 4600f, MaxSteerLow = 36f, ShiftUpLightRpm = 2400f,
            }),
        new("Bison", 300f, "Heavy four-wheel-drive off-roader",
            "A heavy four-wheel-drive off-roader on tall springs with a big lazy engine. Slow to turn and slow at the top end, but ruts, gravel and grass are all road to the Bison.",
            new BodyStyle("Bison", new BodySection[]
            {
                new(-1.42f, 0.46f, 1.12f, 1.14f, 0.98f),
                new(-1.38f, 0.42f, 1.14f, 1.86f, 1f, 0.92f),
                new(0.3f, 0.42f, 1.14f, 1.9f, 1f, 0.92f),
                new(0.55f, 0.42f, 1.12f, 1.14f, 1f),
                new(1.38f, 0.44f, 1.06f, 1.08f, 1f),
                new(1.45f, 0.48f, 0.98f, 1f, 0.98f),
            }, Hex("#6B7F3A"), Hex("#E9E4D4"), BodyExtras.RoofRack | BodyExtras.BullBar | BodyExtras.SpareWheel | BodyExtras.Flares,
            WidthMargin: 0.16f, WheelWidth: 0.3f, Rims: Hex("#3A3D40")),
            new CarSettings
            {
                Name = "Bison", Mass = 1850f, BodySize = new(1.9f, 1.7f, 4.5f), BodyCenter = new(0f, 0.45f, -0.2f),
                FrontAxle = 1.3f, RearAxle = -1.45f, HalfTrack = 0.86f, MountHeight = 0.05f, WheelRadius = 0.38f, WheelInertia = 2f,
                SuspensionLength = 0.42f, SuspensionTravel = 0.3f, SpringRate = 42000f, BumpDamping = 3800f, ReboundDamping = 5200f,
                FrontAntiRoll = 26000f, RearAntiRoll = 20000f,
                Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.5f, CentreDifferential = DifferentialKind.LimitedSlip,
                RearDifferential = DifferentialKind.LimitedSlip,
                Torque = new((1000f, 420f), (2000f, 540f), (3000f, 580f), (4500f, 560f), (5500f, 500f), (6000f, 450f)),
                RedlineRpm = 6000f, ShiftUpRpm = 5600f, ShiftDownRpm = 2200f, ShiftUpLightRpm = 2100f, ShiftDownLightRpm = 1300f, LaunchRpm = 2000f, EngineInertia = 0.3f,
                GearRatios = [4.0f, 2.5f, 1.7f, 1.3f, 1.08f, 0.96f], FinalDrive = 4.1f,
                TyreFriction = 1.36f, TyreNominalLoad = 4800f, BrakeTorque = 8000f, HandbrakeTorque = 3200f, Drag = 0.85f,
            }),
        new("Kestrel GT", 600f, "Rear-drive coupe",
            "A low rear-wheel-drive coupe with a big six up front. Quick on tarmac and a handful on loose ground: throttle steering is part of the deal.",
            new BodyStyle("Kestrel GT", new BodySection[]
            {
                new(-1.45f, 0.2f, 0.66f, 0.68f, 0.94f),
                new(-1.05f, 0.16f, 0.7f, 0.72f, 1f),
                new(-0.75f, 0.16f, 0.72f, 1.12f, 1f, 0.72f),
                new(0.0f, 0.16f, 0.72f, 1.18f, 1f, 0.74f),
                new(0.3f, 0.16f, 0.72f, 0.74f, 1f),
                new(1.25f, 0.18f, 0.62f, 0.64f, 0.97f),
                new(1.55f, 0.2f, 0.5f, 0.52f, 0.9f),
            }, Hex("#1F5FBF"), Hex("#F4F4F4"), BodyExtras.Spoiler | BodyExtras.RoofScoop, WheelWidth: 0.26f, Rims: Hex("#C8CCD2")),
            new CarSettings
            {
                Name = "Kestrel GT", Mass = 1280f, FrontAxle = 1.2f, RearAxle = -1.35f, HalfTrack = 0.8f, MountHeight = 0.12f,
                Layout = DriveLayout.RearWheelDrive, RearDifferential = DifferentialKind.LimitedSlip,
                Torque = new((1000f, 240f), (2500f, 380f), (4000f, 440f), (5500f, 450f), (6500f, 420f), (7200f, 360f)),
                FrontBrakeShare = 0.6f, TyreFriction = 1.42f, FrontAntiRoll = 18000f, RearAntiRoll = 8000f, Drag = 0.34f,
                GearRatios = [3.25f, 2.12f, 1.56f, 1.22f, 0.98f, 0.8f],
            }),
        new("Stormrunner", 1000f, "Four-wheel-drive rally car",
            "A turbocharged four-wheel-drive rally car built for the stages: lights pod, wide arches and a wing. Grip everywhere, pace everywhere.",
            new BodyStyle("Stormrunner", new BodySection[]
            {
                new(-1.32f, 0.22f, 0.76f, 0.78f, 0.96f),
                new(-1.22f, 0.18f, 0.8f, 1.26f, 1f, 0.78f),
                new(-0.35f, 0.16f, 0.82f, 1.4f, 1f, 0.8f),
                new(0.3f, 0.16f, 0.82f, 1.38f, 1f, 0.8f),
                new(0.7f, 0.16f, 0.8f, 0.82f, 1f),
                new(1.32f, 0.2f, 0.7f, 0.72f, 0.97f),
                new(1.5f, 0.24f, 0.58f, 0.6f, 0.92f),
            }, Hex("#E8E8EC"), Hex("#D0202A"), BodyExtras.Wing | BodyExtras.LightPod | BodyExtras.Flares | BodyExtras.RoofScoop | BodyExtras.Number,
            WidthMargin: 0.19f, WheelWidth: 0.26f, Rims: Hex("#E0B33A")),
            new CarSettings
            {
                Name = "Stormrunner", Mass = 1230f, FrontAxle = 1.1f, RearAxle = -1.45f, HalfTrack = 0.8f, MountHeight = 0.1f,
                Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.45f,
                FrontDifferential = DifferentialKind.LimitedSlip, RearDifferential = DifferentialKind.LimitedSlip, CentreDifferential = DifferentialKind.LimitedSlip,
                Torque = new((1000f, 280f), (2500f, 430f), (4000f, 500f), (5500f, 500f), (6500f, 460f), (7200f, 400f)),
                FrontBrakeShare = 0.6f, TyreFriction = 1.38f, SuspensionLength = 0.36f, SuspensionTravel = 0.24f, SpringRate = 32000f,
                GearRatios = [3.1f, 2.1f, 1.6f, 1.3f, 1.08f, 0.92f],
            }),
        new("Comet", 2500f, "Not for sale: won on the stages",
            "A one-off four-wheel-drive special that no coins can buy. Find it on the service park, or win it with a random unlock.",
            new BodyStyle("Comet", new BodySection[]
            {
                new(-1.5f, 0.18f, 0.66f, 0.68f, 0.94f),
                new(-1.1f, 0.14f, 0.7f, 0.72f, 1f),
                new(-0.85f, 0.14f, 0.7f, 1.06f, 1f, 0.68f),
                new(-0.1f, 0.14f, 0.7f, 1.1f, 1f, 0.7f),
                new(0.25f, 0.14f, 0.68f, 0.7f, 1f),
                new(1.3f, 0.16f, 0.54f, 0.56f, 0.96f),
                new(1.6f, 0.18f, 0.42f, 0.44f, 0.86f),
            }, Hex("#7A1FA2"), Hex("#FF8A1F"), BodyExtras.Wing | BodyExtras.Flares | BodyExtras.Number, WidthMargin: 0.2f, WheelWidth: 0.28f, Rims: Hex("#1C1C1C")),
            new CarSettings
            {
                Name = "Comet", Mass = 1100f, BodySize = new(1.85f, 1.15f, 4.1f), BodyCenter = new(0f, 0.33f, -0.25f),
                FrontAxle = 1.15f, RearAxle = -1.4f, HalfTrack = 0.82f, MountHeight = 0.12f,
                Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.38f,
                FrontDifferential = DifferentialKind.LimitedSlip, RearDifferential = DifferentialKind.LimitedSlip,
                Torque = new((1000f, 280f), (2500f, 450f), (4000f, 520f), (5500f, 520f), (6500f, 480f), (7500f, 420f)),
                RedlineRpm = 7600f, ShiftUpRpm = 7200f, TyreFriction = 1.5f, BrakeTorque = 6500f, Drag = 0.45f,
                SpringRate = 40000f, FrontAntiRoll = 20000f, RearAntiRoll = 16000f,
            }, DoNotUnlockWithCoins: true),
    };

    public static IEnumerable<string> Names => Cars.Select(c => c.Name);

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Cars.Count; i++) if (Cars[i].Name == name) return i;
        return -1;
    }

    /// <summary>How quick a car is on a straight: its best power over its mass (watts per kilogram).</summary>
    public static float Pace(CarSettings s)
    {
        float best = 0f;
        for (float rpm = s.IdleRpm; rpm <= s.RedlineRpm; rpm += 50f)
            best = MathF.Max(best, s.Torque.At(rpm) * rpm * MathF.PI / 30f);
        return best / s.Mass;
    }

    public static bool Owns(PrefStore prefs, int index) =>
        index >= 0 && index < Cars.Count && prefs.GetInt(Cars[index].Name, 0) != 0;

    /// <summary>The car a stage spawns: the selection when it is owned, else the last owned car shown, else the first.</summary>
    public static int DrivenIndex(PrefStore prefs) => DrivenIndex(prefs, ManagerIndex, i => Owns(prefs, i));

    /// <summary>
    /// The rule behind <see cref="DrivenIndex(PrefStore)"/> for catalogue <paramref name="managerIndex"/>, with what
    /// counts as owned given by <paramref name="owns"/>: the selection, else the last owned car the garage showed,
    /// else the first entry, which is owned from the start (also before the garage was ever opened).
    /// </summary>
    public static int DrivenIndex(PrefStore prefs, int managerIndex, Func<int, bool> owns)
    {
        bool Drivable(int i) => i == 0 || owns(i);
        int sel = prefs.GetInt(PrefKeys.SelectedItem(managerIndex), 0);
        if (Drivable(sel)) return sel;
        int last = prefs.GetInt(PrefKeys.DrivenItem(managerIndex), 0);
        return Drivable(last) ? last : 0;
    }

    /// <summary>
    /// A car for the house advertisement to promote: the cheapest car the player can buy but does not own yet
    /// (null once every such car is owned). Reads the world's preferences.
    /// </summary>
    public static CarPromotion? Promotion(World world)
    {
        var prefs = StandardServices.Prefs(world);
        foreach (var car in Cars)
            if (!car.DoNotUnlockWithCoins && car.Price > 0 && prefs.GetInt(car.Name, 0) == 0)
                return new CarPromotion(car.Name, car.Price);
        return null;
    }

    /// <summary>The advertisement's line for <see cref="Promotion"/>, or null when there is nothing left to buy.</summary>
    public static string? PromotionText(World world) =>
        Promotion(world) is { } p
            ? $"The {p.Name} is waiting in the garage for {ItemManager.FormatPrice(p.Price)} {CoinsKey}. Collect coins on the stages and drive it home!"
            : null;

    // ---- templates -------------------------------------------------------------

    private static readonly Dictionary<int, (Mesh body, Mesh wheel)> meshes = new();
    private static readonly object gate = new();

    /// <summary>The body and wheel meshes of car <paramref name="index"/>, made once and shared by every copy.</summary>
    public static (Mesh body, Mesh wheel) Meshes(int index)
    {
        lock (gate)
        {
            if (meshes.TryGetValue(index, out var m)) return m;
            var car = Cars[index];
            var s = car.Settings();
            m = (CarBodies.Body(car.Style, s), CarBodies.Wheel(car.Style, s));
            meshes[index] = m;
            return m;
        }
    }

    /// <summary>The drivable look of a car for <see cref="LoadItem"/>: an inactive template in the car's frame.</summary>
    public static SceneNode DriveTemplate(World world, int index, SceneNode? parent = null)
    {
        var car = Cars[index];
        var node = world.CreateNode(car.Name, parent);
        node.SetActive(false);
        node.AddComponent<CarModel>(m => { m.itemName = car.Name; m.index = index; });
        var (body, wheel) = Meshes(index);
        CarBodies.Build(world, node, car.Style, car.Settings(), body, wheel);
        return node;
    }

    /// <summary>The garage's display model: the car standing upright with its wheels on the origin and its front wheels turned.</summary>
    public static SceneNode DisplayTemplate(World world, int index, SceneNode? parent = null)
    {
        var car = Cars[index];
        var s = car.Settings();
        var node = world.CreateNode(car.Name + " display", parent);
        node.SetActive(false);
        node.AddComponent<CarModel>(m => { m.itemName = car.Name; m.index = index; });
        var (body, wheel) = Meshes(index);
        var look = CarBodies.Build(world, node, car.Style, s, body, wheel);
        look.LocalPosition = new Vec3(0, CarBodies.RideHeight(s), -(s.FrontAxle + s.RearAxle) * 0.5f);
        look.GetComponent<WheelVisuals>()!.restSteer = -16f;
        return node;
    }
}

/// <summary>Marks a car template with the catalogue entry it shows.</summary>
public sealed class CarModel : Component
{
    public string itemName = "";
    public int index;
}
