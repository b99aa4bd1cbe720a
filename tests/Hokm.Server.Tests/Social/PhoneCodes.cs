using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Tests.Api;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>Confirms a phone number the way a player does, with the code the stand-in SMS gateway wrote to the server's log.</summary>
public static class PhoneCodes
{
    public static async Task ConfirmAsync(RunningServer server, CapturedLog log, string token, string phone)
    {
        var (sent, _) = await server.SendAsync(HttpMethod.Post, "api/phone/send", token, new JsonObject { ["phone"] = phone }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, sent);
        var (status, body) = await server.SendAsync(HttpMethod.Post, "api/phone/verify", token, new JsonObject { ["token"] = Last(log, phone) }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body!["success"]!.GetValue<bool>());
    }

    /// <summary>The latest code logged for that number, which the log shows with its middle digits hidden.</summary>
    public static string Last(CapturedLog log, string phone) => SmsCodes.Last(log, phone);
}
