using System.Text.Json.Nodes;

namespace Hokm.Client.Tests.Menu.Profile;

/// <summary>Board answers as the server writes them: rows [user id, avatar, name, score], "me" [.., .., .., score, rank].</summary>
internal static class BoardFixture
{
    public const string Reset = "2027-01-02T00:00:00.000Z";

    public static JsonNode Answer(string rows, string me = "[]", string reset = Reset) =>
        JsonNode.Parse($$"""{"board": [{{rows}}], "me": {{me}}, "reset": "{{reset}}"}""")!;

    /// <summary>Fifty rows of descending scores, places 1 to 50.</summary>
    public static string Top50() =>
        string.Join(",", Enumerable.Range(1, 50).Select(i => $"""["u{i}", {i % 12}, "Player {i}", {1000 - i}]"""));
}
