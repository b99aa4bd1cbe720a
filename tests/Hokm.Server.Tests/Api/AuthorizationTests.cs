/*
 * Checks which endpoints require a bearer token, by calling a running server with bad headers,
 * with a valid token and with none. One list of endpoints feeds both the refusal test and the
 * success test, so a path that simply does not work cannot pass as protected. Launch and
 * registration are tested apart, because a client has to reach them before it holds a token.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Hokm.Server.Tests.Api;

public sealed class AuthorizationTests
{
    /// <summary>
    /// An endpoint is covered by both theories once it is listed here; a POST entry also gets the
    /// account body that the tests attach.
    /// </summary>
    public static TheoryData<string, string> ProtectedEndpoints => new()
    {
        { "GET", "api/time" },
        { "GET", "api/configs/subtree?keys=tables" },
        { "GET", "api/account" },
        { "POST", "api/account" },
        { "GET", "api/daily-bonus/claimed" },
        { "GET", "api/news/current" },
        { "GET", "api/news/banner" },
    };

    [Theory]
    [MemberData(nameof(ProtectedEndpoints))]
    public async Task Without_a_known_bearer_token_every_protected_endpoint_answers_401_with_the_same_json_error(string method, string path)
    {
        await using var server = await RunningServer.StartAsync();
        var known = await server.RegisterAsync();
        // Besides a missing header and unknown tokens, the list bends a valid token: under the
        // wrong scheme, without a scheme and with one extra character. The last value checks that
        // a very long token gets the same plain 401.
        string?[] headers = [null, "Bearer", "Bearer ", "Bearer unknown-token", "Basic " + known, known, "Bearer " + known + "x", "Bearer " + new string('a', 10_000)];

        foreach (var header in headers)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // Several of these values are malformed, so the header is added without the client's
            // validation, which could reject them before they were sent.
            if (header is not null)
                request.Headers.TryAddWithoutValidation("Authorization", header);
            // The body is a valid update, so a refusal cannot be blamed on it, and its name leaves
            // a trace if the server applies it.
            if (method == "POST")
                request.Content = new StringContent("""{"name":"Intruder"}""", System.Text.Encoding.UTF8, "application/json");
            using var response = await server.Http.SendAsync(request);

            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{method} {path} with \"{header}\" gave {(int)response.StatusCode}");
            Assert.Equal("""{"error":"unauthorized"}""", await response.Content.ReadAsStringAsync());
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        }
        // A 401 alone would not prove that nothing was written, so the account is read back with
        // the valid token.
        Assert.NotEqual("Intruder", (await server.AccountAsync(known))["name"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(ProtectedEndpoints))]
    public async Task With_the_token_every_protected_endpoint_answers(string method, string path)
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The account endpoint refuses a request without a usable body, so this one must be valid
        // for the token alone to decide the result.
        if (method == "POST")
            request.Content = new StringContent("""{"name":"Owner","avatar":1}""", System.Text.Encoding.UTF8, "application/json");

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Launch_and_registration_need_no_token()
    {
        await using var server = await RunningServer.StartAsync();

        var (launch, _) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, """{"market":"bazaar","version":1}""");
        var (register, _) = await server.SendAsync(HttpMethod.Post, "api/register", token: null, "{}");

        Assert.Equal(HttpStatusCode.OK, launch);
        Assert.Equal(HttpStatusCode.OK, register);
    }
}
