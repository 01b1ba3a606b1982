using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>The scene a stage is reached by: the career grid, time attack, the large-button selection or the weekly challenge.</summary>
public enum StageVariant { Level, Stage, Lv, Challenge }

/// <summary>What a stage scene holds once its ground, road, car, gates and HUD stand, for the subsystems that add their pieces to it.</summary>
public sealed class StageSceneContext
{
    public required World World { get; init; }
    public required StageData Data { get; init; }
    public required StageAssets Assets { get; init; }
    public required string SceneName { get; init; }
    public required StageVariant Variant { get; init; }
    public required StageRun Run { get; init; }
    public required Car Car { get; init; }
    /// <summary>The start gate (its trigger is the start line) and the finish gate (its trigger carries the timer).</summary>
    public required SceneNode Start { get; init; }
    public required SceneNode Finish { get; init; }
    /// <summary>The HUD's canvas; pieces add their boxes under it.</summary>
    public required Canvas Hud { get; init; }
    public required IReadOnlyList<Vec3> Midline { get; init; }
}

/// <summary>
/// The pieces each subsystem adds to every stage scene (records, results, coins, minimap …), applied in the order
/// they were added once the stage's own nodes stand. Adding a piece under a name already used replaces it.
/// </summary>
public static class StageParts
{
    private static readonly List<(string name, Action<StageSceneContext> add)> parts = new();
    private static readonly object gate = new();

    public static void Add(string name, Action<StageSceneContext> add)
    {
        lock (gate)
        {
            int i = parts.FindIndex(p => p.name == name);
            if (i >= 0) parts[i] = (name, add); else parts.Add((name, add));
        }
    }

    public static IReadOnlyList<string> Names { get { lock (gate) return parts.Select(p => p.name).ToList(); } }

    /// <summary>Adds every piece; one that fails is logged and the others still go in, as a scene author's broken piece would.</summary>
    /// <summary>Adds every piece to the stage; gives the one that took longest, and how long, for the log.</summary>
    public static (string Name, double Ms) Apply(StageSceneContext context)
    {
        (string name, Action<StageSceneContext> add)[] snapshot;
        lock (gate) snapshot = parts.ToArray();
        (string, double) slowest = ("", 0);
        foreach (var (name, add) in snapshot)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { add(context); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"{context.Data.Name}: the stage piece \"{name}\" failed: {ex.GetType().Name}: {ex.Message}");
            }
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > slowest.Item2) slowest = (name, ms);
        }
        return slowest;
    }
}

/// <summary>The scene names of the stage variants and the selection each returns to.</summary>
public static class StageVariants
{
    /// <summary>"Level" + N, "Stage" + N, "Lv" + N, or "Challenge" + K.</summary>
    public static string SceneName(StageVariant variant, int number) => variant switch
    {
        StageVariant.Level => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StageVariant.Stage => "Stage" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StageVariant.Lv => "Lv" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "Challenge" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The menu a stage of this variant goes back to: the career grid, time attack, the large buttons, or Home.</summary>
    public static string SelectionScene(StageVariant variant) => variant switch
    {
        StageVariant.Level => "LevelSelection",
        StageVariant.Stage => "Levels",
        StageVariant.Lv => "LevelSelection_Mobile",
        _ => "Home",
    };
}
