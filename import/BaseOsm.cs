using System.Globalization;
using System.Xml;
using Rallyline.Platform;

namespace Rallyline.Import;

/// <summary>Common base of the document's elements: typed attribute reading.</summary>
public abstract class BaseOsm
{
    /// <summary>
    /// The attribute's text as <typeparamref name="T"/> (unsigned 64-bit integer, 32-bit float or string), read in
    /// the format's own number syntax whatever the machine's locale. A missing or unreadable attribute throws
    /// <see cref="OsmImportException"/>.
    /// </summary>
    protected static T GetAttribute<T>(string attrName, XmlAttributeCollection attributes) =>
        GetAttribute<T>(attrName, attributes, new Where("element"));

    /// <summary>As <see cref="GetAttribute{T}(string, XmlAttributeCollection)"/>; <paramref name="at"/> names the element in errors.</summary>
    protected static T GetAttribute<T>(string attrName, XmlAttributeCollection? attributes, Where at)
    {
        var attribute = attributes?[attrName];
        if (attribute == null)
        {
            string where = at.ToString();
            throw new OsmImportException($"{where} has no \"{attrName}\" attribute", where, attrName);
        }
        string text = attribute.Value;

        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(ulong))
        {
            if (!ulong.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ulong v))
                throw Unreadable(at.ToString(), attrName, text, "a non-negative integer");
            return (T)(object)v;
        }
        if (typeof(T) == typeof(float))
        {
            if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)
                || !float.IsFinite(v))
                throw Unreadable(at.ToString(), attrName, text, "a decimal number");
            return (T)(object)v;
        }
        throw new NotSupportedException($"attributes are not read as {typeof(T).Name}");
    }

    private static OsmImportException Unreadable(string where, string attrName, string text, string expected)
    {
        return new OsmImportException($"{where}: \"{attrName}\" is {LogText.Quote(text.Length > 40 ? text[..40] + "…" : text)}, not {expected}", where, attrName);
    }

    /// <summary>Names an element for error messages; only formatted when something is wrong, so reading allocates no text.</summary>
    protected readonly struct Where(string element, ulong? id = null, int ordinal = 0, ulong? wayId = null)
    {
        public override string ToString()
        {
            var text = $"\"{element}\" element";
            if (id is { } i) text += $" {i}";
            if (ordinal > 0) text += $" {ordinal}";
            if (wayId is { } w) text += $" of way {w}";
            return text;
        }
    }
}
