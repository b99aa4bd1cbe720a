using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Hokm.Testing;

/// <summary>Confirms a phone number the way a player does, with the code the stand-in SMS gateway wrote to the server's log.</summary>
public static partial class PhoneCodes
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
    public static string Last(CapturedLog log, string phone)
    {
        var masked = phone[..4] + new string('*', phone.Length - 7) + phone[^3..];
        var line = log.Lines.Last(l => l.Contains("SMS to " + masked, StringComparison.Ordinal));
        return CodePattern().Match(line).Groups[1].Value;
    }

    [GeneratedRegex("code: ([0-9]{5})")]
    private static partial Regex CodePattern();
}
