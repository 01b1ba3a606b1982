using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>A stage as the menus list it: its number, name and the carried file it is built from.</summary>
public sealed record StageEntry(int Number, string Name, string File, StageData Data);

/// <summary>The numbered stages the game carries, in play order; the menus build their lists from it.</summary>
public static class StageList
{
    private static readonly Lazy<IReadOnlyList<StageEntry>> all = new(Read);

    public static IReadOnlyList<StageEntry> All => all.Value;

    public static int Count => All.Count;

    public static StageEntry? Find(int number)
    {
        foreach (var s in All) if (s.Number == number) return s;
        return null;
    }

    private static IReadOnlyList<StageEntry> Read()
    {
        var list = new List<StageEntry>();
        foreach (var resource in typeof(StageContent).Assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("stages/", StringComparison.Ordinal) || !resource.EndsWith(".json", StringComparison.Ordinal)) continue;
            var file = resource["stages/".Length..^".json".Length];
            try
            {
                var (data, _) = StageContent.Load(file);
                if (data.Number > 0 && !data.IsChallenge) list.Add(new StageEntry(data.Number, data.Name, file, data));
            }
            catch (StageDataException ex) { Log.Error($"Stage \"{file}\" left out of the menus: {ex.Message}"); }
        }
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        // Two files claiming one number: the first keeps it.
        for (int i = list.Count - 1; i > 0; i--)
            if (list[i].Number == list[i - 1].Number)
            {
                Log.Error($"Stages \"{list[i - 1].File}\" and \"{list[i].File}\" both claim number {list[i].Number}; \"{list[i].File}\" is left out");
                list.RemoveAt(i);
            }
        return list;
    }
}
