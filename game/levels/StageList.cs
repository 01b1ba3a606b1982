using Rallyline.Game.Stages;

namespace Rallyline.Game.Levels;

/// <summary>A stage as the menus list it: its number and name.</summary>
public sealed record StageEntry(int Number, string Name, StageData Data);

/// <summary>The numbered stages the game carries, in play order; the menus build their lists from it.</summary>
public static class StageList
{
    private static readonly Lazy<IReadOnlyList<StageEntry>> all = new(() =>
        StageFiles.Carried.Where(f => f.Data.Number > 0 && !f.Data.IsChallenge)
            .Select(f => new StageEntry(f.Data.Number, f.Data.Name, f.Data))
            .GroupBy(e => e.Number).Select(g => g.First())
            .OrderBy(e => e.Number).ToList());

    public static IReadOnlyList<StageEntry> All => all.Value;

    public static int Count => All.Count;

    public static StageEntry? Find(int number)
    {
        foreach (var s in All) if (s.Number == number) return s;
        return null;
    }
}
