/*
 * Builds the garage scene and keeps its parts in step. GarageScene.Build creates the turntable,
 * one Item per car and the widgets, then hands them to an ItemManager and connects the buttons to
 * its methods. The manager's SelectionChanged event carries a browse outward: CarouselSync glides
 * the cards and the car panel rewrites its figures. In the other direction, card clicks, finished
 * drags and the gear-shift keys call back into the manager. These parts share one index, the car's
 * position in GarageFleet.Cars, so items, cards and stats must keep that order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>What the host asks of the garage when it opens: the car to show first (screenshots of a given car).</summary>
public sealed class GarageStart
{
    /// <summary>
    /// Null leaves the stored selection untouched. A number outside the fleet is accepted here,
    /// because Build clamps it before storing it.
    /// </summary>
    public int? Browse { get; init; }
}

/// <summary>The "Garage" scene: a showroom with the chosen car on a turntable, the catalogue's controls and a carousel of cards.</summary>
public static class GarageScene
{
    public const string Name = SceneNames.Garage;
    public const string Home = SceneNames.Home;

    private static readonly Color PanelColour = new(0.06f, 0.07f, 0.09f, 0.82f);
    private static readonly Color Amber = new(1f, 0.62f, 0.12f, 1f);
    private static readonly Color Soft = new(0.78f, 0.8f, 0.86f, 1f);
    private static readonly Color Dim = new(0.5f, 0.53f, 0.6f, 1f);

    /// <summary>The scene a car is driven in from the garage: the career grid when the game has one, else the first stage.</summary>
    public static string DriveScene(World world) =>
        world.Scenes.Contains(SceneNames.LevelSelection) ? SceneNames.LevelSelection : world.Scenes.Contains(Stages.StageScene.Level1) ? Stages.StageScene.Level1 : world.Scenes.ActiveScene;

    /// <summary>
    /// The order matters: the wanted car goes into the preferences first, the turntable, items and
    /// widgets come next because the manager's setup refers to them, and the listeners come last
    /// because they need the finished manager.
    /// </summary>
    public static ItemManager Build(World world)
    {
        // The pattern matches only when a GarageStart is registered and its Browse has a value, so
        // a missing service and a null Browse both skip the block.
        if (world.Services.Get<GarageStart>() is { Browse: { } browse })
        {
            var prefs = Platform.Services.StandardServices.Prefs(world);
            // With 8 cars, a request for 12 is stored as 7 and one for -3 as 0. The fleet must
            // hold at least one car, since Math.Clamp throws when its upper bound falls below the
            // lower one.
            prefs.SetInt(GarageFleet.SelectionKey, System.Math.Clamp(browse, 0, GarageFleet.Cars.Count - 1));
        }
        var turntable = Showroom(world);
        var templates = world.CreateNode("Cars");
        // The parent is switched off before any template is made, so DisplayTemplate receives a
        // node that is already inactive.
        templates.SetActive(false);
        var items = new List<Item>();
        string drive = DriveScene(world);
        for (int i = 0; i < GarageFleet.Cars.Count; i++)
        {
            var car = GarageFleet.Cars[i];
            // Items are appended in fleet order, so items[i] describes GarageFleet.Cars[i].
            // ShowStats, the cards and CarouselSync use the same number without any lookup;
            // sorting or filtering this list alone would show one car's figures beside another's
            // name.
            items.Add(new Item
            {
                prefab = GarageFleet.DisplayTemplate(world, i, templates),
                itemName = car.Name,
                itemPrice = car.Price,
                doNotUnlockWithCoins = car.DoNotUnlockWithCoins,
                loadScene = drive,
                hasDescription = true,
                description = Wrap(car.Description, 46),
            });
        }

        // The widgets exist before the manager because the setup callback below copies references
        // to them into its fields.
        var ui = Ui(world);
        var manager = world.CreateNode("ItemManager").AddComponent<ItemManager>(m =>
        {
            m.items = items;
            m.managerIndex = GarageFleet.ManagerIndex;
            m.showProgress = true;
            m.saveCoinsAs = GarageFleet.CoinsKey;
            // Matches the 2.5 seconds given to the HideAfterSeconds component on the warning
            // banner in Ui; change the two together.
            m.warningDuration = 2.5f;
            m.rotatingPlatform = turntable;
            // The manager is given scene nodes for these controls, while the click listeners
            // further down are attached to the Button components themselves.
            m.leftButton = ui.left.Node; m.rightButton = ui.right.Node;
            m.itemName = ui.name.Node; m.itemLock = ui.lockPanel; m.itemPrice = ui.price.Node;
            m.coinsLabel = ui.coins.Node; m.progressLabel = ui.progress.Node; m.lockedLabel = ui.notForSale;
            m.loading = ui.loading; m.warning = ui.warning; m.image2D = ui.image2D;
            m.descriptionPanel = ui.descriptionPanel; m.description = ui.description.Node; m.descriptionButton = ui.info.Node;
            m.buyWarning = ui.buyPanel; m.buyText = ui.buyText.Node; m.deleteWarning = ui.deletePanel;
            // One click clip serves all three sounds and only the pitch tells them apart: 1 for
            // buttons, 0.7 for windows, 1.3 for pop-ups.
            m.buttonSound = Sound(world, SynthClips.Click, 1f); m.windowSound = Sound(world, SynthClips.Click, 0.7f); m.popUpSound = Sound(world, SynthClips.Click, 1.3f);
        });
        turntable.AddComponent<ViewItem>(v => v.sensitivity = 0.2f);

        ui.left.OnClick.AddListener(manager.left);
        ui.right.OnClick.AddListener(manager.right);
        ui.buy.OnClick.AddListener(manager.buyItem);
        ui.yes.OnClick.AddListener(manager.doBuy);
        ui.no.OnClick.AddListener(manager.dontBuy);
        ui.play.OnClick.AddListener(manager.play);
        ui.info.OnClick.AddListener(manager.showDescription);
        ui.closeInfo.OnClick.AddListener(manager.hideDescription);
        ui.delete.OnClick.AddListener(manager.DeletePlayerPrefs);
        ui.deleteYes.OnClick.AddListener(manager.doDeletePlayerPrefs);
        ui.deleteNo.OnClick.AddListener(manager.dontDeletePlayerPrefs);
        // The scene list is checked at the moment of the click, so a game without a home scene
        // stays in the garage and logs a warning instead of asking for a scene that is not there.
        ui.back.OnClick.AddListener(() => { if (world.Scenes.Contains(Home)) world.Scenes.Load(Home); else Log.Warning("Garage: there is no \"Home\" scene to go back to"); });

        var unlock = ui.random.Node.AddComponent<RandomUnlock>(r =>
        {
            r.button = ui.random;
            // Skip(1) keeps the first car out of the draw. The names come from the same car.Name
            // that fills Item.itemName, so the two lists agree on spelling.
            r.itemNames = GarageFleet.Cars.Skip(1).Select(c => c.Name).ToList();
        });
        ui.random.Node.AddComponent<RandomUnlockButton>(r => r.button = ui.random);
        unlock.Unlocked += name => ui.Announce(manager, name + " unlocked!");

        // The cards of the carousel, one per car, synced with the selection both ways.
        var scroller = ui.carousel.AddComponent<scrollerTR>(s =>
        {
            s.Container = ui.cards;
            s.repeatScroll = true;
            s.scrollScalling = true;
            s.maxScroll_Scalling = 90f; s.minScroll_Scalling = -90f;
            // The limits lie half a row either side of zero, so their distance equals one full lap
            // of the cards. With 8 cars at a step of 200 they are 800 and -800, 1600 apart, which
            // is also the width Ui gives the row. A different card spacing must therefore go
            // through CardStep.
            s.maxRepeatScroll = CardStep * GarageFleet.Cars.Count / 2f;
            s.minRepeatScroll = -CardStep * GarageFleet.Cars.Count / 2f;
            s.Smooth = 7f;
        });
        // The arrays are handed over by reference in fleet order, so position i in cards and owned
        // is the car at index i in the manager.
        var sync = ui.carousel.AddComponent<CarouselSync>(c => { c.manager = manager; c.scroller = scroller; c.cards = ui.cardButtons; c.owned = ui.cardStates; });
        // A car won on the spot shows as owned on its card at once.
        unlock.Unlocked += _ => sync.Refresh();
        // This closes the loop between the two sides: any selection change, including one that
        // began with a card, comes back through Follow. The starting car does not depend on this
        // event, as CarouselSync calls Follow itself on its first frame.
        manager.SelectionChanged += sync.Follow;
        // The tagline, drive and value labels are created empty, and this listener is what fills
        // them for the selected car.
        manager.SelectionChanged += i => ui.ShowStats(i);
        ui.root.AddComponent<GarageKeys>(k => k.manager = manager);
        // Each dialog starts on its safe answer and back answers it; closed, the focus goes back where it was.
        ui.descriptionModal.FirstSelected = ui.closeInfo; ui.descriptionModal.ReturnFallback = ui.play;
        ui.descriptionModal.OnBack.AddListener(manager.hideDescription);
        // Focus starts on YES here, so confirming at once goes through with the purchase, and back
        // is the answer that declines. The delete dialog below differs: it starts on KEEP.
        ui.buyModal.FirstSelected = ui.yes; ui.buyModal.ReturnFallback = ui.play;
        ui.buyModal.OnBack.AddListener(manager.dontBuy);
        ui.deleteModal.FirstSelected = ui.deleteNo; ui.deleteModal.ReturnFallback = ui.play;
        ui.deleteModal.OnBack.AddListener(manager.dontDeletePlayerPrefs);
        // Back presses the on-screen button rather than loading a scene itself, so both routes
        // share the listener above and its check for a home scene.
        ui.root.AddComponent<Levels.MenuBack>(b => b.back = ui.back.Press);
        // Gives keyboard and pad users a starting point; DRIVE is also where focus falls back to
        // after each of the three dialogs.
        EventSystem.For(world).Select(ui.play);
        return manager;
    }

    private static AudioSource Sound(World world, string clip, float pitch) =>
        world.CreateNode("Sound " + clip).AddComponent<AudioSource>(a => { a.Clip = clip; a.Pitch = pitch; a.OutputGroup = "UiVolume"; });

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        // The line counter holds the characters already on the current line. For width 10, "red
        // fast car" puts "red" at 3 and "fast" at 3 + 1 + 4 = 8, but "car" would reach 12, so the
        // result is "red fast", a break, then "car". Runs of spaces collapse to one, and empty
        // text gives an empty string.
        var sb = new StringBuilder();
        int line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The extra 1 counts the space that would join the word. The test for a non-empty line
            // prevents a leading break, and it also means a word longer than the width is left
            // whole on a line of its own, which then exceeds the limit.
            if (line > 0 && line + 1 + word.Length > width) { sb.Append('\n'); line = 0; }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }

    // ---- the showroom ------------------------------------------------------------

    /// <summary>The room, its lights, the camera, and the turntable, whose local z axis is the vertical it turns about.</summary>
    private static SceneNode Showroom(World world)
    {
        // The same colour serves as the camera's clear colour below, so distant geometry fades
        // into the background without a visible edge.
        var fog = new Color(0.05f, 0.055f, 0.07f, 1f);
        new SceneLighting(fog, 16f, 42f, new Color(0.5f, 0.52f, 0.58f, 1f), new Vec3(-0.35f, -1f, -0.55f))
        {
            SunName = "Key light", SunColour = new Color(1f, 0.97f, 0.92f, 1f), SunIntensity = 0.85f,
        }.Apply(world);

        var cam = world.CreateNode("Garage Camera");
        cam.Position = new Vec3(5.7f, 2.15f, 7.1f);
        cam.LookAt(new Vec3(0.25f, 0.35f, 0f));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Near = 0.1f; c.Far = 80f; c.ClearColor = fog; });

        var room = world.CreateNode("Showroom");
        var kit = new MeshKit();
        // Floor: dark tiles with lighter seams.
        for (int x = -10; x < 10; x++)
            for (int z = -12; z < 8; z++)
            {
                // The lowest bit of x + z alternates between neighbours and gives a checkerboard.
                // It also works for the negative coordinates used here, where a remainder by 2
                // could be -1.
                float shade = ((x + z) & 1) == 0 ? 0.16f : 0.13f;
                // Tiles are 1.47 wide on a 1.5 grid, which leaves 0.03 between neighbours for the
                // seam. The added 0.75 is half a step and centres each tile in its cell.
                kit.Box(new Vec3(x * 1.5f + 0.75f, -0.19f, z * 1.5f + 0.75f), new Vec3(1.47f, 0.06f, 1.47f), new Color(shade, shade, shade * 1.1f, 1f));
            }
        // One lighter slab runs under the whole floor and shows through the gaps between the
        // tiles, so the seams need no geometry of their own.
        kit.Box(new Vec3(0, -0.23f, -3f), new Vec3(31f, 0.04f, 31f), new Color(0.3f, 0.3f, 0.32f, 1f));
        // Walls behind the car, a row of light strips, the workshop along the left.
        var wall = new Color(0.2f, 0.21f, 0.24f, 1f);
        var strip = new Color(1f, 0.93f, 0.78f, 1f);
        kit.Box(new Vec3(0, 3f, -9f), new Vec3(30f, 6.4f, 0.3f), wall);
        kit.Box(new Vec3(-9f, 3f, -3f), new Vec3(0.3f, 6.4f, 24f), wall);
        kit.Box(new Vec3(9f, 3f, -3f), new Vec3(0.3f, 6.4f, 24f), wall);
        // The strips sit at z -8.8, slightly in front of the wall centred on -9, so they are not
        // buried in it. Nine of them run from x -9.6 to 9.6.
        for (int i = -4; i <= 4; i++) kit.Box(new Vec3(i * 2.4f, 3.6f, -8.8f), new Vec3(1.6f, 0.08f, 0.06f), strip);
        kit.Box(new Vec3(0, 1.0f, -8.8f), new Vec3(30f, 0.05f, 0.05f), Amber);
        for (int i = 0; i < 4; i++) kit.Box(new Vec3(-8.8f, 3.6f, -7f + i * 3.2f), new Vec3(0.06f, 0.08f, 1.6f), strip);
        // Roller door on the back wall.
        for (int i = 0; i < 14; i++) kit.Box(new Vec3(-3.4f, 0.15f + i * 0.25f, -8.8f), new Vec3(4.2f, 0.2f, 0.08f), new Color(0.34f, 0.36f, 0.4f, 1f));
        // Ceiling lights over the turntable.
        for (int i = 0; i < 6; i++)
        {
            // Six lights stand 60 degrees apart. Sine and cosine place each on the circle, and
            // turning it about the vertical by the same angle keeps its long side along the
            // circle's edge.
            float a = i * MathF.Tau / 6f;
            kit.Box(new Vec3(MathF.Sin(a) * 2.6f, 5.6f, MathF.Cos(a) * 2.6f), new Vec3(0.9f, 0.05f, 0.3f), strip, Quat.CreateFromAxisAngle(Vec3.UnitY, a));
        }
        // Tyre stacks, a tool chest and a workbench.
        var tyre = CarBodies.Tyre;
        // Each entry gives the x and z of a stack and the number of tyres in it.
        foreach (var (x, z, n) in new[] { (-6.4f, -6.6f, 5), (-5.5f, -7.4f, 4), (-7.3f, -7.6f, 6), (6.9f, -4.2f, 3) })
            for (int k = 0; k < n; k++)
            {
                kit.Add(Primitives.Cylinder(0.34f, 0.24f, 14), Matrix4x4.CreateTranslation(x, -0.16f + k * 0.25f, z), tyre);
                kit.Add(Primitives.Cylinder(0.2f, 0.25f, 10), Matrix4x4.CreateTranslation(x, -0.165f + k * 0.25f, z), new Color(0.2f, 0.2f, 0.22f, 1f));
            }
        var red = new Color(0.72f, 0.1f, 0.08f, 1f);
        kit.Box(new Vec3(6.8f, 0.45f, -7.6f), new Vec3(1.6f, 1.3f, 0.7f), red);
        for (int k = 0; k < 5; k++) kit.Box(new Vec3(6.8f, 0.0f + k * 0.24f, -7.24f), new Vec3(1.5f, 0.02f, 0.02f), new Color(0.85f, 0.85f, 0.88f, 1f));
        kit.Box(new Vec3(3.6f, 0.7f, -8.3f), new Vec3(3.2f, 0.1f, 0.9f), new Color(0.45f, 0.32f, 0.2f, 1f));
        kit.Box(new Vec3(2.2f, 0.25f, -8.3f), new Vec3(0.1f, 0.9f, 0.8f), Trim);
        kit.Box(new Vec3(5.0f, 0.25f, -8.3f), new Vec3(0.1f, 0.9f, 0.8f), Trim);
        kit.Box(new Vec3(3.6f, 1.9f, -8.75f), new Vec3(3.2f, 1.4f, 0.05f), new Color(0.28f, 0.3f, 0.33f, 1f));
        // The remainder makes the heights cycle through 0.6, 0.8 and 1.0, so the seven tools on
        // the board vary in length.
        for (int k = 0; k < 7; k++) kit.Box(new Vec3(2.3f + k * 0.42f, 1.9f, -8.7f), new Vec3(0.05f, 0.6f + (k % 3) * 0.2f, 0.04f), new Color(0.7f, 0.72f, 0.75f, 1f));
        // The ring the turntable sits in, lit from below.
        kit.Add(Primitives.Cylinder(3.35f, 0.1f, 48), Matrix4x4.CreateTranslation(0, -0.2f, 0), new Color(0.09f, 0.09f, 0.1f, 1f));
        // The amber cylinder is narrower than the dark one but slightly taller, so it is not
        // hidden inside it. The turntable disc, 3.1 against 3.22, covers the middle and leaves a
        // thin glowing band around the edge.
        kit.Add(Primitives.Cylinder(3.22f, 0.11f, 48), Matrix4x4.CreateTranslation(0, -0.2f, 0), Amber);
        Primitives.Attach(room, kit.Build("Showroom"), Color.White, "Showroom");

        // The turntable: its local z axis stands upright, so turning it about z turns the car on it.
        var platform = world.CreateNode("Turntable");
        platform.Position = Vec3.Zero;
        // A turn of -90 degrees about x takes the local z axis (0, 0, 1) to (0, 1, 0), straight up
        // in the world.
        platform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.PI / 2f);
        var disc = world.CreateNode("Disc", platform);
        // The opposite quarter turn cancels the parent's tilt. The disc can then be modelled with
        // y up and lie level, yet it still follows when the parent spins about its own z.
        disc.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f);
        var dk = new MeshKit();
        dk.Add(Primitives.Cylinder(3.1f, 0.16f, 48), Matrix4x4.CreateTranslation(0, -0.17f, 0), new Color(0.24f, 0.25f, 0.28f, 1f));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            // Each mark is long in z and turned by its own angle, so it points outward from the
            // centre like a spoke, covering radii 2.5 to 3.0.
            dk.Box(new Vec3(MathF.Sin(a) * 2.75f, -0.005f, MathF.Cos(a) * 2.75f), new Vec3(0.08f, 0.012f, 0.5f), new Color(0.42f, 0.44f, 0.48f, 1f), Quat.CreateFromAxisAngle(Vec3.UnitY, a));
        }
        Primitives.Attach(disc, dk.Build("Turntable"), Color.White, "Turntable");
        // The outer node is returned, not the disc, because whoever spins it relies on z being
        // vertical.
        return platform;
    }

    private static readonly Color Trim = CarBodies.Trim;

    // ---- the screen ------------------------------------------------------------------

    public const float CardStep = 200f;

    /// <summary>
    /// Carries the widget references from Ui to Build. The fields are declared non-null but stay
    /// null until Ui assigns them, so a new widget must be set there before anything reads it.
    /// </summary>
    private sealed class Screen
    {
        public SceneNode root = null!;
        public Label coins = null!, progress = null!, name = null!, tagline = null!, price = null!, buyText = null!, description = null!, drive = null!;
        public Button left = null!, right = null!, buy = null!, yes = null!, no = null!, play = null!, info = null!, closeInfo = null!, back = null!,
            delete = null!, deleteYes = null!, deleteNo = null!, random = null!;
        public SceneNode notice = null!;
        public SceneNode lockPanel = null!, notForSale = null!, loading = null!, warning = null!, image2D = null!, descriptionPanel = null!,
            buyPanel = null!, deletePanel = null!, carousel = null!;
        public Modal descriptionModal = null!, buyModal = null!, deleteModal = null!;
        public RectTransform cards = null!;
        public Button[] cardButtons = null!;
        public Label[] cardStates = null!;
        /// <summary>
        /// Bars and barValues run parallel to the array from Stats: power, grip, weight. A fourth
        /// figure needs an entry there as well as a row and a larger array in Ui.
        /// </summary>
        public RectTransform[] bars = null!;
        public Label[] barValues = null!;

        public void ShowStats(int index)
        {
            // An index outside the fleet leaves the panel showing the previous car.
            if (index < 0 || index >= GarageFleet.Cars.Count) return;
            var car = GarageFleet.Cars[index];
            var s = car.Settings();
            tagline.Text = car.Tagline.ToUpperInvariant();
            var stats = Stats(s);
            for (int i = 0; i < bars.Length; i++)
            {
                // 190 is the full width of the track drawn in Ui, so a share of 0.5 gives 95. The
                // floor of 4 keeps a sliver visible for a tiny or negative share, which grip can
                // produce. The height is carried over unchanged.
                bars[i].SizeDelta = new Vec2(MathF.Max(4f, 190f * stats[i].share), bars[i].SizeDelta.Y);
                barValues[i].Text = stats[i].text;
            }
            // The margins at both ends absorb rounding in the share: 0.995 still reads as
            // front-wheel drive, 0.005 as rear-wheel, and 0.4 as four-wheel.
            drive.Text = s.FrontDriveShare >= 0.99f ? "FRONT-WHEEL DRIVE" : s.FrontDriveShare <= 0.01f ? "REAR-WHEEL DRIVE" : "FOUR-WHEEL DRIVE";
        }

        /// <summary>Good news in its own banner: the red one is for what went wrong.</summary>
        public void Announce(ItemManager manager, string text)
        {
            // Both banners occupy the same spot at the top of the screen, so the warning is
            // cleared before the good news appears.
            warning.SetActive(false);
            // Expects the label to be the first child of the banner, which is how Ui builds it.
            // Another child added ahead of it would leave the old text in place.
            if (notice.ChildCount > 0 && notice.GetChild(0).GetComponent<Label>() is { } l) l.Text = text;
            notice.SetActive(true);
            // Restarting the timer gives a second message its full display time even if the first
            // is still on screen.
            notice.GetComponent<HideAfterSeconds>()?.Restart();
        }
    }

    /// <summary>Power, grip and weight of a car as shares of the fleet's best, with their figures.</summary>
    public static (float share, string text)[] Stats(CarSettings s)
    {
        // Pace times mass, divided by 1000, is shown as kilowatts: a pace of 150 at 1200 kg gives
        // 180.
        float Power(CarSettings c) => GarageFleet.Pace(c) * c.Mass / 1000f;
        // The maxima are worked out afresh from the whole fleet on each call, so the scale adapts
        // by itself when a car is added or retuned.
        var all = GarageFleet.Cars.Select(c => c.Settings()).ToArray();
        float maxPower = all.Max(Power), maxGrip = all.Max(c => c.TyreFriction), maxMass = all.Max(c => c.Mass);
        // Power and weight are plain fractions of the fleet's best, while grip is measured from
        // 0.8 to make small differences visible. With a best of 1.3, a car at 1.05 fills 0.25 /
        // 0.5, half the bar, where a plain fraction would show about 0.81. The fleet's best grip
        // must lie above 0.8 for this scale. The invariant culture keeps a decimal point in every
        // locale.
        return new[]
        {
            (Power(s) / maxPower, Power(s).ToString("F0", CultureInfo.InvariantCulture) + " kW"),
            ((s.TyreFriction - 0.8f) / (maxGrip - 0.8f), s.TyreFriction.ToString("F2", CultureInfo.InvariantCulture) + " µ"),
            (s.Mass / maxMass, s.Mass.ToString("F0", CultureInfo.InvariantCulture) + " kg"),
        };
    }

    private static Screen Ui(World world)
    {
        var canvas = Canvas.Create(world, "Garage UI");
        var ui = new Screen { root = canvas.Node };
        var top = canvas.Node;

        // Top bar.
        var bar = UIBuild.Panel(top, "Top bar", new Vec2(0, 0), new Vec2(1280, 62), PanelColour, new Vec2(0.5f, 1f)).Node;
        // Replaces the fixed width of 1280 given above with the full width of the parent, so the
        // bar also fits wider and narrower windows.
        Span(bar.GetComponent<RectTransform>()!, 1f, 62f, 0f);
        UIBuild.Text(bar, "Title", new Vec2(28, -8), new Vec2(300, 46), "GARAGE", 34f, TextAlignment.MiddleLeft, Amber);
        UIBuild.Text(bar, "Subtitle", new Vec2(200, -8), new Vec2(360, 46), "choose your car", 18f, TextAlignment.MiddleLeft, Dim);
        ui.progress = UIBuild.Text(bar, "Progress", new Vec2(-330, -8), new Vec2(220, 46), "Progress: 0%", 20f, TextAlignment.MiddleRight, Soft, new Vec2(1f, 1f));
        var coinIcon = UIBuild.Panel(bar, "Coin icon", new Vec2(-252, -17), new Vec2(28, 28), new Color(1f, 0.78f, 0.15f, 1f), new Vec2(1f, 1f),
            new Sprite("Coin", shape: SpriteShape.Circle)).Node;
        UIBuild.Text(coinIcon, "C", Vec2.Zero, new Vec2(28, 28), "C", 16f, TextAlignment.MiddleCenter, new Color(0.45f, 0.3f, 0.02f, 1f), new Vec2(0.5f, 0.5f));
        ui.coins = UIBuild.Text(bar, "Coins", new Vec2(-26, -8), new Vec2(220, 46), "Coins: 0.0", 24f, TextAlignment.MiddleRight, Color.White, new Vec2(1f, 1f));

        // The car's card on the left: name, what it is, its figures.
        var info = UIBuild.Panel(top, "Car panel", new Vec2(28, -92), new Vec2(360, 250), PanelColour).Node;
        UIBuild.Panel(info, "Accent", new Vec2(0, 0), new Vec2(6, 250), Amber);
        ui.name = UIBuild.Text(info, "Name", new Vec2(22, -12), new Vec2(330, 52), "", 40f, TextAlignment.MiddleLeft, Color.White);
        ui.tagline = UIBuild.Text(info, "Tagline", new Vec2(22, -62), new Vec2(330, 24), "", 15f, TextAlignment.MiddleLeft, Amber);
        ui.drive = UIBuild.Text(info, "Drive", new Vec2(22, -88), new Vec2(330, 22), "", 14f, TextAlignment.MiddleLeft, Dim);
        string[] statNames = { "POWER", "GRIP", "WEIGHT" };
        ui.bars = new RectTransform[3]; ui.barValues = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            float y = -124 - i * 40;
            UIBuild.Text(info, statNames[i], new Vec2(22, y), new Vec2(80, 26), statNames[i], 15f, TextAlignment.MiddleLeft, Soft);
            UIBuild.Panel(info, statNames[i] + " track", new Vec2(100, y - 9), new Vec2(190, 8), new Color(0.22f, 0.24f, 0.28f, 1f));
            // The bar lies exactly over its track. The width of 100 is a starting value that
            // ShowStats overwrites.
            ui.bars[i] = UIBuild.Panel(info, statNames[i] + " bar", new Vec2(100, y - 9), new Vec2(100, 8), Amber).Rect;
            ui.barValues[i] = UIBuild.Text(info, statNames[i] + " value", new Vec2(-14, y), new Vec2(70, 26), "", 14f, TextAlignment.MiddleRight, Soft, new Vec2(1f, 1f));
        }

        // Browse arrows either side of the car.
        ui.left = UIBuild.Button(top, "Left", new Vec2(-585, -10), new Vec2(64, 96), "<", null, new Color(0.1f, 0.11f, 0.14f, 0.85f), Color.White, 48f, new Vec2(0.5f, 0.5f));
        ui.right = UIBuild.Button(top, "Right", new Vec2(585, -10), new Vec2(64, 96), ">", null, new Color(0.1f, 0.11f, 0.14f, 0.85f), Color.White, 48f, new Vec2(0.5f, 0.5f));

        // Lock overlay with the price and the buy control; the not-for-sale marker in the same place.
        ui.lockPanel = UIBuild.Panel(top, "Lock", new Vec2(0, 196), new Vec2(420, 64), new Color(0.05f, 0.05f, 0.06f, 0.88f), new Vec2(0.5f, 0f)).Node;
        UIBuild.Text(ui.lockPanel, "Locked", new Vec2(18, 0), new Vec2(120, 64), "LOCKED", 20f, TextAlignment.MiddleLeft, new Color(1f, 0.4f, 0.32f, 1f), new Vec2(0f, 0.5f));
        ui.price = UIBuild.Text(ui.lockPanel, "Price", new Vec2(130, 0), new Vec2(110, 64), "0", 28f, TextAlignment.MiddleRight, Color.White, new Vec2(0f, 0.5f));
        UIBuild.Text(ui.lockPanel, "Currency", new Vec2(246, 0), new Vec2(60, 64), "coins", 16f, TextAlignment.MiddleLeft, Soft, new Vec2(0f, 0.5f));
        ui.buy = UIBuild.Button(ui.lockPanel, "Buy", new Vec2(-10, 0), new Vec2(100, 44), "BUY", null, Amber, new Color(0.1f, 0.06f, 0.02f, 1f), 22f, new Vec2(1f, 0.5f));
        // Shares its position with the lock panel, so the two are meant as alternatives. It starts
        // hidden, and the manager receives both nodes.
        ui.notForSale = UIBuild.Panel(top, "Not for sale", new Vec2(0, 196), new Vec2(520, 64), new Color(0.2f, 0.06f, 0.26f, 0.9f), new Vec2(0.5f, 0f)).Node;
        UIBuild.Text(ui.notForSale, "Text", Vec2.Zero, new Vec2(500, 60), "NOT FOR SALE  ·  find it on the service park", 20f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.notForSale.SetActive(false);

        // Bottom-right controls.
        ui.play = UIBuild.Button(top, "Drive", new Vec2(-28, 166), new Vec2(220, 62), "DRIVE", null, Amber, new Color(0.1f, 0.06f, 0.02f, 1f), 30f, new Vec2(1f, 0f));
        ui.info = UIBuild.Button(top, "Info", new Vec2(-258, 166), new Vec2(110, 62), "INFO", null, new Color(0.2f, 0.22f, 0.27f, 0.95f), Color.White, 20f, new Vec2(1f, 0f));
        ui.back = UIBuild.Button(top, "Back", new Vec2(28, 166), new Vec2(130, 50), "BACK", null, new Color(0.2f, 0.22f, 0.27f, 0.95f), Color.White, 20f, new Vec2(0f, 0f));
        ui.random = UIBuild.Button(top, "Free car", new Vec2(170, 166), new Vec2(170, 50), "FREE CAR", null, new Color(0.36f, 0.16f, 0.5f, 0.95f), Color.White, 20f, new Vec2(0f, 0f));
        ui.delete = UIBuild.Button(top, "Delete", new Vec2(-28, -76), new Vec2(170, 30), "Delete all data", null, new Color(0.3f, 0.08f, 0.08f, 0.85f), new Color(1f, 0.85f, 0.85f, 1f), 14f, new Vec2(1f, 1f));

        // The carousel of cards along the bottom.
        var strip = UIBuild.Panel(top, "Carousel", new Vec2(0, 10), new Vec2(1280, 140), new Color(0.03f, 0.035f, 0.045f, 0.7f), new Vec2(0.5f, 0f));
        // The backdrop is decoration, so it is kept from taking pointer input.
        strip.RaycastTarget = false;
        Span(strip.Rect, 0f, 140f, 10f);
        ui.carousel = world.CreateNode("Carousel rows", strip.Node);
        ui.carousel.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1280, 130));
        var cards = world.CreateNode("Cards", ui.carousel);
        ui.cards = cards.AddComponent<RectTransform>();
        ui.cards.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(CardStep * GarageFleet.Cars.Count, 120));
        ui.cards.Pivot = new Vec2(0.5f, 0.5f);
        ui.cardButtons = new Button[GarageFleet.Cars.Count];
        ui.cardStates = new Label[GarageFleet.Cars.Count];
        for (int i = 0; i < GarageFleet.Cars.Count; i++)
        {
            var car = GarageFleet.Cars[i];
            var node = world.CreateNode("Card " + car.Name, cards);
            // Card 0 sits at the centre of the row and the others extend to the right: card 3 is
            // at 600. With a width of 180 on a step of 200, neighbours are 20 apart.
            node.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), new Vec2(i * CardStep, 0), new Vec2(180, 112));
            node.AddComponent<Image>(im => { im.Color = new Color(0.13f, 0.14f, 0.17f, 0.96f); im.Sprite = UIBuild.RoundedSprite; });
            // Focus movement by keyboard or pad skips the cards, which remain clickable. Their
            // click listeners are added later, in CarouselSync.OnFirstFrame.
            var button = node.AddComponent<Button>(b => { b.Navigable = false; });
            ui.cardButtons[i] = button;
            // The livery and the stripe cover part of the card; without pointer input of their
            // own, a click on them reaches the button beneath.
            UIBuild.Panel(node, "Livery", new Vec2(0, -10), new Vec2(150, 38), car.Style.Paint, new Vec2(0.5f, 1f), UIBuild.RoundedSprite).RaycastTarget = false;
            UIBuild.Panel(node, "Stripe", new Vec2(0, -25), new Vec2(150, 8), car.Style.Stripe, new Vec2(0.5f, 1f)).RaycastTarget = false;
            UIBuild.Text(node, "Name", new Vec2(0, -52), new Vec2(170, 26), car.Name, 18f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 1f));
            ui.cardStates[i] = UIBuild.Text(node, "State", new Vec2(0, -80), new Vec2(170, 22), "", 14f, TextAlignment.MiddleCenter, Soft, new Vec2(0.5f, 1f));
        }

        // The 2D picture (the catalogue can show pictures instead of models).
        ui.image2D = UIBuild.Panel(top, "Picture", new Vec2(0, 40), new Vec2(100, 100), Color.White, new Vec2(0.5f, 0.5f)).Node;
        ui.image2D.SetActive(false);

        // Pop-ups: warning, description, purchase and delete confirmations, loading.
        ui.warning = UIBuild.Panel(top, "Warning", new Vec2(0, -84), new Vec2(620, 54), new Color(0.55f, 0.12f, 0.08f, 0.94f), new Vec2(0.5f, 1f)).Node;
        UIBuild.Text(ui.warning, "Text", Vec2.Zero, new Vec2(600, 50), "", 22f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.warning.AddComponent<HideAfterSeconds>(h => h.seconds = 2.5f);
        ui.notice = UIBuild.Panel(top, "Notice", new Vec2(0, -84), new Vec2(620, 54), new Color(0.14f, 0.42f, 0.22f, 0.96f), new Vec2(0.5f, 1f)).Node;
        UIBuild.Text(ui.notice, "Text", Vec2.Zero, new Vec2(600, 50), "", 22f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.notice.AddComponent<HideAfterSeconds>(h => h.seconds = 2.5f);
        ui.notice.SetActive(false);

        // The returned node is the dimmed backdrop, which shows or hides the whole dialog, while
        // dp is the centred panel that holds its contents. The other two dialogs follow the same
        // pattern.
        ui.descriptionPanel = Modal(world, top, "Description", new Vec2(560, 250), out var dp, out ui.descriptionModal);
        UIBuild.Text(dp, "Heading", new Vec2(0, -18), new Vec2(520, 36), "ABOUT THIS CAR", 22f, TextAlignment.MiddleCenter, Amber, new Vec2(0.5f, 1f));
        ui.description = UIBuild.Text(dp, "Text", new Vec2(0, 10), new Vec2(520, 130), "", 19f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.closeInfo = UIBuild.Button(dp, "Close", new Vec2(0, 18), new Vec2(140, 44), "CLOSE", null, Amber, new Color(0.1f, 0.06f, 0.02f, 1f), 20f, new Vec2(0.5f, 0f));

        ui.buyPanel = Modal(world, top, "Buy", new Vec2(620, 200), out var bp, out ui.buyModal);
        ui.buyText = UIBuild.Text(bp, "Question", new Vec2(0, 30), new Vec2(580, 80), "", 22f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.yes = UIBuild.Button(bp, "Yes", new Vec2(-90, 20), new Vec2(150, 50), "YES", null, Amber, new Color(0.1f, 0.06f, 0.02f, 1f), 22f, new Vec2(0.5f, 0f));
        ui.no = UIBuild.Button(bp, "No", new Vec2(90, 20), new Vec2(150, 50), "NO", null, new Color(0.25f, 0.27f, 0.32f, 1f), Color.White, 22f, new Vec2(0.5f, 0f));

        ui.deletePanel = Modal(world, top, "Delete all", new Vec2(640, 210), out var xp, out ui.deleteModal);
        UIBuild.Text(xp, "Question", new Vec2(0, 34), new Vec2(600, 90),
            "Delete all player data?\nCoins, cars, best times, progress and settings are lost.", 20f, TextAlignment.MiddleCenter, Color.White, new Vec2(0.5f, 0.5f));
        ui.deleteYes = UIBuild.Button(xp, "Yes", new Vec2(-100, 20), new Vec2(170, 50), "DELETE", null, new Color(0.75f, 0.16f, 0.1f, 1f), Color.White, 20f, new Vec2(0.5f, 0f));
        ui.deleteNo = UIBuild.Button(xp, "No", new Vec2(100, 20), new Vec2(170, 50), "KEEP", null, new Color(0.25f, 0.27f, 0.32f, 1f), Color.White, 20f, new Vec2(0.5f, 0f));

        ui.loading = UIBuild.Panel(top, "Loading", Vec2.Zero, Vec2.Zero, new Color(0, 0, 0, 0.75f)).Node;
        // The panel is created with zero size because stretching it to the parent decides its real
        // extent.
        ui.loading.GetComponent<RectTransform>()!.StretchToParent();
        UIBuild.Text(ui.loading, "Text", Vec2.Zero, new Vec2(400, 60), "LOADING…", 34f, TextAlignment.MiddleCenter, Amber, new Vec2(0.5f, 0.5f));
        return ui;
    }

    /// <summary>A dimmed screen with a centred panel; the dimmer takes the pointer, so what lies under it cannot be clicked.</summary>
    /// <summary>Stretches a bar across the window's width at its top (<paramref name="y"/> 1) or foot (0), whatever its shape.</summary>
    private static void Span(RectTransform rt, float y, float height, float offset)
    {
        // With the anchors at both sides and a width delta of 0, the bar is exactly as wide as its
        // parent. Using y for the pivot as well makes the height grow inward from the edge it is
        // attached to.
        rt.AnchorMin = new Vec2(0f, y); rt.AnchorMax = new Vec2(1f, y); rt.Pivot = new Vec2(0.5f, y);
        rt.SizeDelta = new Vec2(0f, height);
        // The offset moves the bar inward from either edge: 10 becomes +10 at the foot and would
        // be -10 at the top.
        rt.AnchoredPosition = new Vec2(0f, y > 0.5f ? -offset : offset);
    }

    /// <summary>
    /// A dimmed screen with a centred panel; the dimmer takes the pointer, so what lies under it cannot be clicked.
    /// While shown it is modal: keys stay inside it, and back (Esc, pad Start) answers it.
    /// </summary>
    private static SceneNode Modal(World world, SceneNode parent, string name, Vec2 size, out SceneNode panel, out Modal modal)
    {
        var dim = UIBuild.Panel(parent, name, Vec2.Zero, Vec2.Zero, new Color(0, 0, 0, 0.55f)).Node;
        dim.GetComponent<RectTransform>()!.StretchToParent();
        panel = UIBuild.Panel(dim, "Panel", Vec2.Zero, size, new Color(0.09f, 0.1f, 0.13f, 1f), new Vec2(0.5f, 0.5f), UIBuild.RoundedSprite).Node;
        UIBuild.Panel(panel, "Accent", new Vec2(0, 0), new Vec2(size.X, 5), Amber, new Vec2(0.5f, 1f));
        // The dialog is hidden before the Modal component is added, so the component starts life
        // on an inactive node and the scene opens without a dialog.
        dim.SetActive(false);
        modal = dim.AddComponent<Modal>();
        return dim;
    }
}

/// <summary>Keeps the carousel and the catalogue on the same car: browsing glides the cards, a card click or drag browses.</summary>
public sealed class CarouselSync : Component
{
    public ItemManager? manager;
    public scrollerTR? scroller;
    public Button[] cards = Array.Empty<Button>();
    public Label[] owned = Array.Empty<Label>();
    /// <summary>
    /// wasDragging remembers the previous frame, which is how the end of a drag is noticed;
    /// settling marks a release that still has to be turned into a selection.
    /// </summary>
    private bool wasDragging, settling;

    public override void OnFirstFrame()
    {
        for (int i = 0; i < cards.Length; i++)
        {
            // The listener needs its own copy of the index. Capturing i would make every card
            // select cards.Length, the value left when the loop ends.
            int k = i;
            cards[i].OnClick.AddListener(() => manager?.Select(k));
        }
        // Brings the cards to the car that is selected when the scene starts and fills in their
        // state labels, without waiting for a change event.
        if (manager != null) Follow(manager.Selected);
    }

    /// <summary>The catalogue moved to <paramref name="index"/>: the cards glide there.</summary>
    public void Follow(int index)
    {
        // Moves the cards without selecting anything, so a change reported by the manager does not
        // trigger another one from here.
        scroller?.GlideTo(index);
        Refresh();
    }

    public override void OnFrame()
    {
        if (manager == null || scroller == null) return;
        // After a drag the row settles on the nearest card, and that card becomes the selection.
        if (wasDragging && !scroller.Dragging) settling = true;
        // Updated after the comparison above; done earlier, the two values would always match and
        // no release would be seen.
        wasDragging = scroller.Dragging;
        // A release is handled in the frame that notices it, since settling is set when Dragging
        // is false, the same condition tested here.
        if (settling && !scroller.Dragging)
        {
            settling = false;
            // A short drag that ends nearest the current car selects nothing. Otherwise Select
            // leads back to Follow through SelectionChanged, and the row glides onto the chosen
            // card.
            if (scroller.Nearest != manager.Selected) manager.Select(scroller.Nearest);
        }
    }

    /// <summary>Writes each card's state (owned, not for sale, its price) from the catalogue.</summary>
    public void Refresh()
    {
        if (manager == null) return;
        // Stops at the shorter of the two lists, so unequal lengths leave surplus labels alone
        // rather than indexing past the end.
        for (int i = 0; i < owned.Length && i < manager.items.Count; i++)
        {
            var it = manager.items[i];
            // Ownership is tested first, so a car that coins cannot buy reads OWNED once it has
            // been won, and a price appears only for cars that are neither owned nor barred from
            // sale.
            owned[i].Text = manager.IsOwned(i) ? "OWNED" : it.doNotUnlockWithCoins ? "NOT FOR SALE" : ItemManager.FormatPrice(it.itemPrice) + " coins";
            owned[i].Color = manager.IsOwned(i) ? new Color(0.5f, 1f, 0.55f, 1f) : new Color(0.78f, 0.8f, 0.86f, 1f);
        }
    }
}

/// <summary>The gear-shift controls (Q and E, the shoulder buttons) browse the garage; the arrows move between its controls.</summary>
public sealed class GarageKeys : Component
{
    public ItemManager? manager;
    public override void OnFrame()
    {
        if (manager == null) return;
        var input = World.Input;
        // The selection is read once, so both tests below judge the same starting car even if both
        // controls go down in one frame.
        int sel = manager.Selected;
        // The keys stop at the ends of the catalogue: with 8 cars, shifting down at index 0 or up
        // at index 7 does nothing. Otherwise they call the same methods as the on-screen arrows,
        // so a key browse takes the same path.
        if (input.ActionDown(GameAction.ShiftDown) && sel > 0) manager.left();
        if (input.ActionDown(GameAction.ShiftUp) && sel + 1 < manager.items.Count) manager.right();
    }
}
