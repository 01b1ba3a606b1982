namespace Rallyline.Game.Stages;

/// <summary>The stage layouts the game carries (content/stages, embedded at build time).</summary>
public static class StageContent
{
    public const string Meadows = "themeadows";

    /// <summary>The raw bytes of a carried stage file, e.g. "themeadows".</summary>
    public static byte[] Bytes(string stage)
    {
        var name = $"stages/{stage}.json";
        using var s = typeof(StageContent).Assembly.GetManifestResourceStream(name)
            ?? throw new StageDataException($"{stage}.json: the game carries no such stage");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The carried stage, checked.</summary>
    public static (StageData data, byte[] bytes) Load(string stage)
    {
        var bytes = Bytes(stage);
        return (StageDataLoader.Parse(bytes, $"{stage}.json"), bytes);
    }
}
