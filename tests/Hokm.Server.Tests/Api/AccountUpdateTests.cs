/*
 * Posts changes to the account endpoint of a running server and reads the account back to see what
 * was stored. Each case starts its own server and registers a new player, so cases share no
 * account. The tests live in an abstract class that takes the storage engine, and two small
 * subclasses run them on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Api;

public abstract class AccountUpdateTests(StorageEngine engine)
{
    [Theory]
    [InlineData("""{"name":"Parisa","avatar":3}""", "Parisa", 3)]
    [InlineData("""{"name":"  پریسا  "}""", "پریسا", null)]
    [InlineData("""{"avatar":0}""", null, 0)]
    public async Task A_name_and_avatar_change_shows_in_the_next_account(string body, string? name, int? avatar)
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var before = await server.AccountAsync(token);

        var (status, _) = await server.SendAsync(HttpMethod.Post, "api/account", token, body);
        var after = await server.AccountAsync(token);

        Assert.Equal(HttpStatusCode.OK, status);
        // A null parameter means the body left the field out, so the name must still be the one
        // given at registration. The Persian case also shows that surrounding spaces are trimmed.
        Assert.Equal(name ?? before["name"]!.GetValue<string>(), after["name"]!.GetValue<string>());
        // A player who has not chosen an avatar has an empty string in this field, not a JSON
        // null.
        Assert.Equal(avatar?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", after["avatar"]!.ToString());
    }

    /// <summary>
    /// The bodies are broken JSON, a wrong root type, no known field, wrong value types, avatars
    /// out of range and unusable names. Several pair one bad field with a valid one, so a
    /// half-applied update would be caught. The \n in the raw string is a JSON escape and becomes a
    /// real line break in the name.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"name\":")]
    [InlineData("[\"name\"]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"name":5,"avatar":1}""")]
    [InlineData("""{"name":"Valid","avatar":"1"}""")]
    [InlineData("""{"name":"Valid","avatar":1.5}""")]
    [InlineData("""{"name":"Valid","avatar":-1}""")]
    [InlineData("""{"name":"Valid","avatar":40000}""")]
    [InlineData("""{"name":"   ","avatar":1}""")]
    [InlineData("""{"name":"Line\nbreak","avatar":1}""")]
    [InlineData("""{"name":"ThisNameIsFarTooLongForAnyTableSeat","avatar":1}""")]
    public async Task A_bad_update_is_refused_and_changes_nothing(string body)
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var before = (await server.AccountAsync(token)).ToJsonString();

        var (status, text) = await server.SendRawAsync(HttpMethod.Post, "api/account", token, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"error\"", text, StringComparison.Ordinal);
        // Comparing the whole account as text catches a change in any field, not only in the name
        // and avatar.
        Assert.Equal(before, (await server.AccountAsync(token)).ToJsonString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_64_KiB_is_refused_whether_or_not_its_length_is_announced(bool announced)
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var before = (await server.AccountAsync(token)).ToJsonString();
        // The name alone is 71,680 bytes, above the limit of 65,536. It is also too long for a
        // name, so the expected 413 shows that size is judged before content.
        var json = "{\"name\":\"" + new string('x', 70 * 1024) + "\",\"avatar\":1}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/account")
        {
            Content = announced ? new StringContent(json, Encoding.UTF8, "application/json") : new UnannouncedContent(Encoding.UTF8.GetBytes(json)),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, (await server.AccountAsync(token)).ToJsonString());
    }

    /// <summary>A body sent in chunks, with no Content-Length for the server to check up front.</summary>
    private sealed class UnannouncedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and the server must count the bytes as they arrive. The 0 only satisfies
        /// the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so the inherited cases run through these
/// subclasses, and a test added to the base runs on both engines.
/// </summary>
public sealed class AccountUpdateTestsOnSqlite() : AccountUpdateTests(StorageEngine.Sqlite);

public sealed class AccountUpdateTestsOnPostgres() : AccountUpdateTests(StorageEngine.Postgres);
