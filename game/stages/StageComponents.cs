using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Platform.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>The surface under a wheel, as the stage's surface map reports it, with its row of the surface table.</summary>
public sealed class GripfieldProbe : ISurfaceProbe
{
    private static readonly SurfaceProperties[] byKind = BuildRows();
    private readonly Gripfield map;
    public GripfieldProbe(Gripfield map) { this.map = map; }

    private static SurfaceProperties[] BuildRows()
    {
        var rows = new SurfaceProperties[(int)SurfaceType.CUSTOM20 + 1];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = System.Enum.IsDefined((SurfaceType)i) ? SurfaceTable.Shipped[((SurfaceType)i).ToString()] : SurfaceTable.Shipped.Default;
        return rows;
    }

    /// <summary>The table's row for a surface kind.</summary>
    public static SurfaceProperties Of(SurfaceType type) => (uint)type < (uint)byKind.Length ? byKind[(int)type] : SurfaceTable.Shipped.Default;

    /// <summary>Grip of a surface kind as a share of tarmac's.</summary>
    public static float GripOf(SurfaceType type) => Of(type).Grip;

    public SurfaceProperties SurfaceAt(Vec3 worldPosition) => Of(map.GetSurfaceType(worldPosition));
}

/// <summary>
/// Follows the car along the road's midline: remembers the last point passed, and on R (or pad Y) puts the car
/// back there, facing along the road.
/// </summary>
public sealed class StageProgress : Component
{
    public Car? car;
    public Vec3[] midline = Array.Empty<Vec3>();
    /// <summary>How far back from the point passed the car is set down, in midline points.</summary>
    public int resetBack = 3;

    /// <summary>Index of the furthest midline point the car has reached near the road.</summary>
    public int LastPassed { get; private set; }
    public int Resets { get; private set; }

    private const float OnRoad = 12f;
    private const int Window = 40;

    /// <summary>Seconds the car may spend stranded (far off the road, on its roof, off the ground) before it is put back.</summary>
    public float recoverAfter = 4f;

    private float stranded;

    public override void OnFixedStep(float dt)
    {
        Track();
        if (car == null || midline.Length == 0) return;
        if (Stranded()) stranded += dt; else stranded = 0f;
        // Fallen off the world: no waiting.
        if (stranded >= recoverAfter || !car.HeightAt(car.Position.X, car.Position.Z, out _))
        {
            Log.Info($"{car.Name} is put back on the road at point {LastPassed}");
            ResetCar();
            stranded = 0f;
        }
    }

    private bool Stranded()
    {
        var p = car!.Position; var m = midline[LastPassed];
        float dx = p.X - m.X, dz = p.Z - m.Z;
        bool farOff = dx * dx + dz * dz > 35f * 35f;
        bool upsideDown = car.Up.Y < 0.25f;
        bool stuck = car.Speed < 0.5f && car.GroundedWheels < 3;
        return farOff || upsideDown || stuck;
    }

    /// <summary>Advances the point passed; only a car near the road moves it, so a shortcut across a bend never skips the road between.</summary>
    public void Track()
    {
        if (car == null || midline.Length == 0) return;
        var p = car.Position;
        int best = -1; float bestD = OnRoad * OnRoad;
        int end = System.Math.Min(midline.Length - 1, LastPassed + Window);
        for (int i = LastPassed; i <= end; i++)
        {
            float dx = midline[i].X - p.X, dz = midline[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best > LastPassed) LastPassed = best;
    }

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.R) || input.GetPadButtonDown(PadButton.Y)) ResetCar();
    }

    /// <summary>Forgets the way travelled, for a car set back at the start of the road.</summary>
    public void Restart() { LastPassed = 0; stranded = 0f; }

    /// <summary>Puts the car back on the road at the last point passed, at rest and facing along the road.</summary>
    public void ResetCar()
    {
        if (car == null || midline.Length < 2) return;
        int i = System.Math.Clamp(LastPassed - resetBack, 0, midline.Length - 2);
        var a = midline[i]; var b = midline[i + 1];
        car.Reset(a, StageGeometry.HeadingOf(b - a));
        Resets++;
    }
}

/// <summary>Chase camera behind the car; C (or pad Back) switches to the bonnet camera and back.</summary>
public sealed class ChaseCamera : Component
{
    public Car? car;
    public Camera? chase;
    public Camera? bonnet;
    public float distance = 7.5f;
    public float height = 2.8f;
    public float lookAhead = 6f;
    public float stiffness = 6f;

    private Vec3 smoothedBack = -Vec3.UnitZ;
    private bool placed;

    public bool BonnetView => bonnet is { Enabled: true };

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.C) || input.GetPadButtonDown(PadButton.Back)) Toggle();
    }

    public void Toggle()
    {
        if (chase == null || bonnet == null) return;
        bool toBonnet = !bonnet.Enabled;
        bonnet.Enabled = toBonnet;
        chase.Enabled = !toBonnet;
    }

    public override void OnLateFrame()
    {
        if (car == null || chase == null) return;
        var fwd = car.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vec3.UnitZ;
        fwd = Vec3.Normalize(fwd);
        float dt = MathF.Max(World.Clock.UnscaledDeltaTime, 0f);
        float k = placed ? 1f - MathF.Exp(-stiffness * dt) : 1f;
        smoothedBack = Vec3.Normalize(Vec3.Lerp(smoothedBack, -fwd, k));
        placed = true;
        var target = car.Position + new Vec3(0, 1.1f, 0);
        var eye = car.Position + smoothedBack * distance + new Vec3(0, height, 0);
        // Never look from under the ground.
        if (car.HeightAt(eye.X, eye.Z, out float ground) && eye.Y < ground + 1.2f) eye.Y = ground + 1.2f;
        var node = chase.Node;
        node.Position = eye;
        node.LookAt(target - smoothedBack * lookAhead);
    }
}

/// <summary>The speed and gear readout.</summary>
public sealed class SpeedReadout : Component
{
    public Car? car;
    public Label? label;
    private int shownSpeed = -1, shownGear = int.MinValue;

    public override void OnFrame()
    {
        if (car == null || label == null) return;
        int speed = (int)MathF.Round(MathF.Abs(car.ForwardSpeed) * 3.6f);
        if (speed == shownSpeed && car.Gear == shownGear) return;
        shownSpeed = speed; shownGear = car.Gear;
        Span<char> buffer = stackalloc char[32];
        if (TryFormatSpeed(speed, car.Gear, buffer, out int written)) label.SetText(buffer[..written]);
        else label.Text = SpeedText(speed, car.Gear);
    }

    /// <summary>The text of <see cref="SpeedText"/> written into <paramref name="destination"/>, without allocating.</summary>
    public static bool TryFormatSpeed(int kmh, int gear, Span<char> destination, out int written)
    {
        // By parts: the interpolated form was seen to allocate in the running stage.
        written = 0;
        const string unit = " km/h   ";
        var g = Gears[GearIndex(gear)];
        if (!kmh.TryFormat(destination, out int n, default, null) || destination.Length - n < unit.Length + g.Length) return false;
        unit.CopyTo(destination[n..]);
        g.CopyTo(destination[(n + unit.Length)..]);
        written = n + unit.Length + g.Length;
        return true;
    }

    private static int GearIndex(int gear) => System.Math.Clamp(gear + 1, 0, Gears.Length - 1);

    private static readonly string[] Gears = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8" };
    private static readonly Dictionary<int, string>[] cache = { new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };

    /// <summary>Texts are kept once made, so a steady readout allocates nothing.</summary>
    public static string SpeedText(int kmh, int gear)
    {
        int g = GearIndex(gear);
        if (!cache[g].TryGetValue(kmh, out var s)) cache[g][kmh] = s = $"{kmh} km/h   {Gears[g]}";
        return s;
    }
}

/// <summary>Hides its node a while after it was switched on (the start banner on the HUD).</summary>
public sealed class HideAfter : Component
{
    public float seconds = 2.5f;
    private float shownAt;
    public override void OnEnabled() => shownAt = World.Clock.Time;
    public override void OnFrame()
    {
        if (World.Clock.Time - shownAt >= seconds) Node.SetActive(false);
    }
}

/// <summary>Small geometry helpers of the stage scene.</summary>
public static class StageGeometry
{
    /// <summary>The heading (degrees, +z turned towards +x) of a horizontal direction.</summary>
    public static float HeadingOf(Vec3 direction) => MathF.Atan2(direction.X, direction.Z) * Angles.Rad2Deg;

    /// <summary>The point <paramref name="distance"/> metres along a polyline and the direction of travel there.</summary>
    public static (Vec3 point, Vec3 direction, int index) Along(IReadOnlyList<Vec3> line, float distance)
    {
        float travelled = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            var seg = line[i] - line[i - 1];
            var flat = new Vec3(seg.X, 0, seg.Z);
            float len = flat.Length();
            if (len < 1e-5f) continue;
            if (travelled + len >= distance)
                return (line[i - 1] + seg * ((distance - travelled) / len), flat / len, i);
            travelled += len;
        }
        var last = new Vec3(line[^1].X - line[^2].X, 0, line[^1].Z - line[^2].Z);
        return (line[^1], Vec3.Normalize(last), line.Count - 1);
    }

    /// <summary>Horizontal length of a polyline.</summary>
    public static float Length(IReadOnlyList<Vec3> line)
    {
        float s = 0f;
        for (int i = 1; i < line.Count; i++) s += new Vec2(line[i].X - line[i - 1].X, line[i].Z - line[i - 1].Z).Length();
        return s;
    }
}
