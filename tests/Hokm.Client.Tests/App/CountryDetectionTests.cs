/*
 * Checks how a country name is found for a time zone: by the platform's region data, by a table of
 * zone names, and at last by the zone's offset. NoRegionData switches off the first source by
 * pointing a static folder setting elsewhere, so the tests of the other two must hold it while
 * they run. Made-up zones from Zone let a test choose name and offset independently.
 */
using Hokm.Client.Localization;

namespace Hokm.Client.Tests.App;

public class CountryDetectionTests
{
    /// <summary>
    /// The zone has a fixed offset and no daylight saving rules.
    /// </summary>
    private static TimeZoneInfo Zone(string id, int offsetMinutes) =>
        TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromMinutes(offsetMinutes), id, id);

    /// <summary>Points the detector at an empty folder, as on a device without region data for its zones.</summary>
    private sealed class NoRegionData : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the old folder before
        /// it is replaced.
        /// </summary>
        private readonly string previous = TimeZoneCountryDetector.ZoneInfoFolder;
        private readonly DirectoryInfo empty = Directory.CreateTempSubdirectory("no-zoneinfo-");

        public NoRegionData() => TimeZoneCountryDetector.ZoneInfoFolder = empty.FullName;

        public void Dispose()
        {
            // The setting is static, so it is put back for later tests before the empty folder is
            // deleted.
            TimeZoneCountryDetector.ZoneInfoFolder = previous;
            empty.Delete(true);
        }
    }

    [Theory]
    [InlineData("Asia/Tehran", "Iran")]
    [InlineData("Europe/London", "United Kingdom")]
    [InlineData("Europe/Moscow", "Russia")]
    [InlineData("America/Sao_Paulo", "Brazil")]
    [InlineData("Asia/Calcutta", "India")]
    public void The_devices_zone_names_its_country_from_the_platforms_region_data(string tzId, string country)
    {
        using var zone = new TimeZoneScope(tzId);
        // Makes sure the scope took effect and the id was not turned into another spelling, such
        // as Asia/Kolkata for Asia/Calcutta.
        Assert.Equal(tzId, TimeZoneInfo.Local.Id);
        Assert.Equal(country, TimeZoneCountryDetector.GetCountryFromPhoneTimeZone());
    }

    /// <summary>
    /// The offset is 0 throughout, for which the offset guess gives null, so these names can only
    /// come from the zone id.
    /// </summary>
    [Fact]
    public void Without_region_data_a_zone_in_the_table_is_found_in_any_letter_case()
    {
        using var noRegions = new NoRegionData();
        Assert.Equal("Iran", TimeZoneCountryDetector.GetCountryFromTimeZone(Zone("ASIA/TEHRAN", 0)));
        Assert.Equal("India", TimeZoneCountryDetector.GetCountryFromTimeZone(Zone("Asia/Kolkata", 0)));
        Assert.Equal("Afghanistan", TimeZoneCountryDetector.GetCountryFromTimeZone(Zone("Indian/Kabul", 0)));
    }

    /// <summary>
    /// Offsets are in minutes: 210 is 3:30 and gives Iran, while 330 fits two countries and names
    /// both. With no match, as for 180 or -300, the result reports the id and the offset.
    /// </summary>
    [Theory]
    [InlineData("Mars/Olympus", 180, "Unknown (tzId=Mars/Olympus, offsetMin=180)")]
    [InlineData("Mars/Olympus", 330, "India or Sri Lanka")]
    [InlineData("Mars/Olympus", 525, "Australia (ACWST)")]
    [InlineData("Nowhere", 210, "Iran")]
    [InlineData("Nowhere", -300, "Unknown (tzId=Nowhere, offsetMin=-300)")]
    public void An_unknown_zone_falls_back_to_its_standard_offset(string tzId, int offset, string country)
    {
        using var noRegions = new NoRegionData();
        Assert.Equal(country, TimeZoneCountryDetector.GetCountryFromTimeZone(Zone(tzId, offset)));
    }

    /// <summary>
    /// Letter case does not matter, and a code without a known country comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("mm", "Myanmar (Burma)")]
    [InlineData("IR", "Iran")]
    [InlineData("XX", "XX")]
    [InlineData("q1", "q1")]
    public void Country_codes_are_named_in_english(string iso, string name) =>
        Assert.Equal(name, TimeZoneCountryDetector.IsoToEnglishCountryName(iso));

    [Fact]
    public void Nothing_is_guessed_from_empty_input()
    {
        Assert.Null(TimeZoneCountryDetector.TryGetCountryViaIcu(""));
        Assert.Null(TimeZoneCountryDetector.GuessCountryFromIanaId(null));
        Assert.Null(TimeZoneCountryDetector.GuessCountryFromOffset(0));
    }
}
