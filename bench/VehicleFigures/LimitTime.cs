using Rallyline.Game.Stages;
using Rallyline.Vehicle;

namespace Rallyline.VehicleFigures;

/// <summary>What a car does on one surface, measured on flat ground.</summary>
public sealed record SurfaceFigures(string Surface, float ZeroTo100, float Braking100, float BrakingLocked, float CorneringG, float CoastingG, List<(float Speed, float Accel)> Acceleration)
{
    public float BrakingDecel => ProvingGround.Kmh100 * ProvingGround.Kmh100 / (2f * Braking100);

    /// <summary>Full-throttle acceleration at <paramref name="speed"/>, from the measured run.</summary>
    public float AccelAt(float speed)
    {
        var a = Acceleration;
        if (a.Count == 0) return 0f;
        if (speed <= a[0].Speed) return a[0].Accel;
        for (int i = 1; i < a.Count; i++)
            if (speed <= a[i].Speed)
            {
                float t = (speed - a[i - 1].Speed) / MathF.Max(a[i].Speed - a[i - 1].Speed, 1e-3f);
                return a[i - 1].Accel + (a[i].Accel - a[i - 1].Accel) * t;
            }
        return MathF.Max(0f, a[^1].Accel);
    }

    public static SurfaceFigures Measure(CarSettings car, string surface)
    {
        var curve = new List<(float, float)>();
        float t = new ProvingGround(car, surface).TimeTo(ProvingGround.Kmh100);
        new ProvingGround(car, surface).TimeTo(70f, 60f, curve);
        float brake = new ProvingGround(car, surface).StoppingDistance(ProvingGround.Kmh100);
        float locked = new ProvingGround(car, surface).StoppingDistance(ProvingGround.Kmh100, antiLock: false);
        float corner = new ProvingGround(car, surface).SteadyCornering(50f, out _);
        float coast = new ProvingGround(car, surface).CoastingDeceleration(ProvingGround.Kmh100);
        // Smooth out the gear changes: the curve is the best the car holds over a second.
        var smooth = new List<(float, float)>();
        for (int i = 0; i < curve.Count; i++)
        {
            float sum = 0f; int n = 0;
            for (int k = System.Math.Max(0, i - 5); k <= System.Math.Min(curve.Count - 1, i + 5); k++) { sum += curve[k].Item2; n++; }
            smooth.Add((curve[i].Item1, sum / n));
        }
        return new SurfaceFigures(surface, t, brake, locked, corner, coast, smooth);
    }
}

/// <summary>
/// The stage time the car's own figures allow along the midline: each point's speed capped by the cornering the car
/// holds on that surface (and by leaving the ground over a crest), reached with its measured acceleration and left
/// with its measured braking, slopes included.
/// </summary>
public static class LimitTime
{
    public static float Of(StageRun run, Func<string, SurfaceFigures> figures)
    {
        var ap = run.Autopilot!;
        int n = ap.Count;
        var cap = new float[n];
        var fig = new SurfaceFigures[n];
        for (int i = 0; i < n; i++)
        {
            fig[i] = figures(run.Car.Surface!.SurfaceAt(ap.PathPoint(i)).Name);
            float lateral = fig[i].CorneringG * 9.81f;
            float v = MathF.Sqrt(lateral / MathF.Max(ap.CurvatureAt(i), 1e-5f));
            if (ap.BendAt(i) < 0f) v = MathF.Min(v, MathF.Sqrt(9.81f / -ap.BendAt(i)));
            cap[i] = MathF.Min(v, 70f);
        }
        float from = MathF.Max(0f, run.StartLine - 8f), to = run.FinishLine;
        int first = 0; while (first < n - 1 && ap.DistanceAt(first) < from) first++;
        int last = first; while (last < n - 1 && ap.DistanceAt(last) < to) last++;
        var v2 = new float[n];
        v2[first] = 0f;
        for (int i = first; i < last; i++)
        {
            float ds = ap.DistanceAt(i + 1) - ap.DistanceAt(i);
            float v = MathF.Sqrt(v2[i]);
            float a = fig[i].AccelAt(v) - 9.81f * ap.GradeAt(i);
            v2[i + 1] = MathF.Min(cap[i + 1] * cap[i + 1], MathF.Max(0f, v2[i] + 2f * a * ds));
        }
        for (int i = last - 1; i >= first; i--)
        {
            float ds = ap.DistanceAt(i + 1) - ap.DistanceAt(i);
            float b = fig[i].BrakingDecel + 9.81f * ap.GradeAt(i);
            v2[i] = MathF.Min(v2[i], v2[i + 1] + 2f * MathF.Max(1f, b) * ds);
        }
        double time = 0;
        for (int i = first; i < last; i++)
        {
            float ds = ap.DistanceAt(i + 1) - ap.DistanceAt(i);
            float v = 0.5f * (MathF.Sqrt(v2[i]) + MathF.Sqrt(v2[i + 1]));
            time += ds / MathF.Max(v, 0.5f);
        }
        return (float)time;
    }
}
