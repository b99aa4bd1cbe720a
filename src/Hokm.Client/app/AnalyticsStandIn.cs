using Hokm.Client.Platform;

namespace Hokm.Client.App;

/// <summary>
/// Stands in for the analytics and attribution services, which do not exist on the desktop: every event is written
/// to the log and kept in <see cref="Events"/>, so what the game would report can still be seen and checked.
/// </summary>
public sealed class AnalyticsStandIn
{
    private readonly List<string> events = new();
    private readonly object gate = new();

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (gate)
                return events.ToArray();
        }
    }

    public void DesignEvent(string eventId) => Record("design " + eventId);

    public void DesignEvent(string eventId, float value) =>
        Record("design " + eventId + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void CustomEvent(string name, string json) => Record("custom " + name + " " + json);

    public void SetCustomUserId(string userId) => Record("user " + userId);

    /// <summary>An advert event: Request, Show, Clicked, FailedShow or RewardReceived of a rewarded video.</summary>
    public void AdEvent(string action, string network, string placement) => Record("ad " + action + " RewardedVideo " + network + " " + placement);

    /// <summary>The revenue event of the first analytics service.</summary>
    public void RevenueEvent(string eventToken, double amount, int currency) =>
        Record(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"revenue {eventToken} {amount} {currency}"));

    /// <summary>The advert revenue record of the attribution service.</summary>
    public void AdRevenue(double amount, string currency, string adType, string adNetwork) =>
        Record(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"adrevenue {amount} {currency} {{\"ad_type\":\"{adType}\",\"ad_network\":\"{adNetwork}\"}}"));

    private void Record(string line)
    {
        lock (gate)
            events.Add(line);
        Log.Info("Analytics: " + line);
    }
}
