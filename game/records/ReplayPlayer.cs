using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Records;

/// <summary>
/// Plays a kept run back on its own car: the recorded inputs and put-backs drive the car step by step, as they did
/// when it was driven, so what is seen is the run itself. Once, when the replay opens, the whole run is driven ahead
/// and the car's state is kept every second; a seek puts the car back to the kept state before the point and drives
/// on from there, so it costs at most a second of steps wherever it lands.
/// </summary>
public sealed class ReplayPlayer : Component, ICarDriver
{
    /// <summary>Steps between kept states: one second of driving.</summary>
    public const int KeepEvery = Car.StepRate;
    /// <summary>The speeds the player steps through, slowest first.</summary>
    public static readonly float[] Speeds = { 0.125f, 0.25f, 0.5f, 1f, 2f, 4f };

    public Car? car;
    public CarInput[] inputs = [];
    public GhostReset[] resets = [];
    /// <summary>The run's time and split times, seconds, for the HUD.</summary>
    public float time;
    public float[] splits = [];

    private readonly List<CarSnapshot> kept = new();
    private long baseSteps;
    private double owed;
    private int speedIndex = 3;

    public bool Prepared { get; private set; }
    public bool Paused { get; set; }
    public float Speed => Speeds[speedIndex];
    /// <summary>Steps of the run played so far.</summary>
    public long Position => car == null ? 0 : car.Steps - baseSteps;
    public long Length => inputs.Length;
    /// <summary>Seconds into the run.</summary>
    public float Seconds => Position * Car.StepTime;
    public float LengthSeconds => Length * Car.StepTime;
    public bool AtEnd => Position >= Length;

    /// <summary>
    /// A car of the run's settings, on the stage's ground, set at the run's start, played by a new player; not
    /// stepped by the world, only by the player.
    /// </summary>
    public static ReplayPlayer Attach(World world, CarSettings settings, ISurfaceProbe? surface, CarReset start, CarInput[] inputs, GhostReset[] resets, string name = "Replay")
    {
        var node = world.CreateNode(name);
        var player = node.AddComponent<ReplayPlayer>(p => { p.inputs = inputs; p.resets = resets; });
        var car = node.AddComponent<Car>(c => { c.Ghost = true; c.Settings = settings.Clone(); });
        car.Enabled = false;
        car.Surface = surface;
        car.Driver = player;
        car.Reset(start.At, start.Heading, start.OnGround);
        player.car = car;
        return player;
    }

    /// <summary>Drives the whole run once, keeping the car's state every <see cref="KeepEvery"/> steps, and goes back to its start.</summary>
    public void Prepare()
    {
        if (car == null) return;
        baseSteps = car.Steps;
        kept.Clear();
        kept.Add(CarSnapshot.Take(car));
        while (Position < Length)
        {
            Advance(1);
            if (Position % KeepEvery == 0) kept.Add(CarSnapshot.Take(car));
        }
        kept[0].Restore(car);
        Prepared = true;
    }

    /// <summary>Puts the replay at <paramref name="step"/> steps into the run (clamped to the run).</summary>
    public void Seek(long step)
    {
        if (car == null || kept.Count == 0) return;
        step = System.Math.Clamp(step, 0, Length);
        int k = (int)System.Math.Min(step / KeepEvery, kept.Count - 1);
        kept[k].Restore(car);
        Advance(step - Position);
        owed = 0;
    }

    public void SeekSeconds(float seconds) => Seek((long)System.Math.Round(seconds / Car.StepTime));

    /// <summary>One frame's worth of steps forward or back (while paused).</summary>
    public void StepFrame(int direction) => Seek(Position + direction * (long)System.Math.Round(GameLoop.FixedFrameTime / Car.StepTime));

    public void Faster() => speedIndex = System.Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = System.Math.Max(0, speedIndex - 1);

    public override void OnFrame()
    {
        if (!Prepared || Paused || AtEnd) return;
        // Replays run on real time, so a pause of the game's clock never stands in their way.
        owed += World.Clock.UnscaledDeltaTime * Speed / Car.StepTime;
        long n = (long)owed;
        owed -= n;
        Advance(System.Math.Min(n, Length - Position));
    }

    private void Advance(long n)
    {
        if (car == null) return;
        for (long i = 0; i < n; i++)
        {
            // The put-backs due before this step, as the run had them.
            long at = car.Steps;
            foreach (var r in resets)
                if (r.afterSteps == at) car.Reset(new Vec3(r.x, r.y, r.z), r.heading, r.onGround);
            car.Step(Car.StepTime);
        }
    }

    public CarInput Drive(Car c, float dt)
    {
        long i = c.Steps - baseSteps;
        return i >= 0 && i < inputs.Length ? inputs[i] : new CarInput(0f, 0f, 0f, true);
    }

    /// <summary>The split the run had passed by now, and how many.</summary>
    public int SplitsPassed => splits.Count(s => s <= Seconds + 1e-4f);
}
