/*
 * Tests the limit on new accounts per address from three sides: a flood of parallel registrations,
 * launches that do or do not create an account, and the key under which an address is counted. The
 * first two run against a live server with limits passed in at start; the third calls
 * RegistrationLimit.AddressKey directly. Expected numbers for the flood come from the default
 * limits, so they follow a change of those defaults.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Composition;
using Hokm.Server.Http;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Security;

/// <summary>New accounts per address: a household's worth at once, then a trickle, with a JSON 429 past that.</summary>
public sealed class RegistrationLimitTests
{
    private static readonly int Burst = RateLimits.Default.Registration.Burst;

    /// <summary>
    /// The requests run in parallel so that a counter which checks and then decrements in separate
    /// steps would let too many through. The exact count assumes that no allowance returns while
    /// they run.
    /// </summary>
    [Fact]
    public async Task Three_hundred_registrations_at_once_from_one_address_create_only_the_burst()
    {
        await using var server = await RunningServer.StartAsync(limits: RateLimits.Default);

        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => RegisterAsync(server)));

        Assert.Equal(Burst, answers.Count(a => a.Status == HttpStatusCode.OK));
        var refused = answers.Where(a => a.Status != HttpStatusCode.OK).ToList();
        Assert.All(refused, a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        Assert.All(refused, a => Assert.StartsWith("too many new accounts from this address", (string?)a.Body["error"], StringComparison.Ordinal));
        // A missing Retry-After is taken as 0 and so falls outside the range.
        Assert.All(refused, a => Assert.InRange(a.RetryAfter ?? 0, 1, (int)RateLimits.Default.Registration.Refill.TotalSeconds));
        // Counting rows shows that a refused registration left no account behind.
        using var connection = server.Host.Services.GetRequiredService<Database>().Open();
        Assert.Equal(Burst, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The allowance is two. Registering takes the first and the launch with an unknown token the
    /// second, answered with a new token. The plain launch then succeeds with nothing left, while
    /// another unknown token and an unknown oldToken both get 429.
    /// </summary>
    [Fact]
    public async Task A_launch_that_would_create_an_account_counts_and_a_plain_launch_does_not()
    {
        await using var server = await RunningServer.StartAsync(limits: RateLimits.Default with { Registration = new RateLimit(2, TimeSpan.FromHours(1)) });
        var token = await server.RegisterAsync();
        const string launch = """{"market":"bazaar","version":1}""";

        var repaired = await server.SendAsync(HttpMethod.Post, "api/launch", "unknown-token", launch);
        var plain = await server.SendAsync(HttpMethod.Post, "api/launch", token, launch);
        var forged = await server.SendAsync(HttpMethod.Post, "api/launch", "another-unknown-token", launch);
        var oldToken = await server.SendAsync(HttpMethod.Post, "api/launch", null, """{"market":"bazaar","version":1,"oldToken":"never-issued"}""");

        Assert.Equal(HttpStatusCode.OK, repaired.Status);
        Assert.NotNull(repaired.Body!["id_token"]);
        Assert.Equal(HttpStatusCode.OK, plain.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, forged.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, oldToken.Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "api/account", token)).Status);
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the IPv4 one. Other IPv6 addresses keep their
    /// first four groups: those ending in aaaa:bbbb:cccc:dddd and ::1 under 2001:db8:1:2 share a
    /// key, while 2001:db8:1:3 has its own.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void Addresses_count_by_host_and_ipv6_by_their_64_bit_prefix(string address, string key) =>
        Assert.Equal(key, RegistrationLimit.AddressKey(IPAddress.Parse(address)));

    private static async Task<(HttpStatusCode Status, JsonNode Body, int? RetryAfter)> RegisterAsync(RunningServer server)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/register") { Content = new StringContent("{}") };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await server.Http.SendAsync(request);
        // Only the form in seconds is read; a Retry-After given as a date yields null.
        var retryAfter = response.Headers.RetryAfter?.Delta is { } delta ? (int?)delta.TotalSeconds : null;
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!, retryAfter);
    }
}
