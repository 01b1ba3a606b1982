namespace Rallyline.Game.Levels;

/// <summary>One level of the career: whether it may be entered and the stars earned on it.</summary>
public sealed class LevelItem
{
    public bool unlocked;
    public int starAchieved;
}

/// <summary>The career's progress: the level unlocked last (zero-based) and one entry per level in play order.</summary>
public sealed class LevelData
{
    public int lastUnlockedLevel;
    public LevelItem[] levelItemArray = null!;

    /// <summary>The record a new player starts with: <paramref name="levels"/> levels, the first open.</summary>
    public static LevelData Default(int levels)
    {
        var d = new LevelData { levelItemArray = new LevelItem[System.Math.Max(0, levels)] };
        for (int i = 0; i < d.levelItemArray.Length; i++) d.levelItemArray[i] = new LevelItem { unlocked = i == 0 };
        return d;
    }

    /// <summary>Stars a level can hold.</summary>
    public const int MaxStars = 3;

    /// <summary>
    /// Brings a stored record within what a career can reach: at most <paramref name="levels"/> levels (when above
    /// 0), 0 to <see cref="MaxStars"/> stars each, the last unlocked level one of them. Gives how many values changed.
    /// </summary>
    public int Bound(int levels)
    {
        int changed = 0;
        var items = levelItemArray ?? [];
        if (levels > 0 && items.Length > levels)
        {
            changed += items.Length - levels;
            items = items[..levels];
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is not { } item) continue;
            int stars = System.Math.Clamp(item.starAchieved, 0, MaxStars);
            if (stars != item.starAchieved) { item.starAchieved = stars; changed++; }
        }
        int last = System.Math.Clamp(lastUnlockedLevel, 0, System.Math.Max(0, System.Math.Max(items.Length, levels) - 1));
        if (last != lastUnlockedLevel) { lastUnlockedLevel = last; changed++; }
        levelItemArray = items;
        return changed;
    }

    /// <summary>The stars of the whole record, each level's counted within 0 to <see cref="MaxStars"/>.</summary>
    public int TotalStars()
    {
        long sum = 0;
        foreach (var i in levelItemArray ?? []) if (i != null) sum += System.Math.Clamp(i.starAchieved, 0, MaxStars);
        return (int)System.Math.Min(sum, int.MaxValue);
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(LevelData))]
internal sealed partial class LevelDataContext : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The progress record's JSON with metadata made at build time, under the rules of every stored record.</summary>
internal static class LevelDataJson
{
    public static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<LevelData> Info = Rallyline.Platform.JsonRecords.Generated<LevelData>(LevelDataContext.Default);
}
