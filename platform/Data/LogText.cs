using System.Globalization;
using System.Text;

namespace Rallyline.Platform;

/// <summary>
/// Text from a file or a document, made fit for one log line: what cannot be shown as it is (line breaks, other
/// control characters, direction overrides, lone surrogates) is written as an escape, and a long text is cut.
/// </summary>
public static class LogText
{
    /// <summary>How many characters of a name an error line shows.</summary>
    public const int MaxNameChars = 80;
    /// <summary>How many characters of a foreign message an error line shows.</summary>
    public const int MaxMessageChars = 1000;

    /// <summary>The name in double quotes, escaped as a JSON string would be and cut after <see cref="MaxNameChars"/>.</summary>
    public static string Quote(string? name)
    {
        if (name == null) return "(none)";
        var sb = new StringBuilder(name.Length + 2);
        sb.Append('"');
        Append(sb, name, MaxNameChars, quotes: true);
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>A message (an exception's, say) that may carry input: escaped as <see cref="Quote"/> does, without the quotes.</summary>
    public static string Escape(string? message, int maxChars = MaxMessageChars)
    {
        if (message == null) return "";
        if (!NeedsWork(message, maxChars)) return message;
        var sb = new StringBuilder(System.Math.Min(message.Length, maxChars) + 16);
        Append(sb, message, maxChars, quotes: false);
        return sb.ToString();
    }

    private static bool NeedsWork(string s, int maxChars)
    {
        if (s.Length > maxChars) return true;
        foreach (char c in s) if (Unsafe(c)) return true;
        return false;
    }

    private static void Append(StringBuilder sb, string s, int maxChars, bool quotes)
    {
        int n = System.Math.Min(s.Length, maxChars);
        // Never cut a pair in two.
        if (n < s.Length && n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        for (int i = 0; i < n; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\' when quotes: sb.Append("\\\\"); break;
                case '"' when quotes: sb.Append("\\\""); break;
                default:
                    if (Unsafe(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (n < s.Length) sb.Append('…');
    }

    private static bool Unsafe(char c) =>
        c < 0x20 || (c >= 0x7F && c <= 0x9F) || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F' or '\uFEFF'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
