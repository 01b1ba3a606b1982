/*
 * Tests what earns coins and cars outside the garage screen, and the fleet behind it: pickups,
 * unlock volumes, random unlocks, the car spawner, the turntable's drag, star counts and the table
 * of cars. Fresh pairs a world with the PrefStore its components write to; Random and Spawner add
 * the pieces their tests share. The unlock and spawner components get a frame before a test
 * presses or reads anything. What must outlast a scene is checked by handing the same PrefStore to
 * a new World, as when the game is opened again.
 */
using Rallyline.Game.Garage;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Game.Tests;

public class GarageCoinsTests
{
    private static (World world, PrefStore prefs) Fresh()
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        return (world, prefs);
    }

    [Fact]
    public void A_trigger_pickup_credits_its_amount_once_and_vanishes()
    {
        var (world, prefs) = Fresh();
        var coin = world.CreateNode("Coin");
        coin.Position = new Vec3(0, 1, 10);
        coin.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.5f; });
        coin.AddComponent<AddCoins>(a => { a.AddTo = "Coins"; a.amount = 10; a.OnTrigger = true; });
        prefs.SetFloat("Coins", 5f);
        var car = world.CreateNode("Car");
        // Kinematic, so the loop alone places the car, from z 0 to 14.5 and right through the coin
        // at z 10.
        car.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        car.AddComponent<BoxCollider>();
        for (int i = 0; i < 30; i++) { car.Position = new Vec3(0, 1, i * 0.5f); world.Frame(1f / 60f); }
        Assert.Equal(15f, prefs.GetFloat("Coins"));
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void A_keyboard_pickup_credits_on_its_key_and_stays()
    {
        var (world, prefs) = Fresh();
        var node = world.CreateNode("Cheat");
        node.AddComponent<AddCoins>(a => { a.AddTo = "Coins"; a.amount = 2.5f; a.KeyBoard = true; a.keyboardKey = "k"; });
        world.Frame(0.016f);
        world.Input.BeginFrame(); world.Input.SetKey(Key.K, true); world.Frame(0.016f);
        // The key is still down but no longer newly pressed; a credit for each held frame would
        // give 5 instead of 2.5.
        world.Input.BeginFrame(); world.Frame(0.016f);
        Assert.Equal(2.5f, prefs.GetFloat("Coins"));
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void An_unlock_volume_stores_ownership_whenever_a_body_enters()
    {
        var (world, prefs) = Fresh();
        var pad = world.CreateNode("Pad");
        pad.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(2, 2, 2); });
        pad.AddComponent<UnlockItem>(u => u.itemName = "Comet");
        var walker = world.CreateNode("Walker");
        walker.Position = new Vec3(0, 0, -5);
        // The test adds no PhysicsBody: the capsule alone sets the volume off.
        walker.AddComponent<CharacterCapsule>();
        // A frame outside the 2 m cube first, so the flag is seen to come from entering.
        world.Frame(1f / 60f);
        Assert.Equal(0, prefs.GetInt("Comet"));
        walker.Position = Vec3.Zero;
        world.Frame(1f / 60f);
        Assert.Equal(1, prefs.GetInt("Comet"));
    }

    private static (RandomUnlock unlock, Button button) Random(World world, params string[] names)
    {
        var node = world.CreateNode("Random");
        var button = node.AddComponent<Button>();
        // The fixed choice of 0 takes the first name still free, which makes the order A, B, C
        // certain.
        var unlock = node.AddComponent<RandomUnlock>(r => { r.button = button; r.itemNames = names.ToList(); r.random = n => 0; });
        world.Frame(0.016f);
        return (unlock, button);
    }

    [Fact]
    public void Random_unlocks_draw_each_name_once_per_opening_then_start_over()
    {
        var (world, prefs) = Fresh();
        var (unlock, button) = Random(world, "A", "B", "C");
        for (int i = 0; i < 3; i++) button.Press();
        Assert.Equal(new[] { "A", "B", "C" }, unlock.UsedNames);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.Equal(1, prefs.GetInt(n)));
        // With every name used, the fourth press empties the list and draws A again; the press
        // count runs on to 4 regardless.
        button.Press();
        Assert.Equal(new[] { "A" }, unlock.UsedNames);
        Assert.Equal(4, prefs.GetInt("ButtonClickCount"));
    }

    [Fact]
    public void The_fifth_random_unlock_hides_the_button_for_good()
    {
        var (world, prefs) = Fresh();
        prefs.SetInt("ButtonClickCount", 4);
        var (_, button) = Random(world, "A", "B");
        Assert.True(button.Node.ActiveSelf);
        button.Press();
        Assert.False(button.Node.ActiveSelf);
        // A new world with the same store stands for opening the garage again: the button is
        // hidden before any press, from the stored count alone.
        var next = new World();
        next.Services.Set(prefs);
        var (_, again) = Random(next, "A");
        Assert.False(again.Node.ActiveSelf);
    }

    [Fact]
    public void The_random_unlock_button_shows_on_every_second_opening()
    {
        var prefs = new PrefStore();
        var shown = new List<bool>();
        // The store outlives each world and carries the opening count: openings 1 and 3 hide the
        // button, 2 and 4 show it.
        for (int opening = 0; opening < 4; opening++)
        {
            var world = new World();
            world.Services.Set(prefs);
            var node = world.CreateNode("Button");
            var button = node.AddComponent<Button>();
            node.AddComponent<RandomUnlockButton>(r => r.button = button);
            world.Frame(0.016f);
            shown.Add(node.ActiveSelf);
            if (opening == 0) Assert.Equal(1, prefs.GetInt("Button"));
        }
        Assert.Equal(new[] { false, true, false, true }, shown);
    }

    private static (World world, PrefStore prefs, SceneNode spot, SceneNode[] templates) Spawner()
    {
        var (world, prefs) = Fresh();
        var spot = world.CreateNode("Spawn");
        spot.Position = new Vec3(3, 0, 4);
        var templates = Enumerable.Range(0, 3).Select(i =>
        {
            var t = world.CreateNode("Car" + i);
            t.SetActive(false);
            // itemName matches the key ownership is stored under, and index equals the template's
            // place in the array.
            t.AddComponent<CarModel>(m => { m.itemName = "Car" + i; m.index = i; });
            return t;
        }).ToArray();
        return (world, prefs, spot, templates);
    }

    [Fact]
    public void The_spawner_clones_the_selected_template_at_its_spawn_point()
    {
        var (world, prefs, spot, templates) = Spawner();
        prefs.SetInt("selectedItem0", 2);
        prefs.SetInt("Car2", 1);
        var load = world.CreateNode("Loader").AddComponent<LoadItem>(l => { l.itemPosition = spot; l.items = templates; });
        world.Frame(0.016f);
        Assert.Equal(2, load.Spawned);
        Assert.Equal("Car2(Clone)", load.Clone!.Name);
        Assert.Same(spot, load.Clone.Parent);
        Assert.Equal(spot.Position, load.Clone.Position);
        Assert.True(load.Clone.ActiveInHierarchy);
    }

    /// <summary>
    /// Both rows leave Car2, the selection, not owned: the first by a missing flag, the second by a
    /// stored 0. The spawner then falls back to drivenItem0, which points to Car1, an owned car.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    public void A_selection_not_owned_spawns_the_last_owned_car_the_garage_showed(int driven, int ownedOther)
    {
        var (world, prefs, spot, templates) = Spawner();
        prefs.SetInt("selectedItem0", 2);
        if (ownedOther == 2) prefs.SetInt("Car2", 0);
        prefs.SetInt("Car1", 1);
        prefs.SetInt("drivenItem0", driven);
        var load = world.CreateNode("Loader").AddComponent<LoadItem>(l => { l.itemPosition = spot; l.items = templates; });
        world.Frame(0.016f);
        Assert.Equal(1, load.Spawned);
    }

    [Fact]
    public void Dragging_turns_the_model_about_its_local_z_axis()
    {
        var world = new World();
        var node = world.CreateNode("Turntable");
        var view = node.AddComponent<ViewItem>(v => v.sensitivity = 0.5f);
        var input = world.Input;
        input.PointerPosition = new Vec2(100, 100);
        input.SetPointerButton(0, true);
        // The first frame with the button down gives the drag a starting point, so only the later
        // move is measured.
        world.Frame(0.016f);
        var before = node.LocalRotation;
        input.BeginFrame();
        input.PointerPosition = new Vec2(110, 95); // 10 right, 5 up
        world.Frame(0.016f);
        // Taking the old rotation off from the left leaves the turn in the model's own axes.
        var turn = Quat.Inverse(before) * node.LocalRotation;
        // 15 units of movement, 10 + 5, times the sensitivity of 0.5, in the negative sense.
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitZ, -7.5f * Angles.Deg2Rad);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation; 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quat.Dot(turn, expected)) > 0.99999f, $"turned by {turn}");
        input.BeginFrame(); input.SetPointerButton(0, false);
        before = node.LocalRotation;
        world.Frame(0.016f);
        var idle = Quat.Inverse(before) * node.LocalRotation;
        Assert.True(MathF.Abs(Quat.Dot(idle, Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.5f * Angles.Deg2Rad))) > 0.99999f);
    }

    /// <summary>
    /// A target counts when the time equals it: 60 earns all three, 60.5 loses the first, 75 is
    /// within 80 only.
    /// </summary>
    [Theory]
    [InlineData(50f, 3)]
    [InlineData(60f, 3)]
    [InlineData(60.5f, 2)]
    [InlineData(75f, 1)]
    [InlineData(90f, 0)]
    public void Stars_are_the_targets_a_time_is_within(float time, int stars) =>
        Assert.Equal(stars, StageStars.Stars(time, new[] { 60f, 70f, 80f }));
}

public class GarageFleetTests
{
    [Fact]
    public void Six_distinct_cars_the_first_free_prices_rising_and_one_not_for_sale()
    {
        var cars = GarageFleet.Cars;
        Assert.True(cars.Count >= 6);
        Assert.Equal(cars.Count, cars.Select(c => c.Name).Distinct().Count());
        Assert.Equal(0f, cars[0].Price);
        Assert.Single(cars, c => c.DoNotUnlockWithCoins);
        // The car that is not for sale is left out of the rising order, so it may stand anywhere
        // in the list at any price.
        var forSale = cars.Where(c => !c.DoNotUnlockWithCoins).ToList();
        for (int i = 1; i < forSale.Count; i++)
        {
            // Pace is a lap of a course, measured with the autopilot's tests.
            Assert.True(forSale[i].Price > forSale[i - 1].Price, $"{forSale[i].Name} is not dearer than {forSale[i - 1].Name}");
        }
    }

    [Fact]
    public void Every_car_handles_differently_and_looks_different()
    {
        // Two cars may share some of these figures, but not all six.
        static string Figures(CarSettings s) => $"{s.Mass}|{s.FrontDriveShare}|{s.TyreFriction}|{s.Torque.Peak}|{s.WheelRadius}|{s.HalfTrack}";
        var figures = GarageFleet.Cars.Select(c => Figures(c.Settings())).ToList();
        Assert.Equal(figures.Count, figures.Distinct().Count());
        var paints = GarageFleet.Cars.Select(c => c.Style.Paint).ToList();
        Assert.Equal(paints.Count, paints.Distinct().Count());
        for (int i = 0; i < GarageFleet.Cars.Count; i++)
        {
            var (body, wheel) = GarageFleet.Meshes(i);
            // Triangles holds three indices to a triangle, so this asks for at least 34 triangles
            // in the body and 7 in a wheel.
            Assert.True(body.Triangles.Length > 100 && wheel.Triangles.Length > 20);
            Assert.Equal(body.Vertices.Length, body.Colors.Length);
        }
    }

    [Fact]
    public void A_car_template_has_a_body_and_four_wheels_that_follow_the_car()
    {
        var world = new World();
        var car = Car.Spawn(world, new Vec3(0, 1, 0), 0f);
        var template = GarageFleet.DriveTemplate(world, 2);
        var copy = world.Instantiate(template, car.Node);
        copy.SetActive(true);
        // Holds the controls over for half a second, long enough for the wheels to leave their
        // rest rotation.
        car.Input = new CarInput(1f, 0.5f, 0f, false);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        var wheels = copy.GetComponentInChildren<WheelVisuals>()!.wheels;
        Assert.Equal(4, wheels.Length);
        Assert.NotEqual(Quat.Identity, wheels[0].LocalRotation);
    }

    [Fact]
    public void The_promotion_offers_the_cheapest_car_left_to_buy()
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        // Nothing is stored as owned, yet the first car is passed over, its price being 0.
        Assert.Equal(new CarPromotion(GarageFleet.Cars[1].Name, GarageFleet.Cars[1].Price), GarageFleet.Promotion(world));
        Assert.Contains(GarageFleet.Cars[1].Name, GarageFleet.PromotionText(world));
        // Owns all but the car not for sale, which must not be offered in their place.
        foreach (var c in GarageFleet.Cars) prefs.SetInt(c.Name, c.DoNotUnlockWithCoins ? 0 : 1);
        Assert.Null(GarageFleet.Promotion(world));
        Assert.Null(GarageFleet.PromotionText(world));
    }
}
