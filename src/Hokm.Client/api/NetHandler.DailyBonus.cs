using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

public sealed partial class NetHandler
{
    /// <summary>Ordinal of the next wheel claim in this run, sent as the claim's "index"; the server ignores it.</summary>
    public int chaceCount = 1;

    /// <summary>Raised after a daily-bonus status has been applied to the player record, even partly.</summary>
    public static event Action? DailyBonusApplied;

    /// <summary>Requests the daily-bonus status; <paramref name="first"/> is 1 at start-up and from the shortcuts box.</summary>
    public void CheckDaily(int first) => client!.Get(ServerAddress + "api/daily-bonus/claimed", response => OnDailyBonus(response, first));

    /// <summary>
    /// Claims a spin of the chance wheel. <paramref name="won"/> runs with the slot the server chose once the record
    /// holds it, or with null when the server refused or answered a slot the wheel does not have.
    /// </summary>
    public void DailyRewardWheel(Action<int?> won)
    {
        var body = new JsonObject { ["index"] = chaceCount };
        client!.Post(ServerAddress + "api/daily-bonus/wheel/claim", body, response => OnWheelClaim(response, won));
    }

    private void OnDailyBonus(ApiResponse response, int first)
    {
        if (!printLogs || !response.IsSuccess)
            return;
        try
        {
            Record.ReadDailyBonus(JsonMembers.Parse(response.Text), first, striks);
        }
        catch (Exception e)
        {
            Log.Warning("The daily-bonus status stopped at a bad member: " + e.Message);
        }
        DailyBonusApplied?.Invoke();
    }

    private void OnWheelClaim(ApiResponse response, Action<int?> won)
    {
        chaceCount++;
        if (!response.IsSuccess)
        {
            Log.Warning($"The wheel claim was refused ({response.StatusCode}): {ErrorText(response)}");
            won(null);
            return;
        }
        JsonNode body;
        int index;
        try
        {
            body = JsonMembers.Parse(response.Text);
            index = JsonMembers.Int(body, "index");
        }
        catch (Exception e)
        {
            Log.Warning("The wheel claim answer could not be read: " + e.Message);
            won(null);
            return;
        }
        if (index < 0 || index >= chancWheel.Count)
        {
            Log.Error($"The server chose wheel slot {index}, but the wheel has {chancWheel.Count} slots");
            won(null);
            return;
        }
        var infos = Record;
        infos.RewardIndex = index;
        won(index);
        try
        {
            infos.nextWheelTTL = JsonMembers.Long(body, "ttl");
        }
        catch (FormatException e)
        {
            Log.Warning("The wheel claim answer stopped at a bad member: " + e.Message);
        }
    }

    private static string ErrorText(ApiResponse response)
    {
        try
        {
            return JsonMembers.Text(JsonMembers.Parse(response.Text), "error");
        }
        catch (Exception)
        {
            return response.Error.Length > 0 ? response.Error : "no reason given";
        }
    }
}
