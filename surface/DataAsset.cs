using Rallyline.Platform;

namespace Rallyline.Surface;

/// <summary>A named block of binary data, as a stage ships it (the surface map of a stage).</summary>
public sealed class DataAsset
{
    public DataAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>Reads a whole file as an asset named after it; an unreadable file logs an error and gives null.</summary>
    public static DataAsset? Load(string path)
    {
        try
        {
            return new DataAsset(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not read data asset \"{path}\": {e.Message}");
            return null;
        }
    }
}
