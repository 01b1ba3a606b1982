/*
 * Lets an autopilot drive a car along a straight 500 m line through two trigger boxes and checks
 * the stage time that results. The box at z = 20 switches on the node that carries the timer, and
 * the box at z = 420 is that node. The test steps the world itself, notes from outside the frame
 * in which each crossing shows, and compares the difference with the saved record, the leaderboard
 * entry and the label.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;
using Timer = Rallyline.Game.Records.Timer;

namespace Game.Tests;

/// <summary>A whole run: the car drives itself through the start gate to the finish line, which times it.</summary>
public class StageRunTests
{
    private const float Dt = 1f / 120f;

    private static BoxCollider Gate(World world, string name, float z)
    {
        var node = world.CreateNode(name);
        node.Position = new Vec3(0, 1, z);
        return node.AddComponent<BoxCollider>(c => { c.Size = new Vec3(14, 4, 1); c.IsTrigger = true; });
    }

    [Fact]
    public void Driving_through_start_and_finish_sets_the_record_and_submits_it()
    {
        var world = new World();
        var prefs = new PrefStore();
        var boards = new LocalLeaderboards();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(boards);

        var terrain = world.CreateNode("Terrain");
        terrain.Position = new Vec3(-200, 0, -50);
        terrain.AddComponent<TerrainTile>(t => t.Size = new Vec3(400, 10, 600)).SetHeights(2, new float[4]);

        world.CreateNode("Leaderboard").AddComponent<leaderboard1>();
        var label = world.CreateNode("TimerText").AddComponent<Label>();

        // The timer waits switched off until the start gate switches it on.
        var finish = Gate(world, "Finish", 420f);
        // Switched off before the Timer is attached, so the timer cannot begin while the car is
        // still short of the start gate.
        finish.Node.SetActive(false);
        var timer = finish.Node.AddComponent<Timer>(t => t.timerText = label);
        var start = Gate(world, "Start", 20f);
        start.Node.AddComponent<StartTimer>(t => { t.fast = finish.Node; t.slow = label.Node; });

        // 251 points 2 m apart reach z = 500, so the pilot still has 80 m of line left when it
        // crosses the finish at 420.
        var line = Enumerable.Range(0, 251).Select(i => new Vec3(0, 0, i * 2f)).ToList();
        var pilot = new Autopilot(line);
        var car = Car.Spawn(world, Vec3.Zero, 0f, driver: pilot);

        float crossedStart = float.NaN, crossedFinish = float.NaN;
        // Capped at 7200 frames, one simulated minute, so a car that gets stuck fails the asserts
        // instead of hanging the run.
        for (int i = 0; i < 120 * 60 && !(pilot.Finished && car.Speed < 0.5f); i++)
        {
            world.Frame(Dt);
            // NaN means not seen yet, so only the first frame of each crossing is kept.
            if (float.IsNaN(crossedStart) && finish.Node.ActiveSelf) crossedStart = world.Clock.Time;
            if (float.IsNaN(crossedFinish) && timer.finished) crossedFinish = world.Clock.Time;
        }

        Assert.True(timer.finished, "the finish line never saw the car");
        // With nothing saved the default of -1 falls outside both ranges below.
        float best = prefs.GetFloat("FastestTime", -1f);
        // The timer counts from its first frame after the start gate, to the frame the car reached the line.
        Assert.InRange(best, crossedFinish - crossedStart - 2 * Dt, crossedFinish - crossedStart + 2 * Dt);
        Assert.InRange(best, 8f, 40f);
        Assert.Equal((long)StageTimer<leaderboard1>.Score(best), boards.Best("themeadows"));
        Assert.Single(boards.Scores("themeadows"));
        Assert.StartsWith("0:", label.Text);
    }
}
