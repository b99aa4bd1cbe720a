/*
 * Sends a series of bad Authorization headers to the endpoints of a running server that are not on
 * a short open list, and expects 401 each time. The endpoints come from the server's own route
 * data as "METHOD /path" strings, which the test splits again to build its requests. One
 * registered account supplies the token from which near misses are made, and is read at the end to
 * show that its name did not change.
 */
using System.Net;
using Hokm.Server.Tests.Api;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Walks the server's own route table, so an endpoint added later without the bearer check fails here even if
/// nobody remembers to list it.
/// </summary>
public sealed class HttpAccessTests
{
    private static readonly string[] OpenEndpoints = ["POST /api/launch", "POST /api/register", "* /ws", "GET " + Hokm.Server.Http.MediaEndpoints.AdvertBannerPath];

    [Fact]
    public async Task Every_endpoint_but_launch_registration_and_the_socket_refuses_a_missing_or_foreign_token()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var known = await server.RegisterAsync();
        var endpoints = Endpoints(server).ToList();
        // The near misses derive from a token the server really issued: one character short, wrong
        // scheme, no scheme, and given twice.
        string?[] headers = [null, "Bearer ", "Bearer forged-token", "Bearer " + known[..^1], "Basic " + known, known, "Bearer " + known + " " + known];

        // A stale or misspelt open entry fails here; the two account checks keep an empty route
        // list from passing unnoticed.
        Assert.Equal(OpenEndpoints.Order(), endpoints.Where(e => OpenEndpoints.Contains(e)).Order());
        Assert.Contains("GET /api/account", endpoints);
        Assert.Contains("POST /api/account", endpoints);
        foreach (var endpoint in endpoints.Except(OpenEndpoints))
        {
            var (method, path) = (endpoint.Split(' ')[0], endpoint.Split(' ')[1]);
            foreach (var header in headers)
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
                if (header is not null)
                    request.Headers.TryAddWithoutValidation("Authorization", header);
                // A well-formed body leaves the token as the reason for refusal, and its name is
                // what the last check looks for.
                if (method == "POST")
                    request.Content = new StringContent("""{"name":"Intruder"}""", System.Text.Encoding.UTF8, "application/json");
                using var response = await server.Http.SendAsync(request);

                Assert.True(response.StatusCode == HttpStatusCode.Unauthorized,
                    $"{endpoint} with \"{header}\" answered {(int)response.StatusCode}; the server logged:\n" + string.Join("\n", log.Lines));
            }
        }
        Assert.NotEqual("Intruder", (string?)(await server.AccountAsync(known))["name"]);
    }

    /// <summary>"METHOD /path" of every routed endpoint; "*" for one that takes any method.</summary>
    private static IEnumerable<string> Endpoints(RunningServer server) =>
        server.Host.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["*"])
                .Select(m => m + " " + "/" + e.RoutePattern.RawText!.TrimStart('/')))
            .Distinct();
}
