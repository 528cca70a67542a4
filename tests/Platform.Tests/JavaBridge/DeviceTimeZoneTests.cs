/*
 * Checks how a .NET time zone is turned into an id in the Java style: the IANA name where one can
 * be found, otherwise a GMT offset.
 */
using Platform.JavaBridge;

namespace Platform.Tests.JavaBridge;

public sealed class DeviceTimeZoneTests
{
    [Theory]
    [InlineData("Europe/Berlin", "Europe/Berlin")]
    [InlineData("W. Europe Standard Time", "Europe/Berlin")]   // a Windows id becomes the IANA id
    [InlineData("Tokyo Standard Time", "Asia/Tokyo")]
    public void System_zones_are_named_by_their_IANA_id(string zoneId, string expected)
    {
        Assert.Equal(expected, DeviceTimeZone.IdOf(TimeZoneInfo.FindSystemTimeZoneById(zoneId)));
    }

    [Theory]
    [InlineData(5, 30, "GMT+05:30")]
    [InlineData(-3, 0, "GMT-03:00")]
    [InlineData(0, 0, "GMT")]
    public void A_zone_without_an_IANA_id_gets_the_custom_GMT_form(int hours, int minutes, string expected)
    {
        // TimeSpan adds its parts, so the minutes need the same sign as the hours: -3 hours with
        // +30 minutes would give -02:30.
        var offset = new TimeSpan(hours, hours < 0 ? -minutes : minutes, 0);
        // The made-up id has no IANA counterpart, which forces the offset form.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Desk Local", offset, "Desk Local", "Desk Local");
        Assert.Equal(expected, DeviceTimeZone.IdOf(zone));
    }
}
