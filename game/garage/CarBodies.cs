/*
 * Turns a car's profile, paint and settings into low-poly meshes and hangs them in the scene as a
 * body with four wheels. Body works from the centre of mass: RideHeight gives the ground level
 * below it, each BodySection becomes a ring of eight points, panels join neighbouring rings, and
 * trim and extras are laid on as boxes and drums. Wheel makes one mesh that the four wheels share.
 * Build makes whichever mesh the caller does not pass, then creates the nodes, with the hubs
 * placed by the same spring sag that RideHeight uses.
 */
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>
/// One cross-section of a body along its length. <see cref="U"/> is measured in half wheelbases from the middle of
/// the axles (−1 the rear axle, +1 the front); heights are metres above the ground; widths are shares of the body's
/// full half width at the beltline and at the roof.
/// </summary>
public readonly record struct BodySection(float U, float Floor, float Belt, float Roof, float BeltWidth = 1f, float RoofWidth = 0.8f)
{
    /// <summary>
    /// The 0.1 m threshold lets a bonnet or boot section carry a Roof slightly above its Belt
    /// without counting as cabin: 0.80 over 0.78 is bodywork, 1.30 over 0.80 is cabin.
    /// </summary>
    public bool HasCabin => Roof - Belt > 0.1f;
}

/// <summary>
/// Each value is its own bit, so a style joins several with | and Body tests each with &amp;. A new
/// extra needs the next free power of two.
/// </summary>
[Flags]
public enum BodyExtras
{
    None = 0,
    Spoiler = 1,
    RoofScoop = 2,
    LightPod = 4,
    RoofRack = 8,
    BullBar = 16,
    SpareWheel = 32,
    RoundLamps = 64,
    Flares = 128,
    /// <summary>
    /// Switches the grille and both bumpers from Trim to ChromeColour; the wheel rims follow
    /// BodyStyle.Rims instead.
    /// </summary>
    Chrome = 256,
    Wing = 512,
    Number = 1024,
}

/// <summary>How a car looks: its profile, its paint and its trim.</summary>
public sealed record BodyStyle(string Name, BodySection[] Sections, Color Paint, Color Stripe, BodyExtras Extras,
    float WidthMargin = 0.17f, float WheelWidth = 0.24f, Color? Rims = null);

/// <summary>Low-poly car bodies made from a <see cref="BodyStyle"/> and the car's settings, and the wheels that turn with the car.</summary>
public static class CarBodies
{
    public static readonly Color Glass = new(0.1f, 0.14f, 0.2f, 1f);
    public static readonly Color Trim = new(0.07f, 0.07f, 0.08f, 1f);
    public static readonly Color Tyre = new(0.06f, 0.06f, 0.065f, 1f);
    public static readonly Color Headlamp = new(1f, 0.97f, 0.82f, 1f);
    public static readonly Color Taillamp = new(0.85f, 0.06f, 0.05f, 1f);
    public static readonly Color ChromeColour = new(0.78f, 0.8f, 0.82f, 1f);

    /// <summary>Height of the car's origin (its centre of mass) over flat ground when it stands still.</summary>
    public static float RideHeight(CarSettings s) =>
        -s.MountHeight + s.SuspensionLength + s.WheelRadius - s.Mass * 9.81f * 0.25f / s.SpringRate;

    /// <summary>The body mesh in the car's frame: origin at the centre of mass, +z forward, ground at −ride height.</summary>
    public static Mesh Body(BodyStyle style, CarSettings s)
    {
        var kit = new MeshKit();
        // Section heights count from the ground, so each needs this negative offset to reach the
        // car's frame. For the Bison: −0.05 + 0.42 + 0.38 − 0.108 of spring sag gives a ride
        // height of about 0.642, so ground is −0.642.
        float ground = -RideHeight(s);
        // Converts U to metres: z = mid + U * half. With axles at 1.3 and −1.45, mid is −0.075 and
        // half is 1.375, so U = 1 lands on the front axle again.
        float mid = (s.FrontAxle + s.RearAxle) * 0.5f, half = (s.FrontAxle - s.RearAxle) * 0.5f;
        float width = s.HalfTrack + style.WidthMargin;
        var paint = style.Paint;
        var inside = new Vec3(0, ground + 0.7f, mid);

        // Goes round the section from the lower left edge, up the left side (−x), across the roof
        // and down the right. Each ring has the same eight points in the same order, which lets
        // the panel loop join point k of one ring to point k of the next.
        Vec3[] Ring(BodySection b)
        {
            float z = mid + b.U * half;
            float hb = width * b.BeltWidth;
            // A section without a cabin ignores its Roof and RoofWidth: it gets a low crown 3 cm
            // above the belt, drawn in to 94% of the belt's width.
            float roof = b.HasCabin ? b.Roof : b.Belt + 0.03f;
            float hr = b.HasCabin ? width * b.RoofWidth : hb * 0.94f;
            float f = ground + b.Floor, bl = ground + b.Belt, r = ground + roof;
            return new[]
            {
                new Vec3(-hb * 0.9f, f, z), new Vec3(-hb, f + 0.1f, z), new Vec3(-hb, bl, z), new Vec3(-hr, r, z),
                new Vec3(hr, r, z), new Vec3(hb, bl, z), new Vec3(hb, f + 0.1f, z), new Vec3(hb * 0.9f, f, z),
            };
        }

        // Sections must be listed from tail to nose and there must be at least one: the first is
        // used as the rear end and the last as the front, and the side band relies on the same
        // order.
        var secs = style.Sections;
        var rings = secs.Select(Ring).ToArray();
        for (int i = 0; i + 1 < rings.Length; i++)
        {
            var a = rings[i]; var b = rings[i + 1];
            // One end with a cabin is enough, so the span between bonnet and cabin counts too and
            // can become the windscreen.
            bool cabin = secs[i].HasCabin || secs[i + 1].HasCabin;
            for (int k = 0; k < 8; k++)
            {
                // Wraps the last edge back to point 0, which closes the floor.
                int k1 = (k + 1) % 8;
                // Edge k runs from point k to k + 1: 0 and 6 are the lower sills, 7 the floor, 1
                // and 5 the sides, 2 and 4 the side windows, 3 the top. Changing the point order
                // in Ring means changing these cases too.
                Color colour = k switch
                {
                    0 or 6 or 7 => Trim,
                    2 or 4 => cabin ? Glass : paint,
                    3 => cabin && Steep(a[3], b[3]) ? Glass : paint,
                    _ => paint,
                };
                kit.Quad(a[k], a[k1], b[k1], b[k], colour, inside);
            }
        }
        // The panels leave the tube open at both ends; these two polygons close the tail and the
        // nose.
        kit.Polygon(rings[0], paint, inside);
        kit.Polygon(rings[^1], paint, inside);

        var front = secs[^1]; var rear = secs[0];
        float zf = mid + front.U * half, zr = mid + rear.U * half;
        // Halfway between the nose's floor and belt, plus 6 cm: with 0.26 and 0.60 the lamps sit
        // 0.49 m above the ground.
        float lampY = ground + (front.Floor + front.Belt) * 0.5f + 0.06f;
        float hwF = width * front.BeltWidth;
        // Lamps and grille on the nose, lamps on the tail.
        if ((style.Extras & BodyExtras.RoundLamps) != 0)
            for (int side = -1; side <= 1; side += 2) kit.DrumZ(new Vec3(side * hwF * 0.66f, lampY, zf + 0.02f), 0.11f, 0.06f, 10, Headlamp);
        else
            for (int side = -1; side <= 1; side += 2) kit.Box(new Vec3(side * hwF * 0.66f, lampY, zf + 0.015f), new Vec3(hwF * 0.42f, 0.1f, 0.05f), Headlamp);
        kit.Box(new Vec3(0, lampY - 0.1f, zf + 0.012f), new Vec3(hwF * 0.62f, 0.14f, 0.04f), (style.Extras & BodyExtras.Chrome) != 0 ? ChromeColour : Trim);
        float tailY = ground + (rear.Floor + rear.Belt) * 0.5f + 0.1f, hwR = width * rear.BeltWidth;
        for (int side = -1; side <= 1; side += 2) kit.Box(new Vec3(side * hwR * 0.7f, tailY, zr - 0.015f), new Vec3(hwR * 0.4f, 0.09f, 0.05f), Taillamp);
        // Bumpers.
        var bumper = (style.Extras & BodyExtras.Chrome) != 0 ? ChromeColour : Trim;
        kit.Box(new Vec3(0, ground + front.Floor + 0.06f, zf + 0.04f), new Vec3(hwF * 2f, 0.12f, 0.1f), bumper);
        kit.Box(new Vec3(0, ground + rear.Floor + 0.06f, zr - 0.04f), new Vec3(hwR * 2f, 0.12f, 0.1f), bumper);

        // The livery's stripe over the bonnet, roof and boot.
        var top = secs.OrderByDescending(x => x.Roof).First();
        float roofY = ground + top.Roof;
        var bonnet = secs.Where(x => !x.HasCabin && x.U > 0).ToArray();
        if (bonnet.Length > 0)
        {
            // The stripe is one level slab at the highest bonnet belt. Its centre is 4.5 cm up and
            // it is 2 cm thick, so its underside clears the 3 cm crown from Ring by 5 mm.
            float y = ground + bonnet.Max(x => x.Belt) + 0.045f;
            float z0 = mid + bonnet.Min(x => x.U) * half, z1 = zf - 0.05f;
            // With a single bonnet section at the nose, z1 − z0 is −0.05, so the minimum keeps the
            // box a positive length.
            kit.Box(new Vec3(0, y, (z0 + z1) / 2), new Vec3(0.36f, 0.02f, MathF.Max(0.1f, z1 - z0)), style.Stripe);
        }
        var cabinSecs = secs.Where(x => x.HasCabin).ToArray();
        if (cabinSecs.Length > 0)
        {
            // Keeps only cabin sections within 3 cm of the highest roof, so the level stripe stays
            // off sloping screens. With roofs of 1.30, 1.42 and 1.40 the first is dropped. The
            // highest section must itself have a cabin, or Min could meet an empty set.
            var flat = cabinSecs.Where(x => x.Roof >= top.Roof - 0.03f).ToArray();
            float z0 = mid + flat.Min(x => x.U) * half, z1 = mid + flat.Max(x => x.U) * half;
            kit.Box(new Vec3(0, roofY + 0.012f, (z0 + z1) / 2), new Vec3(0.36f, 0.02f, MathF.Max(0.2f, z1 - z0 - 0.1f)), style.Stripe);
        }
        // A side band along the doors.
        {
            var side = secs.Where(x => x.U > -1.3f && x.U < 1.3f).ToArray();
            if (side.Length > 1)
            {
                float z0 = mid + side.First().U * half, z1 = mid + side.Last().U * half;
                // The band is level, at the average over these sections of the height 55% of the
                // way from floor to belt.
                float y = ground + side.Average(x => x.Floor + (x.Belt - x.Floor) * 0.55f);
                for (int sgn = -1; sgn <= 1; sgn += 2)
                    kit.Box(new Vec3(sgn * (width + 0.004f), y, (z0 + z1) / 2), new Vec3(0.012f, 0.09f, z1 - z0), style.Stripe);
            }
        }
        // Mirrors.
        var screen = secs.FirstOrDefault(x => x.HasCabin && x.U > 0);
        // FirstOrDefault on a struct yields all zeros when nothing matches, and then HasCabin is
        // false; this test therefore also covers a body with no cabin section ahead of the middle.
        if (screen.HasCabin)
        {
            float y = ground + screen.Belt + 0.08f, z = mid + screen.U * half - 0.1f, x = width * screen.BeltWidth + 0.06f;
            for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * x, y, z), new Vec3(0.12f, 0.09f, 0.06f), paint);
        }
        if ((style.Extras & BodyExtras.Number) != 0)
        {
            float z = mid + 0.05f * half, y = ground + (secs[secs.Length / 2].Floor + secs[secs.Length / 2].Belt) * 0.5f + 0.05f;
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                // Offsets from the side grow from 0.004 for the band to 0.008 for the disc and
                // 0.018 for the figure, so each layer shows over the one beneath.
                kit.DrumX(new Vec3(sgn * (width + 0.008f), y, z), 0.22f, 0.012f, 16, Color.White);
                kit.Box(new Vec3(sgn * (width + 0.018f), y, z), new Vec3(0.01f, 0.2f, 0.05f), Trim);
                // The figure's flag points to the front on the left side and to the back on the right, so both read the same way.
                kit.Box(new Vec3(sgn * (width + 0.018f), y + 0.07f, z + 0.03f * sgn), new Vec3(0.01f, 0.05f, 0.09f), Trim);
            }
        }
        if ((style.Extras & BodyExtras.Spoiler) != 0)
        {
            float y = ground + rear.Belt + 0.14f, z = zr + 0.18f;
            kit.Box(new Vec3(0, y, z), new Vec3(width * 1.9f, 0.05f, 0.3f), style.Stripe);
            // The posts reach from 1 cm below the belt to inside the blade, leaving no gap at
            // either end. Moving the blade or changing its height means resizing them.
            for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * width * 0.7f, y - 0.08f, z), new Vec3(0.05f, 0.14f, 0.16f), Trim);
        }
        if ((style.Extras & BodyExtras.Wing) != 0)
        {
            float y = ground + rear.Belt + 0.34f, z = zr + 0.22f;
            kit.Box(new Vec3(0, y, z), new Vec3(width * 2f, 0.04f, 0.36f), Trim);
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                kit.Box(new Vec3(sgn * width * 0.55f, y - 0.17f, z), new Vec3(0.05f, 0.32f, 0.18f), Trim);
                kit.Box(new Vec3(sgn * width * 1.0f, y + 0.02f, z), new Vec3(0.03f, 0.16f, 0.42f), style.Stripe);
            }
        }
        if ((style.Extras & BodyExtras.RoofScoop) != 0)
            kit.Box(new Vec3(0, roofY + 0.06f, mid + (cabinSecs.Length > 0 ? cabinSecs.Average(x => x.U) : 0) * half + 0.2f), new Vec3(0.4f, 0.1f, 0.35f), paint);
        if ((style.Extras & BodyExtras.LightPod) != 0)
        {
            float y = ground + front.Belt + 0.12f, z = zf - 0.12f;
            kit.Box(new Vec3(0, y - 0.05f, z - 0.03f), new Vec3(hwF * 1.7f, 0.05f, 0.06f), Trim);
            for (int k = 0; k < 4; k++)
            {
                // The factors −1.5, −0.5, 0.5 and 1.5 space four lamps evenly about the centre
                // line.
                float x = (-1.5f + k) * hwF * 0.42f;
                kit.DrumZ(new Vec3(x, y + 0.04f, z), 0.085f, 0.08f, 10, Trim);
                // The lens is smaller than its housing and set further forward, so a dark rim
                // shows around it.
                kit.DrumZ(new Vec3(x, y + 0.04f, z + 0.045f), 0.07f, 0.02f, 10, Headlamp);
            }
        }
        if ((style.Extras & BodyExtras.RoofRack) != 0)
        {
            var flat = cabinSecs.Where(x => x.Roof >= top.Roof - 0.03f).ToArray();
            float z0 = mid + flat.Min(x => x.U) * half + 0.05f, z1 = mid + flat.Max(x => x.U) * half - 0.05f;
            float hr = width * top.RoofWidth - 0.05f;
            for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * hr, roofY + 0.09f, (z0 + z1) / 2), new Vec3(0.05f, 0.05f, z1 - z0), Trim);
            for (int k = 0; k < 4; k++) kit.Box(new Vec3(0, roofY + 0.09f, z0 + (z1 - z0) * k / 3f), new Vec3(hr * 2, 0.04f, 0.04f), Trim);
            kit.Box(new Vec3(0, roofY + 0.13f, z1 - 0.05f), new Vec3(hr * 1.6f, 0.08f, 0.08f), Trim);
            for (int k = 0; k < 4; k++) kit.DrumZ(new Vec3((-1.5f + k) * hr * 0.45f, roofY + 0.2f, z1 - 0.02f), 0.07f, 0.06f, 10, Headlamp);
        }
        if ((style.Extras & BodyExtras.BullBar) != 0)
        {
            float y = ground + front.Floor + 0.3f, z = zf + 0.16f;
            for (int sgn = -1; sgn <= 1; sgn += 2) kit.Box(new Vec3(sgn * hwF * 0.55f, y, z), new Vec3(0.06f, 0.5f, 0.06f), Trim);
            kit.Box(new Vec3(0, y + 0.22f, z), new Vec3(hwF * 1.3f, 0.06f, 0.06f), Trim);
            kit.Box(new Vec3(0, y - 0.12f, z), new Vec3(hwF * 1.5f, 0.06f, 0.06f), Trim);
        }
        if ((style.Extras & BodyExtras.SpareWheel) != 0)
        {
            float y = ground + (rear.Floor + rear.Belt) * 0.5f + 0.12f;
            kit.DrumZ(new Vec3(0, y, zr - 0.14f), s.WheelRadius, 0.22f, 14, Tyre);
            kit.DrumZ(new Vec3(0, y, zr - 0.26f), s.WheelRadius * 0.55f, 0.02f, 12, style.Rims ?? ChromeColour);
        }
        if ((style.Extras & BodyExtras.Flares) != 0)
        {
            foreach (var z in new[] { s.FrontAxle, s.RearAxle })
                for (int sgn = -1; sgn <= 1; sgn += 2)
                {
                    // Two wheel radii above the ground is the top of a tyre at rest; the arch is
                    // centred 6 cm above that.
                    float y = ground + s.WheelRadius * 2f + 0.06f;
                    kit.Box(new Vec3(sgn * (s.HalfTrack + Outset(style) + 0.02f), y, z), new Vec3(style.WheelWidth + 0.12f, 0.07f, s.WheelRadius * 2.3f), Trim);
                }
        }
        return kit.Build(style.Name + " body");
    }

    /// <summary>How far outboard of its hub a wheel is drawn: its outer face just proud of the body's side.</summary>
    public static float Outset(BodyStyle style) => MathF.Max(0f, style.WidthMargin + 0.03f - style.WheelWidth * 0.5f);

    /// <summary>
    /// Compares rise with run, ignoring sign, so front and rear screens both count; the limit is
    /// about 19 degrees. On the Bison, the drop from roof 1.90 to crown 1.15 over 0.34 m is steep
    /// and becomes glass, while its 0.04 m rise along 2.31 m of roof stays paint.
    /// </summary>
    private static bool Steep(Vec3 a, Vec3 b)
    {
        var d = b - a;
        return MathF.Abs(d.Y) > 0.35f * MathF.Abs(d.Z);
    }

    /// <summary>A wheel facing along x: the tyre, the rim and spokes that show it turning.</summary>
    public static Mesh Wheel(BodyStyle style, CarSettings s)
    {
        var kit = new MeshKit();
        float r = s.WheelRadius, w = style.WheelWidth;
        var rim = style.Rims ?? new Color(0.72f, 0.74f, 0.76f, 1f);
        kit.DrumX(Vec3.Zero, r, w, 14, Tyre);
        kit.DrumX(Vec3.Zero, r * 0.64f, w + 0.02f, 12, rim);
        // Three bars through the hub, 60 degrees apart, give six spokes. Each reaches 0.575 of the
        // radius, inside the rim's 0.64, and is slightly wider than the rim so that it stands out
        // on both faces.
        for (int k = 0; k < 3; k++)
        {
            var rot = Quat.CreateFromAxisAngle(Vec3.UnitX, k * MathF.PI / 3f);
            kit.Box(Vec3.Zero, new Vec3(w + 0.035f, r * 1.15f, 0.055f), Trim, rot);
        }
        kit.DrumX(Vec3.Zero, r * 0.16f, w + 0.05f, 8, rim);
        return kit.Build(style.Name + " wheel");
    }

    /// <summary>
    /// A car's looks under <paramref name="parent"/>: the body and four wheel nodes, with <see cref="WheelVisuals"/>
    /// that turns and steers them with the car above it (none in the garage: there the wheels stand at rest).
    /// </summary>
    public static SceneNode Build(World world, SceneNode? parent, BodyStyle style, CarSettings s, Mesh? body = null, Mesh? wheel = null)
    {
        // Passing ready meshes lets many copies of a car share them, as GarageFleet does. They
        // must come from the same style and settings, because the wheel positions below are worked
        // out from s.
        body ??= Body(style, s);
        wheel ??= Wheel(style, s);
        var root = world.CreateNode("Body", parent);
        var shell = world.CreateNode("Shell", root);
        Primitives.Attach(shell, body, Color.White, style.Name);
        var wheels = new SceneNode[4];
        // Hub height in the car's frame, equal to WheelRadius − RideHeight. For the Bison it is
        // about −0.262, and a radius of 0.38 below that is −0.642, the ground level used by Body.
        float y = s.MountHeight - s.SuspensionLength + s.Mass * 9.81f * 0.25f / s.SpringRate;
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            // Indices run front left, front right, rear left, rear right: the first two are front
            // and even ones are left. The names array follows the same order.
            bool front = i < 2, left = (i & 1) == 0;
            var node = world.CreateNode(names[i], root);
            node.LocalPosition = new Vec3(left ? -s.HalfTrack : s.HalfTrack, y, front ? s.FrontAxle : s.RearAxle);
            Primitives.Attach(node, wheel, Color.White, style.Name + " wheel");
            wheels[i] = node;
        }
        // The nodes stand at the hubs, so the sideways shift is handed over separately. For the
        // Bison it is 0.16 + 0.03 − 0.15 = 0.04, which puts the tyre's outer face 3 cm beyond the
        // body's side.
        root.AddComponent<WheelVisuals>(v => { v.wheels = wheels; v.outset = Outset(style); });
        return root;
    }
}
