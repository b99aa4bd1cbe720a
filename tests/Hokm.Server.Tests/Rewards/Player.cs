using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Game;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Rewards;

/// <summary>A registered guest of a running server, with the bookings and requests the reward and board tests need.</summary>
public sealed record Player(RunningServer Server, string Token, string UserId)
{
    public static async Task<Player> RegisterAsync(RunningServer server)
    {
        var token = await server.RegisterAsync();
        return new Player(server, token, (await server.AccountAsync(token))["id"]!.GetValue<string>());
    }

    public Task<JsonObject> AccountAsync() => Server.AccountAsync(Token);

    public async Task<int> GemsAsync() => (await AccountAsync())["gem"]!.GetValue<int>();

    /// <summary>A league game through the production book: its fee, then its result.</summary>
    public void PlaysLeagueGame(string matchId, int xp = 2, int gems = 0, int score = 0, int fee = 0)
    {
        var book = Server.Host.Services.GetRequiredService<IEconomyBook>();
        Assert.True(book.TryChargeFee(matchId, UserId, fee));
        book.BookResult(matchId, [new GameResultEntry(UserId, gems, xp, score, Won: score > 0)]);
    }

    /// <summary>A game that took no fee, as at the free and friendly tables.</summary>
    public void PlaysFreeGame(string matchId) =>
        Server.Host.Services.GetRequiredService<IEconomyBook>().BookResult(matchId, [new GameResultEntry(UserId, 0, 1, 0)]);

    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, string json = "{}") =>
        Server.SendAsync(HttpMethod.Post, path, Token, json);

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path) => Server.SendAsync(HttpMethod.Get, path, Token);

    /// <summary>Sends the same request <paramref name="count"/> times at once, each on its own connection.</summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)[]> PostAtOnceAsync(string path, int count)
    {
        using var start = new ManualResetEventSlim();
        var sends = Enumerable.Range(0, count).Select(_ => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = Server.Host.BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("{}") };
            request.Headers.Authorization = new("Bearer", Token);
            start.Wait();
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
        })).ToList();
        start.Set();
        return await Task.WhenAll(sends);
    }
}
