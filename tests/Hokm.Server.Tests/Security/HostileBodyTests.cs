/*
 * Sends malformed JSON to the endpoints found in the running server's route table and checks the
 * status, the JSON error and the log. Endpoints lists each method and path, and Fill puts usable
 * values in place of route parameters so that the request reaches its route. LinesAfterAsync then
 * collects what the requests logged, using one last request as an end mark. Two further tests
 * cover the other sides: well-formed bodies that must get through, and unknown routes or methods
 * that must also answer with a JSON error.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hokm.Server.Tests.Api;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Bodies that are not JSON objects a handler can read, sent to every endpoint of the server's own route table, so an
/// endpoint added later is covered without being listed. Each one is a 4xx with a JSON error and the request's one
/// log line, never a 500 or a stack trace.
/// </summary>
public sealed partial class HostileBodyTests
{
    public static TheoryData<string, byte[], int> MalformedBodies => new()
    {
        { "lone high surrogate", Utf8("""{"market":"\ud800","version":1}"""), 400 },
        { "lone low surrogate in a member name", Utf8("""{"\udc00":1}"""), 400 },
        { "high surrogate before a letter", Utf8("""{"name":"a\ud800\u0041"}"""), 400 },
        { "duplicated member", Utf8("""{"market":"bazaar","market":"myket","version":1}"""), 400 },
        { "duplicated member deeper down", Utf8("""{"a":{"b":1,"b":2}}"""), 400 },
        { "raw 0xFF in a text", [.. Utf8("""{"name":" """), 0xFF, .. Utf8("\"}")], 400 },
        { "raw 0xFF alone", [0xFF], 400 },
        { "overlong UTF-8", [.. Utf8("""{"name":" """), 0xC0, 0xAF, .. Utf8("\"}")], 400 },
        { "UTF-8 encoded surrogate", [.. Utf8("""{"name":" """), 0xED, 0xA0, 0x80, .. Utf8("\"}")], 400 },
        { "cut short", Utf8("""{"market":"""), 400 },
        { "two values", Utf8("{} {}"), 400 },
        { "comment", Utf8("{/* hi */}"), 400 },
        { "array", Utf8("[1,2]"), 400 },
        { "text", Utf8("\"bazaar\""), 400 },
        { "deep nesting", Utf8("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}"), 400 },
        { "too large", Utf8("{\"name\":\"" + new string('x', 70_000) + "\"}"), 413 },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Every_endpoint_refuses_a_malformed_body_with_a_json_error_and_one_log_line(string kind, byte[] body, int expected)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();
        var endpoints = Endpoints(server).ToList();
        // Guards against an empty or wrong list, with which the loop below would pass without
        // testing anything.
        Assert.Contains(("POST", "api/launch"), endpoints);
        // Taken after the registration, so that its log line is not counted among those of the
        // loop.
        var before = log.Lines.Count;

        foreach (var (method, path) in endpoints)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // A valid token keeps the refusal about the body; without one, an endpoint that needs
            // a login could answer 401 instead.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            // Sends the bytes unchanged, where StringContent would encode them again. It sets no
            // content type of its own, so JSON is named on the next line.
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await server.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();

            Assert.True((int)response.StatusCode == expected, $"{kind} to {method} {path} answered {(int)response.StatusCode} {text}");
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            Assert.False(string.IsNullOrEmpty((string?)JsonNode.Parse(text)!["error"]));
        }
        var lines = await LinesAfterAsync(server, log, before);
        // Equal counts mean one line per request: a missing line and an extra one, such as a
        // logged exception, both fail.
        Assert.Equal(endpoints.Count, lines.Count);
        Assert.All(lines, line => Assert.StartsWith("Hokm.Server.Http.RequestLog ", line, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains(" at ", StringComparison.Ordinal) || line.Contains("-> 500", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_well_formed_body_still_reaches_the_endpoints()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        // Holds the near relatives of the refused bodies: an unknown member with nested values,
        // and surrogate escapes that form a proper pair. A check that refused every surrogate or
        // unknown member would fail here.
        var (launch, answer) = await server.SendAsync(HttpMethod.Post, "api/launch", token, """{"market":"bazaar","version":1,"extra":{"deep":["\u00e9\ud83d\ude00"]}}""");
        var (rename, account) = await server.SendAsync(HttpMethod.Post, "api/account", token, """{"name":"\u0639\u0644\u06cc \ud83d\ude00","avatar":3}""");

        Assert.Equal(HttpStatusCode.OK, launch);
        Assert.False(answer!["maintenance"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.OK, rename);
        Assert.Equal("علی 😀", (string?)account!["name"]);
    }

    [Fact]
    public async Task Unknown_routes_and_methods_answer_a_json_error_too()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        var (missing, missingBody) = await server.SendAsync(HttpMethod.Get, "api/no-such-thing", token);
        // The path exists but has no DELETE, so the answer must be 405 and not the 404 of an
        // unknown path.
        var (wrongMethod, wrongMethodBody) = await server.SendAsync(HttpMethod.Delete, "api/account", token);

        Assert.Equal(HttpStatusCode.NotFound, missing);
        Assert.Equal("not found", (string?)missingBody!["error"]);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod);
        Assert.Equal("method not allowed", (string?)wrongMethodBody!["error"]);
    }

    /// <summary>The log lines written since <paramref name="before"/>, once a last request's own line shows that all are in.</summary>
    private static async Task<List<string>> LinesAfterAsync(RunningServer server, CapturedLog log, int before)
    {
        // The path has no route, but the request is logged all the same, which makes its line a
        // usable end mark.
        await server.SendAsync(HttpMethod.Get, "api/walk-done", token: null);
        // A log line can appear after its response has arrived, so the mark is awaited for up to 5
        // seconds. If it never comes, the lines gathered so far are returned and the caller's
        // count decides.
        for (var wait = 0; wait < 100 && !log.Lines.Any(l => l.Contains("/api/walk-done", StringComparison.Ordinal)); wait++)
            await Task.Delay(50);
        return log.Lines.Skip(before).TakeWhile(l => !l.Contains("/api/walk-done", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Method and path of every routed endpoint, with route values filled in; "*" endpoints are sent a POST.</summary>
    public static IEnumerable<(string Method, string Path)> Endpoints(RunningServer server) =>
        server.Host.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["POST"])
                .Select(m => (m, Fill(e.RoutePattern.RawText!.TrimStart('/')))))
            .Distinct();

    /// <summary>
    /// The value must satisfy the route's constraint, or the request would miss its endpoint and
    /// get a 404. For example, "x/{n:int}/{id}" becomes "x/1/0123456789abcdef01234567".
    /// </summary>
    private static string Fill(string pattern) =>
        RouteValue().Replace(pattern, m => m.Value.Contains(":int", StringComparison.Ordinal) || m.Value.Contains(":long", StringComparison.Ordinal)
            ? "1" : "0123456789abcdef01234567");

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Matches from an opening brace to the nearest closing one, so two parameters in a pattern are
    /// replaced separately.
    /// </summary>
    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex RouteValue();
}
