using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Text that came from outside (a server's reply, a manifest line, a file name) made fit for one
/// log line: control characters (terminal escape sequences, line breaks) are written as \uXXXX, and
/// text longer than the cap is cut, with its full length said, so a hostile reply can neither fill
/// the log nor drive the terminal that shows it.
/// </summary>
public static class LogText
{
    /// <summary>Characters of outside text kept in a log line.</summary>
    public const int DefaultCap = 200;

    /// <summary>The text in double quotes, printable and capped at <paramref name="cap"/> characters;
    /// a cut text is followed by "… (N characters)".</summary>
    public static string Quote(string? text, int cap = DefaultCap)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, cap) + 32);
        sb.Append('"');
        AppendPrintable(sb, text.AsSpan(0, Math.Min(text.Length, cap)));
        sb.Append('"');
        if (text.Length > cap)
            sb.Append("… (").Append(text.Length.ToString("N0", CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>The text with its control characters (and lone surrogates) escaped as \uXXXX.</summary>
    public static string Printable(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder(text.Length);
        AppendPrintable(sb, text);
        return sb.ToString();
    }

    static void AppendPrintable(StringBuilder sb, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) { sb.Append(c).Append(text[++i]); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u202E' or '\u202D')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
    }
}
