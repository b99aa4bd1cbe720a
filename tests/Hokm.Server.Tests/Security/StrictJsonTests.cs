/*
 * Feeds raw bytes to StrictJson.Parse and checks both outcomes: broken inputs that must end in a
 * JsonException, and one good object that must equal what JsonNode.Parse makes of the same text.
 * Bytes go in rather than strings, so encoding faults can be covered too.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Json;

namespace Hokm.Server.Tests.Security;

/// <summary>The strict parser behind every request body: all of a value is read at once, and every fault is a JsonException.</summary>
public sealed class StrictJsonTests
{
    /// <summary>
    /// The byte 0xFF is spliced in by hand because Encoding.UTF8 would never produce it from a
    /// string. The nesting case is built one level past StrictJson.MaxDepth, so it follows the
    /// limit when that changes.
    /// </summary>
    public static TheoryData<string, byte[]> Faulty => new()
    {
        { "lone high surrogate", Utf8("""{"a":"\ud800"}""") },
        { "lone low surrogate", Utf8("""["\udc00"]""") },
        { "surrogate in a name", Utf8("""{"\ud800":1}""") },
        { "repeated member", Utf8("""{"a":1,"a":1}""") },
        { "repeated member in an array item", Utf8("""[{"a":1,"a":2}]""") },
        { "invalid UTF-8", [.. Utf8("[\""), 0xFF, .. Utf8("\"]")] },
        { "nothing", [] },
        { "two values", Utf8("1 2") },
        { "too deep", Utf8(new string('[', StrictJson.MaxDepth + 1) + new string(']', StrictJson.MaxDepth + 1)) },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_faulty_text_throws_a_json_exception_and_nothing_else(string kind, byte[] text) =>
        Assert.True(Record.Exception(() => StrictJson.Parse(text)) is JsonException, kind);

    [Fact]
    public void A_sound_text_reads_as_the_framework_reads_it()
    {
        const string text = """{"n":7,"big":12345678901,"f":1.5,"t":"\u0639\u0644\u06cc \ud83d\ude00","b":true,"z":null,"a":[1,{"x":"y"}],"A":1}""";

        var strict = StrictJson.Parse(Encoding.UTF8.GetBytes(text))!.AsObject();

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text), strict));
        Assert.Equal(JsonValueKind.Number, strict["n"]!.GetValueKind());
        Assert.True(strict["n"]!.AsValue().TryGetValue<int>(out var n) && n == 7);
        // 12345678901 is above int.MaxValue (2147483647), so the read has to fail instead of
        // wrapping round.
        Assert.False(strict["big"]!.AsValue().TryGetValue<int>(out _));
        Assert.Equal("علی 😀", strict["t"]!.GetValue<string>());
        Assert.Null(strict["z"]);
        // The indexer gives null for a missing member as well as for a JSON null; only ContainsKey
        // tells them apart.
        Assert.True(strict.ContainsKey("z"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
