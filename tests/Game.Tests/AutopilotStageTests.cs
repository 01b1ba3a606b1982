using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>A whole stage by autopilot with the countdown in place: held until GO, timed from GO, parked after the finish.</summary>
public class AutopilotStageTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world;

    public AutopilotStageTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        var pieces = StageScene.Pieces();
        Countdown.AddPieces(pieces);
        StageScene.Register(world.Scenes, pieces);
    }

    public void Dispose() => DataFolder.Override(null);

    [Fact]
    public void The_car_waits_for_go_the_timer_starts_at_go_and_after_the_finish_the_car_stays_parked()
    {
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        var run = world.FindFirst<StageRun>()!;
        var countdown = world.FindFirst<Countdown>()!;
        var car = run.Car;
        world.Frame(Frame);
        var start = car.Position;
        var shown = new List<string>();
        while (!countdown.Started)
        {
            if (shown.Count == 0 || shown[^1] != countdown.label!.Text) shown.Add(countdown.label!.Text);
            Assert.False(run.Timer.Node.ActiveInHierarchy);
            world.Frame(Frame);
            Assert.True(Vec3.Distance(start, car.Position) < 0.05f, "the car moved before GO");
            Assert.True(world.Clock.Time < 4f);
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.InRange(world.Clock.Time, 2.95f, 3.1f);

        // The frame after GO shows: the timer takes it as its start, and the car has not moved yet.
        world.Frame(Frame);
        Assert.Equal("GO!", countdown.label!.Text);
        Assert.Equal(world.Clock.Time, run.Timer.startTime);
        Assert.True(Vec3.Distance(start, car.Position) < 0.05f);
        world.Frame(Frame);
        world.Frame(Frame);
        Assert.True(car.Speed > 0.1f, "the car did not pull away after GO");

        for (int f = 0; f < 60 * 240 && !run.Finished; f++) world.Frame(Frame);
        Assert.True(run.Finished);
        Assert.Equal(0, run.Progress.Resets);

        // Past the line the car stops within seconds and stays, in neutral, never rolling back.
        float backwards = 0f;
        int still = 0;
        for (int f = 0; f < 60 * 25; f++)
        {
            world.Frame(Frame);
            backwards = MathF.Max(backwards, -car.ForwardSpeed);
            still = car.Speed < 0.05f ? still + 1 : 0;
        }
        Assert.True(car.Parked);
        Assert.Equal(0, car.Gear);
        Assert.True(still > 60 * 5, $"the car is still moving at {car.Speed} m/s");
        Assert.True(backwards < 0.5f, $"rolled back at {backwards} m/s");
    }

    // A car that cannot get past a spot (a climb too steep for it) is stranded there again and again: set behind the
    // spot every time, it would loop for ever.
    [Fact]
    public void Stranded_again_at_the_same_spot_the_car_is_set_past_it_and_never_loops()
    {
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        var run = world.FindFirst<StageRun>()!;
        var car = run.Car;
        var progress = run.Progress;
        for (int f = 0; f < 60 * 8; f++) world.Frame(Frame);
        int stuckAt = progress.LastPassed;
        Assert.True(stuckAt > 20);

        int Nearest()
        {
            int best = 0; float bestD = float.MaxValue;
            for (int i = 0; i < run.Midline.Count; i++)
            {
                float dx = run.Midline[i].X - car.Position.X, dz = run.Midline[i].Z - car.Position.Z;
                if (dx * dx + dz * dz < bestD) { bestD = dx * dx + dz * dz; best = i; }
            }
            return best;
        }

        var setAt = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            // Stranded where it was last put: far off the road with no way gained.
            var m = run.Midline[progress.LastPassed];
            var side = Vec3.Normalize(Vec3.Cross(run.Midline[progress.LastPassed + 1] - m, Vec3.UnitY));
            car.Reset(m + side * 40f, car.Heading);
            int before = progress.Resets;
            for (int f = 0; f < 60 * 6 && progress.Resets == before; f++) world.Frame(Frame);
            Assert.Equal(before + 1, progress.Resets);
            setAt.Add(Nearest());
        }
        Assert.InRange(setAt[0], stuckAt - progress.resetBack - 1, stuckAt);
        for (int i = 1; i < setAt.Count; i++)
        {
            Assert.True(setAt[i] > stuckAt, $"put back at point {setAt[i]}, not past the spot at {stuckAt}");
            Assert.True(setAt[i] > setAt[i - 1], $"put back at {string.Join(", ", setAt)}");
        }
    }
}
