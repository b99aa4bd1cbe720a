namespace Hokm.Server.Social;

/// <summary>
/// Tables of chat, moderation, phone verification and linked Google accounts (friendships are in <see cref="Storage.Schema"/>).
/// Times are Unix milliseconds (UTC); players are referenced by users(id), ids shown to clients are 24 lower-case hex.
/// </summary>
public static class SocialSchema
{
    /// <summary>
    /// Every chat message, stored before it is published. A private message keeps its pair id (the topic's) and its
    /// recipient, so unread marks and contacts need no second table of messages. A read mark holds the rowid of the
    /// newest message read, so a message stored in the same millisecond as the read is never taken as read.
    /// </summary>
    public const string Chat = """
        CREATE TABLE IF NOT EXISTS chat_messages (
            id            TEXT    PRIMARY KEY,
            scope         TEXT    NOT NULL CHECK (scope IN ('general', 'direct')),
            pair_id       TEXT    NULL,
            author_id     INTEGER NULL REFERENCES users(id) ON DELETE CASCADE,
            recipient_id  INTEGER NULL REFERENCES users(id) ON DELETE CASCADE,
            text          TEXT    NULL,
            emoji         INTEGER NULL,
            admin         INTEGER NOT NULL DEFAULT 0,
            deleted_at    INTEGER NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS chat_messages_general ON chat_messages(scope, created_at);
        CREATE INDEX IF NOT EXISTS chat_messages_pair ON chat_messages(pair_id, created_at);
        CREATE INDEX IF NOT EXISTS chat_messages_recipient ON chat_messages(recipient_id, created_at);
        CREATE INDEX IF NOT EXISTS chat_messages_author ON chat_messages(author_id, created_at);
        CREATE TABLE IF NOT EXISTS direct_reads (
            user_id   INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            pair_id   TEXT    NOT NULL,
            read_at   INTEGER NOT NULL,
            read_upto INTEGER NOT NULL,
            PRIMARY KEY (user_id, pair_id)
        );
        """;

    /// <summary>When each player last opened or closed a realtime session.</summary>
    public const string Presence = """
        CREATE TABLE IF NOT EXISTS presence (
            user_id    INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            last_seen  INTEGER NOT NULL
        );
        """;

    /// <summary>Mutes (by the staff or automatic), reports of messages and players, and requests to be unmuted.</summary>
    public const string Moderation = """
        CREATE TABLE IF NOT EXISTS mutes (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            starts_at   INTEGER NOT NULL,
            until       INTEGER NOT NULL,
            reason      TEXT    NOT NULL,
            by          TEXT    NOT NULL
        );
        CREATE INDEX IF NOT EXISTS mutes_user ON mutes(user_id, until);
        CREATE TABLE IF NOT EXISTS chat_reports (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            reporter_id   INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            reported_id   INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            message_id    TEXT    NULL,
            day           TEXT    NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS chat_reports_message ON chat_reports(reporter_id, message_id) WHERE message_id IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS chat_reports_user ON chat_reports(reporter_id, reported_id, day) WHERE message_id IS NULL;
        CREATE INDEX IF NOT EXISTS chat_reports_reported ON chat_reports(reported_id, created_at);
        CREATE TABLE IF NOT EXISTS unmute_requests (
            mute_id     INTEGER PRIMARY KEY REFERENCES mutes(id) ON DELETE CASCADE,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at  INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Codes sent to confirm a phone number: only a salted hash of the code is kept. Rows stay after use so the resend
    /// pause and the daily allowance can be counted per account and per number.
    /// </summary>
    public const string Phone = """
        CREATE TABLE IF NOT EXISTS phone_codes (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            phone       TEXT    NOT NULL,
            code_hash   TEXT    NOT NULL,
            salt        TEXT    NOT NULL,
            sent_at     INTEGER NOT NULL,
            expires_at  INTEGER NOT NULL,
            wrong_tries INTEGER NOT NULL DEFAULT 0,
            used        INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS phone_codes_user ON phone_codes(user_id, sent_at);
        CREATE INDEX IF NOT EXISTS phone_codes_phone ON phone_codes(phone, sent_at);
        CREATE UNIQUE INDEX IF NOT EXISTS users_phone ON users(phone) WHERE phone <> '';
        """;

    public const string GoogleLinks = """
        CREATE TABLE IF NOT EXISTS google_links (
            sub        TEXT    PRIMARY KEY,
            user_id    INTEGER NOT NULL UNIQUE REFERENCES users(id) ON DELETE CASCADE,
            email      TEXT    NOT NULL,
            linked_at  INTEGER NOT NULL
        );
        """;

    public static IEnumerable<string> All => [Chat, Presence, Moderation, Phone, GoogleLinks];
}
