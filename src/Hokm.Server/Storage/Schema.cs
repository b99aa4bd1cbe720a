namespace Hokm.Server.Storage;

/// <summary>
/// Tables of accounts and sign-in. Times are Unix milliseconds (UTC). Other parts of the server create their own
/// tables through <see cref="Database.EnsureSchema"/> and may reference users(id). users.public_id is the id players see.
/// </summary>
public static class Schema
{
    public const string Accounts = """
        CREATE TABLE IF NOT EXISTS users (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            public_id   TEXT    NOT NULL UNIQUE,
            tag         INTEGER NOT NULL UNIQUE,
            name        TEXT    NOT NULL,
            avatar      INTEGER NULL,
            phone       TEXT    NOT NULL DEFAULT '',
            activated   INTEGER NOT NULL DEFAULT 1,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tokens (
            hash        TEXT    PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at  INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_user ON tokens(user_id);
        CREATE TABLE IF NOT EXISTS records (
            user_id           INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            gem               INTEGER NOT NULL,
            xp                INTEGER NOT NULL DEFAULT 0,
            level             INTEGER NOT NULL,
            score             INTEGER NOT NULL DEFAULT 0,
            win               INTEGER NOT NULL DEFAULT 0,
            loss              INTEGER NOT NULL DEFAULT 0,
            chat_until        INTEGER NOT NULL,
            played_at         INTEGER NULL,
            streak            INTEGER NOT NULL DEFAULT 0,
            medal1            INTEGER NOT NULL DEFAULT 0,
            medal2            INTEGER NOT NULL DEFAULT 0,
            medal3            INTEGER NOT NULL DEFAULT 0,
            wheel_index       INTEGER NOT NULL DEFAULT 0,
            wheel_ready_at    INTEGER NOT NULL DEFAULT 0,
            ladder_index      INTEGER NOT NULL DEFAULT 0,
            ladder_reset_at   INTEGER NOT NULL DEFAULT 0,
            bundle_index      INTEGER NOT NULL DEFAULT 0,
            bundle_reset_at   INTEGER NOT NULL DEFAULT 0
        );
        """;

    /// <summary>Every fee and result booked for a match, one row per match, user and kind, so nothing is booked twice.</summary>
    public const string Bookings = """
        CREATE TABLE IF NOT EXISTS bookings (
            match_id    TEXT    NOT NULL,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            kind        TEXT    NOT NULL,
            gems        INTEGER NOT NULL,
            xp          INTEGER NOT NULL,
            score       INTEGER NOT NULL,
            booked_at   INTEGER NOT NULL,
            PRIMARY KEY (match_id, user_id, kind)
        );
        """;

    /// <summary>
    /// Matches that took fees and have not booked their result. A row is written with the first fee and removed with
    /// the result, each in the same transaction, so a row left behind is exactly a match the server lost by stopping;
    /// its fees are in bookings (kind "fee") and are refunded at the next start.
    /// </summary>
    public const string RunningMatches = """
        CREATE TABLE IF NOT EXISTS running_matches (
            match_id    TEXT    PRIMARY KEY,
            started_at  INTEGER NOT NULL
        );
        """;
}
