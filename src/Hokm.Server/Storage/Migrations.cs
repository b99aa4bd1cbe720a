using Hokm.Server.Social;

namespace Hokm.Server.Storage;

/// <summary>
/// The server's schema as the ordered steps that build it. Step 1 is the schema as files in use already hold it, in
/// statements that create only what is missing, so such a file takes it without change and is marked as at version 1.
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        new(1, "accounts, economy, boards, friendships, chat, moderation, phone codes and Google links",
            string.Join('\n', [Schema.Accounts, Schema.Bookings, Schema.RunningMatches, Schema.Boards, Schema.Friendships, .. SocialSchema.All]),
            PostgresExtra: "ALTER TABLE chat_messages ADD COLUMN IF NOT EXISTS rowid BIGINT GENERATED ALWAYS AS IDENTITY;"),
    ];
}
