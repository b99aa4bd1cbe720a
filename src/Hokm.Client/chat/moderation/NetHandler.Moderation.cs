using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

/// <summary>Reports of a message or a player, the request to be unmuted, and the public chat's mute state.</summary>
public sealed partial class NetHandler
{
    /// <summary>Raised with "restricted" and "restrictedUntil" (local time; MinValue when absent) of a public history answer.</summary>
    public static event Action<bool, DateTime>? PublicRestrictionRead;

    /// <summary>Reports a message as shown; a failure shows the connection-error panel unless <paramref name="quiet"/>.</summary>
    public void Report(string messageId, string messageText, string reportedUserId, bool quiet = false) =>
        client!.Post(ServerAddress + "api/chats/report",
            new JsonObject { ["messageId"] = messageId, ["messageText"] = messageText, ["reportedUserId"] = reportedUserId },
            response => ReportAnswered(response, quiet));

    public void ReportUser(string reportedUserId) =>
        client!.Post(ServerAddress + "api/chats/report", new JsonObject { ["reportedUserId"] = reportedUserId }, response => ReportAnswered(response, quiet: true));

    /// <summary>Asks the staff to lift the player's mute; once per mute, and the answer is not shown.</summary>
    public void ReportUnban() =>
        client!.Post(ServerAddress + "api/chats/unmute/request", new JsonObject(), response =>
        {
            if (!response.IsSuccess)
                Log.Warning($"The unmute request was not taken ({response.StatusCode})");
        });

    /// <summary>Asks for the public history for its mute state: "restricted" and "restrictedUntil" go to the record.</summary>
    public void FetchPublicRestriction() =>
        client!.Post(ServerAddress + "api/chats/general/fetch", new JsonObject(), response =>
        {
            if (!response.IsSuccess)
                return;
            try
            {
                var body = JsonMembers.Parse(response.Text);
                var restricted = JsonMembers.Bool(body, "restricted");
                var until = restricted && JsonMembers.Has(body, "restrictedUntil") ? JsonMembers.LocalTime(body, "restrictedUntil") : DateTime.MinValue;
                if (Infos.Instance is { } infos)
                    infos.chatBanned = restricted;
                PublicRestrictionRead?.Invoke(restricted, until);
            }
            catch (FormatException e)
            {
                Log.Warning("The public history answer stopped at a bad member: " + e.Message);
            }
        });

    private void ReportAnswered(ApiResponse response, bool quiet)
    {
        if (response.IsSuccess)
            return;
        Log.Warning($"A report was not taken ({response.StatusCode})");
        if (!quiet)
            OpenErrorconnection();
    }
}
