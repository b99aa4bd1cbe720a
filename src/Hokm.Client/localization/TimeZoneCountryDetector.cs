using System.Globalization;
using Hokm.Client.Platform;

namespace Hokm.Client.Localization;

/// <summary>
/// Guesses the device's country from its time zone, without asking the player and without any permission.
/// The platform's own region data comes first; the small tables below are the fallback when it says nothing.
/// </summary>
public static class TimeZoneCountryDetector
{
    private const string UnknownFormat = "Unknown (tzId={0}, offsetMin={1})";

    private static readonly Dictionary<string, string> IanaToIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Asia/Tehran"] = "IR",
        ["Europe/London"] = "GB",
        ["Europe/Berlin"] = "DE",
        ["America/New_York"] = "US",
        ["Asia/Kabul"] = "AF",
        ["Asia/Kolkata"] = "IN",
        ["Asia/Kathmandu"] = "NP",
        ["Asia/Yangon"] = "MM",
        ["Asia/Dubai"] = "AE",
        ["Asia/Riyadh"] = "SA",
        ["Europe/Paris"] = "FR",
        ["Europe/Rome"] = "IT",
        ["Europe/Moscow"] = "RU",
    };

    private static readonly Dictionary<string, string> IsoNames = new()
    {
        ["GB"] = "United Kingdom",
        ["IN"] = "India",
        ["US"] = "United States",
        ["IR"] = "Iran",
        ["FR"] = "France",
        ["IT"] = "Italy",
        ["RU"] = "Russia",
        ["DE"] = "Germany",
        ["MM"] = "Myanmar (Burma)",
        ["SA"] = "Saudi Arabia",
        ["NP"] = "Nepal",
        ["AE"] = "United Arab Emirates",
        ["AF"] = "Afghanistan",
    };

    private static readonly Dictionary<string, string> CityNames = new()
    {
        ["Tehran"] = "Iran",
        ["Kabul"] = "Afghanistan",
        ["Kolkata"] = "India",
        ["Kathmandu"] = "Nepal",
        ["Yangon"] = "Myanmar (Burma)",
    };

    private static readonly Dictionary<int, string> OffsetNames = new()
    {
        [210] = "Iran",
        [270] = "Afghanistan",
        [330] = "India or Sri Lanka",
        [345] = "Nepal",
        [390] = "Myanmar (Burma)",
        [525] = "Australia (ACWST)",
    };

    /// <summary>Where the platform keeps the tz database; its zone table names the country of each zone.</summary>
    public static string ZoneInfoFolder { get; set; } = "/usr/share/zoneinfo";

    /// <summary>The English name of the device's country; never empty.</summary>
    public static string GetCountryFromPhoneTimeZone()
    {
        try
        {
            return GetCountryFromTimeZone(TimeZoneInfo.Local);
        }
        catch (Exception e)
        {
            Log.Error("TimeZoneCountryDetector failed: " + e.Message);
            return FromRuntimeZone();
        }
    }

    /// <summary>The country of the given zone: platform region data, then the zone's name, then its standard offset.</summary>
    public static string GetCountryFromTimeZone(TimeZoneInfo zone)
    {
        var tzId = zone.Id;
        var offsetMinutes = (int)(zone.BaseUtcOffset.Ticks / TimeSpan.TicksPerMillisecond / 60000);
        var name = TryGetCountryViaIcu(tzId);
        if (!string.IsNullOrEmpty(name))
            return name;
        if (!string.IsNullOrEmpty(tzId) && tzId.Contains('/'))
        {
            name = GuessCountryFromIanaId(tzId);
            if (!string.IsNullOrEmpty(name))
                return name;
        }
        name = GuessCountryFromOffset(offsetMinutes);
        if (!string.IsNullOrEmpty(name))
            return name;
        return Unknown(tzId, offsetMinutes);
    }

    /// <summary>
    /// The region the platform's time-zone data gives the zone, named in English. On Linux that data is the tz
    /// database's zone table, keyed by canonical zone names, so a link such as "Asia/Calcutta" is followed first.
    /// </summary>
    public static string? TryGetCountryViaIcu(string? tzId)
    {
        if (string.IsNullOrEmpty(tzId))
            return null;
        try
        {
            var canonical = CanonicalId(tzId);
            var region = RegionOfZone(string.IsNullOrEmpty(canonical) ? tzId : canonical);
            if (string.IsNullOrEmpty(region))
                return null;
            var name = new RegionInfo(region).EnglishName;
            return string.IsNullOrEmpty(name) ? region : name;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static string? GuessCountryFromIanaId(string? tzId)
    {
        if (string.IsNullOrEmpty(tzId))
            return null;
        if (IanaToIso.TryGetValue(tzId, out var iso))
            return IsoToEnglishCountryName(iso);
        var slash = tzId.IndexOf('/');
        var city = slash >= 0 ? tzId[(slash + 1)..] : tzId;
        return CityNames.TryGetValue(city, out var country) ? country : null;
    }

    public static string? GuessCountryFromOffset(int offsetMinutes) =>
        OffsetNames.TryGetValue(offsetMinutes, out var country) ? country : null;

    /// <summary>The platform's English name of the country code; the table only when the platform cannot name it.</summary>
    public static string IsoToEnglishCountryName(string iso)
    {
        try
        {
            return new RegionInfo(iso).EnglishName;
        }
        catch (Exception)
        {
            var upper = iso.ToUpperInvariant();
            return IsoNames.TryGetValue(upper, out var name) ? name : iso;
        }
    }

    private static string FromRuntimeZone()
    {
        try
        {
            var zone = TimeZoneInfo.Local;
            var tzId = zone.Id;
            var offsetMinutes = (int)zone.BaseUtcOffset.TotalMinutes;
            var name = !string.IsNullOrEmpty(tzId) && tzId.Contains('/') ? GuessCountryFromIanaId(tzId) : null;
            name ??= GuessCountryFromOffset(offsetMinutes);
            return string.IsNullOrEmpty(name) ? Unknown(tzId, offsetMinutes) : name;
        }
        catch (Exception)
        {
            return "Unknown";
        }
    }

    private static string Unknown(string tzId, int offsetMinutes) =>
        string.Format(CultureInfo.InvariantCulture, UnknownFormat, tzId, offsetMinutes);

    private static string CanonicalId(string tzId)
    {
        var path = Path.Combine(ZoneInfoFolder, tzId);
        var file = new FileInfo(path);
        if (!file.Exists || file.LinkTarget is null)
            return tzId;
        var target = file.ResolveLinkTarget(returnFinalTarget: true);
        if (target is null)
            return tzId;
        var root = Path.GetFullPath(ZoneInfoFolder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(target.FullName);
        return full.StartsWith(root, StringComparison.Ordinal) ? full[root.Length..] : tzId;
    }

    private static string? RegionOfZone(string tzId)
    {
        var table = Path.Combine(ZoneInfoFolder, "zone.tab");
        if (!File.Exists(table))
            return null;
        foreach (var line in File.ReadLines(table))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var columns = line.Split('\t');
            if (columns.Length >= 3 && string.Equals(columns[2], tzId, StringComparison.OrdinalIgnoreCase))
                return columns[0];
        }
        return null;
    }
}
