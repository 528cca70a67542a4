using System.Globalization;

namespace Platform.JavaBridge;

/// <summary>The device time-zone identifier as Java reports it: an IANA id such as "Europe/Berlin".</summary>
public static class DeviceTimeZone
{
    /// <summary>The IANA id of <paramref name="zone"/>. Windows ids are converted; a zone with no
    /// known IANA id gets Java's custom form "GMT+hh:mm" (or "GMT" at offset zero).</summary>
    public static string IdOf(TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if (zone.HasIanaId) return zone.Id;
        if (TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana)) return iana;
        return CustomId(zone.BaseUtcOffset);
    }

    static string CustomId(TimeSpan offset)
    {
        if (offset == TimeSpan.Zero) return "GMT";
        char sign = offset < TimeSpan.Zero ? '-' : '+';
        var magnitude = offset.Duration();
        return string.Create(CultureInfo.InvariantCulture, $"GMT{sign}{magnitude.Hours:00}:{magnitude.Minutes:00}");
    }
}
