using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Chat;

/// <summary>
/// One chat message as the server sends it in a history answer or inside a live "Message" event, read member by
/// member. A deletion carries only its id; every other message its author, "admin" and exactly one of "text" and
/// "emoji".
/// </summary>
public sealed record ChatMessage
{
    public const string GeneralScope = "general";

    public string Id { get; init; } = "";

    public string? Text { get; init; }

    public int? Emoji { get; init; }

    public string UserId { get; init; } = "";

    public string Name { get; init; } = "";

    public int Avatar { get; init; }

    public int League { get; init; }

    public string Medal1 { get; init; } = "0";

    public string Medal2 { get; init; } = "0";

    public string Medal3 { get; init; } = "0";

    public bool Admin { get; init; }

    public string Scope { get; init; } = "";

    public bool Deleted { get; init; }

    public bool IsPublic => Scope == GeneralScope;

    /// <summary>A staff notice: shown with its text only.</summary>
    public bool IsNotice => Admin && Text is not null;

    /// <summary>
    /// Reads a message; a live one also needs "scope". Throws <see cref="FormatException"/> at the first required
    /// member that is missing or does not convert, so such a message is not shown.
    /// </summary>
    public static ChatMessage Read(JsonNode? message, bool live)
    {
        var id = JsonMembers.Text(message, "id");
        var scope = live ? JsonMembers.Text(message, "scope") : "";
        if (live && JsonMembers.Has(message, "deleted"))
            return new ChatMessage { Id = id, Scope = scope, Deleted = true };
        var admin = JsonMembers.Flag(message, "admin");
        var hasText = JsonMembers.Has(message, "text");
        var hasEmoji = JsonMembers.Has(message, "emoji");
        if (hasText == hasEmoji)
            throw new FormatException("a message carries exactly one of \"text\" and \"emoji\"");
        var user = JsonMembers.Object(message, "user");
        var medals = Medals(user);
        return new ChatMessage
        {
            Id = id,
            Scope = scope,
            Admin = admin,
            Text = hasText ? JsonMembers.Text(message, "text") : null,
            Emoji = hasEmoji ? JsonMembers.Int(message, "emoji") : null,
            UserId = JsonMembers.Text(user, "id"),
            Name = JsonMembers.Text(user, "name"),
            Avatar = AvatarOf(user, "avatar"),
            League = JsonMembers.Int(user, "league"),
            Medal1 = medals.First,
            Medal2 = medals.Second,
            Medal3 = medals.Third,
        };
    }

    /// <summary>An avatar that is empty or not a number is avatar 0; the message is still shown.</summary>
    public static int AvatarOf(JsonNode? node, string path)
    {
        var text = JsonMembers.Text(node, path);
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var avatar)
            ? avatar
            : 0;
    }

    /// <summary>The author's counts of first, second and third places; each absent count is "0".</summary>
    private static (string First, string Second, string Third) Medals(JsonObject user)
    {
        if (!JsonMembers.Has(user, "medal") || !JsonMembers.Has(JsonMembers.Member(user, "medal"), "items"))
            return ("0", "0", "0");
        var items = JsonMembers.At(user, "medal.items");
        return (Count(items, "1"), Count(items, "2"), Count(items, "3"));
    }

    private static string Count(JsonNode? items, string place) => JsonMembers.Has(items, place) ? JsonMembers.Text(items, place) : "0";
}
