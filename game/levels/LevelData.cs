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
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(LevelData))]
internal sealed partial class LevelDataContext : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The progress record's JSON with metadata made at build time, under the rules of every stored record.</summary>
internal static class LevelDataJson
{
    public static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<LevelData> Info = Rallyline.Platform.JsonRecords.Generated<LevelData>(LevelDataContext.Default);
}
