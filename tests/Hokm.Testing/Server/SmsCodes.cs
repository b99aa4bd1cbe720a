using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Hokm.Testing;

/// <summary>Reads the codes the stand-in SMS gateway writes to the server's log, and confirms numbers with them.</summary>
public static partial class SmsCodes
{
    /// <summary>The latest code logged for that number, which the log shows with its middle digits hidden.</summary>
    public static string Last(CapturedLog log, string phone)
    {
        var masked = phone[..4] + new string('*', phone.Length - 7) + phone[^3..];
        var line = log.Lines.Last(l => l.Contains("SMS to " + masked, StringComparison.Ordinal));
        return CodePattern().Match(line).Groups[1].Value;
    }

    /// <summary>Asks for a code and confirms it over HTTP, as a player does.</summary>
    public static async Task VerifyAsync(RunningServer server, CapturedLog log, string token, string phone)
    {
        await server.SendAsync(HttpMethod.Post, "api/phone/send", token, new JsonObject { ["phone"] = phone }.ToJsonString());
        await server.SendAsync(HttpMethod.Post, "api/phone/verify", token, new JsonObject { ["token"] = Last(log, phone) }.ToJsonString());
    }

    [GeneratedRegex("code: ([0-9]{5})")]
    private static partial Regex CodePattern();
}
