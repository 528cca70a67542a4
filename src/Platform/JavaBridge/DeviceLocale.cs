using System.Globalization;

namespace Platform.JavaBridge;

/// <summary>
/// The device locale as Java reports it: a lower-case language ("pt", "fil") and an upper-case
/// country ("BR"), possibly empty. Comes from an override ("pt_BR", "zh-TW", "en_") or from the
/// desktop's current culture.
/// </summary>
public readonly record struct DeviceLocale(string Language, string Country)
{
    /// <summary>What a device answers when the desktop has no locale of its own (invariant culture).</summary>
    public static readonly DeviceLocale Fallback = new("en", "US");

    /// <summary>Parses an override of the form language, "_" or "-", country; the country may be
    /// empty or left out. Fails with a message naming the text when it is not of that form.</summary>
    public static DeviceLocale Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('_', '-');
        bool valid = parts.Length <= 2
            && parts[0].Length > 0 && parts[0].All(char.IsAsciiLetter)
            && (parts.Length == 1 || parts[1].All(char.IsAsciiLetterOrDigit));
        if (!valid)
            throw new FormatException($"locale \"{text}\" is not of the form language_COUNTRY (for example pt_BR, zh_CN or en_)");
        return new DeviceLocale(parts[0].ToLowerInvariant(), parts.Length == 2 ? parts[1].ToUpperInvariant() : "");
    }

    /// <summary>The locale of <paramref name="culture"/>: its two-letter language (three letters where
    /// no two-letter code exists, as Java does) and its region's two-letter code; empty country for
    /// a culture without a region.</summary>
    public static DeviceLocale FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Name.Length == 0) return Fallback;
        return new DeviceLocale(culture.TwoLetterISOLanguageName.ToLowerInvariant(), RegionOf(culture));
    }

    static string RegionOf(CultureInfo culture)
    {
        if (culture.IsNeutralCulture) return "";
        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName.ToUpperInvariant();
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Java's form: language "_" country.</summary>
    public override string ToString() => $"{Language}_{Country}";
}
