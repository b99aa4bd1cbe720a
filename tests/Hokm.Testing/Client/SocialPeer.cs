using System.Net;
using System.Text.Json.Nodes;
using Hokm.Protocol;

namespace Hokm.Testing;

/// <summary>Another player of a <see cref="SocialTestBed"/>: a guest with a STOMP session of its own.</summary>
public sealed record SocialPeer(SocialTestBed Bed, string Token, string UserId, long Tag, StompTestClient Socket)
{
    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, JsonObject? body = null) =>
        Bed.Server.SendAsync(HttpMethod.Post, path, Token, (body ?? new JsonObject()).ToJsonString());

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path) => Bed.Server.SendAsync(HttpMethod.Get, path, Token);

    public Task SendPrivateAsync(string userId, string text) =>
        Socket.SendAsync(Destinations.DirectChatSend, new JsonObject { ["userId"] = userId, ["text"] = text }.ToJsonString());

    /// <summary>A public message; the server answers it on the topic with the id it stored it under.</summary>
    public Task SendPublicAsync(string text) => Socket.SendAsync(Destinations.GeneralChatSend, new JsonObject { ["text"] = text }.ToJsonString());

    /// <summary>This player asks the bed's player for friendship by user id.</summary>
    public async Task AskFriendshipAsync(string userId)
    {
        var (status, _) = await PostAsync("api/friendships/requests/users/" + userId + "/send");
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>Accepts every incoming request.</summary>
    public async Task AcceptAllAsync()
    {
        var (_, requests) = await GetAsync("api/friendships/me/requests");
        foreach (var request in requests!.AsArray())
            await PostAsync("api/friendships/requests/" + (string)request!["id"]! + "/accept");
    }
}
