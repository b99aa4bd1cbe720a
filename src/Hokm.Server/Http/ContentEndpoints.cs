/*
 * Answers three GET routes, mapped onto the route group the caller passes in, from the ConfigTree
 * handed to each handler. The subtree route has the tree write the requested parts straight into a
 * buffer. The news and banner routes look up their item under "news" through NewsPart, answer 404
 * when it is absent, and otherwise copy named members into a new object, so other configured
 * members stay unpublished.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Http;

/// <summary>What the server publishes to every player: the configuration tree, the news item and the tour banner.</summary>
public static class ContentEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/configs/subtree", Subtree);
        signedIn.MapGet("/news/current", CurrentNews);
        signedIn.MapGet("/news/banner", Banner);
    }

    private static IResult Subtree(string? keys, ConfigTree config)
    {
        if (string.IsNullOrWhiteSpace(keys))
            return ApiError.BadRequest("\"keys\" must list the wanted subtrees, separated by commas");
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending JSON into the buffer, so its scope has to end
        // before ToArray runs. Blank entries are dropped: "a, ,b" asks for a and b.
        using (var writer = new Utf8JsonWriter(buffer))
            config.WriteSubtrees(writer, keys.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        return Results.Bytes(buffer.ToArray(), "application/json; charset=utf-8");
    }

    private static IResult CurrentNews(ConfigTree config)
    {
        if (NewsPart(config, "current") is not { } news)
            return ApiError.Json(StatusCodes.Status404NotFound, "there is no news");
        // GetProperty throws when a member is missing, so a configured news item needs id, title
        // and body; only the link is optional.
        var answer = new JsonObject
        {
            ["id"] = news.GetProperty("id").GetString(),
            ["title"] = news.GetProperty("title").GetString(),
            ["body"] = news.GetProperty("body").GetString(),
        };
        AddLink(answer, news);
        return Results.Json(answer);
    }

    private static IResult Banner(ConfigTree config)
    {
        if (NewsPart(config, "banner") is not { } banner)
            return ApiError.Json(StatusCodes.Status404NotFound, "there is no banner");
        var answer = new JsonObject
        {
            ["title"] = banner.GetProperty("title").GetString(),
            ["image"] = banner.GetProperty("image").GetString(),
        };
        AddLink(answer, banner);
        return Results.Json(answer);
    }

    /// <summary>
    /// Null covers both a tree without "news" and a "news" without this member.
    /// </summary>
    private static JsonElement? NewsPart(ConfigTree config, string name) =>
        config.Get("news") is { } news && news.TryGetProperty(name, out var part) ? part : null;

    /// <summary>An item without an address carries no "link" member at all.</summary>
    private static void AddLink(JsonObject answer, JsonElement item)
    {
        // GetString gives null for a JSON null, so a null or empty link is left out just like a
        // missing one.
        if (item.TryGetProperty("link", out var link) && link.GetString() is { Length: > 0 } address)
            answer["link"] = address;
    }
}
