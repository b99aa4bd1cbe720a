/*
 * Registers a guest with one request, then uses the returned token as a bearer credential to read
 * the id and name the server gave it.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Hokm.Testing;

/// <summary>A guest registered on a running server over its HTTP API: the access token, the player's id and name.</summary>
public sealed record GuestAccount(string Token, string UserId, string Name)
{
    /// <summary>
    /// Statuses are not checked: a refused call surfaces as an exception when the JSON is parsed or
    /// an expected field is missing. Each call creates another guest.
    /// </summary>
    public static async Task<GuestAccount> RegisterAsync(Uri serverBaseAddress)
    {
        using var http = new HttpClient { BaseAddress = serverBaseAddress };
        using var registered = await http.PostAsync("api/register", new StringContent("{}", Encoding.UTF8, "application/json"));
        var token = JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/account");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var account = await http.SendAsync(request);
        var body = JsonNode.Parse(await account.Content.ReadAsStringAsync())!;
        return new GuestAccount(token, body["id"]!.GetValue<string>(), body["name"]!.GetValue<string>());
    }
}
