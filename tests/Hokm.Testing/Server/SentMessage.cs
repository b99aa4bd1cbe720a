using System.Text.Json.Nodes;

namespace Hokm.Testing;

/// <summary>One body the game sent: to one user's queue (UserId set) or to a topic (UserId null).</summary>
public sealed record SentMessage(string? UserId, string Destination, string Body)
{
    public JsonObject Json => JsonNode.Parse(Body)!.AsObject();

    public string? Event => Json["event"]?.GetValue<string>();
}
