namespace Hokm.Client.Tests.App;

/// <summary>Sets the process's time zone through TZ for the life of the scope, as the platform would report it.</summary>
public sealed class TimeZoneScope : IDisposable
{
    private readonly string? previous = Environment.GetEnvironmentVariable("TZ");

    public TimeZoneScope(string tzId)
    {
        Environment.SetEnvironmentVariable("TZ", tzId);
        TimeZoneInfo.ClearCachedData();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", previous);
        TimeZoneInfo.ClearCachedData();
    }
}
