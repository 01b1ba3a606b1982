namespace Rallyline.Import;

/// <summary>
/// The document cannot be imported. <see cref="Element"/> and <see cref="Attribute"/> name the part at fault
/// where there is one; the message says what is wrong with it.
/// </summary>
public sealed class OsmImportException : Exception
{
    public OsmImportException(string message, string? element = null, string? attribute = null, Exception? inner = null)
        : base(message, inner)
    {
        Element = element;
        Attribute = attribute;
    }

    public string? Element { get; }
    public string? Attribute { get; }
}
