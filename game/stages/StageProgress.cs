using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>
/// Follows the car along the road's midline: remembers the last point passed, and on the reset action puts the car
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
    // The point passed at the last put-back, and how many put-backs in a row found the car no further on.
    private int putBackAt = -1;
    private int putBacksHere;

    /// <summary>How far past the stuck spot, in metres, each further put-back at the same place sets the car.</summary>
    public float stepPast = 12f;

    public override void OnFixedStep(float dt)
    {
        Track();
        if (car == null || midline.Length == 0) return;
        bool offTheWorld = !car.HeightAt(car.Position.X, car.Position.Z, out _);
        // A parked car has finished: it stays where it stopped unless it falls off the world.
        if (Stranded() && !car.Parked) stranded += dt; else stranded = 0f;
        if (stranded >= recoverAfter || offTheWorld)
        {
            // The same spot again with no way gained: setting it behind would loop for ever on a climb it cannot make,
            // so it goes past the spot, a little further each time.
            putBacksHere = putBackAt >= 0 && LastPassed <= putBackAt ? putBacksHere + 1 : 0;
            putBackAt = LastPassed;
            if (putBacksHere > 0) LastPassed = PointAhead(LastPassed, stepPast * putBacksHere);
            Log.Info($"{car.Name} is put back on the road at point {LastPassed}");
            ResetCar(putBacksHere > 0 ? 0 : resetBack);
            if (putBacksHere > 0) putBackAt = LastPassed;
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
        if (input.ActionDown(GameAction.Reset)) ResetCar();
    }

    /// <summary>Forgets the way travelled, for a car set back at the start of the road.</summary>
    public void Restart() => StartAt(0);

    /// <summary>Counts the road as passed up to midline point <paramref name="point"/>, for a car that starts there.</summary>
    public void StartAt(int point) { LastPassed = System.Math.Clamp(point, 0, System.Math.Max(0, midline.Length - 1)); stranded = 0f; putBackAt = -1; putBacksHere = 0; }

    /// <summary>Puts the car back on the road at the last point passed, at rest and facing along the road.</summary>
    public void ResetCar() => ResetCar(resetBack);

    private void ResetCar(int back)
    {
        if (car == null || midline.Length < 2) return;
        int i = System.Math.Clamp(LastPassed - back, 0, midline.Length - 2);
        var a = midline[i]; var b = midline[i + 1];
        car.Reset(a, StageGeometry.HeadingOf(b - a));
        Resets++;
    }

    private int PointAhead(int i, float metres) => PointAhead(midline, i, metres);

    /// <summary>The midline point at least <paramref name="metres"/> along the road from point <paramref name="i"/>, short of the last.</summary>
    public static int PointAhead(IReadOnlyList<Vec3> midline, int i, float metres)
    {
        float gone = 0f;
        while (i < midline.Count - 2 && gone < metres)
        {
            var a = midline[i]; var b = midline[i + 1];
            gone += new Vec2(b.X - a.X, b.Z - a.Z).Length();
            i++;
        }
        return i;
    }
}
