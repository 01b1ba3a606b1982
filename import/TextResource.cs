namespace Rallyline.Import;

/// <summary>A named text document handed to the importer.</summary>
public sealed class TextResource
{
    public TextResource(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }

    /// <summary>Reads a whole file, named after the file; IO failures reach the caller.</summary>
    public static TextResource FromFile(string path) => new(Path.GetFileName(path), File.ReadAllText(path));
}
