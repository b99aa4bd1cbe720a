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

    /// <summary>
    /// Claims and boards look up a player's bookings by time; board_scores sums the experience booked per board and
    /// period ("total" with period 0, "weekly" with the week's first moment) so a board is one index scan, with ties
    /// going to the earlier last booking. A week closes once (weekly_closes); its prizes wait in weekly_prizes until a
    /// launch delivers them.
    /// </summary>
    public const string Boards = """
        CREATE INDEX IF NOT EXISTS bookings_user_time ON bookings(user_id, booked_at);
        CREATE TABLE IF NOT EXISTS board_scores (
            board       TEXT    NOT NULL,
            period      INTEGER NOT NULL,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            score       INTEGER NOT NULL,
            last_at     INTEGER NOT NULL,
            PRIMARY KEY (board, period, user_id)
        );
        CREATE INDEX IF NOT EXISTS board_scores_rank ON board_scores(board, period, score DESC, last_at, user_id);
        CREATE INDEX IF NOT EXISTS records_league ON records(score DESC, played_at, user_id);
        CREATE INDEX IF NOT EXISTS users_deactivated ON users(id) WHERE activated = 0;
        CREATE TABLE IF NOT EXISTS weekly_closes (
            week_start  INTEGER PRIMARY KEY,
            closed_at   INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS weekly_prizes (
            week_start   INTEGER NOT NULL,
            week_end     INTEGER NOT NULL,
            place        INTEGER NOT NULL,
            user_id      INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            gems         INTEGER NOT NULL,
            board_size   INTEGER NOT NULL,
            delivered_at INTEGER NULL,
            PRIMARY KEY (week_start, place)
        );
        CREATE INDEX IF NOT EXISTS weekly_prizes_pending ON weekly_prizes(user_id, week_start) WHERE delivered_at IS NULL;
        """;

    /// <summary>One row per pair of players (a_id &lt; b_id), pending, accepted or blocked.</summary>
    public const string Friendships = """
        CREATE TABLE IF NOT EXISTS friendships (
            id           TEXT    PRIMARY KEY,
            a_id         INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            b_id         INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            requester_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            state        TEXT    NOT NULL CHECK (state IN ('pending', 'accepted', 'blocked')),
            blocker_id   INTEGER NULL REFERENCES users(id) ON DELETE SET NULL,
            created_at   INTEGER NOT NULL,
            updated_at   INTEGER NOT NULL,
            UNIQUE (a_id, b_id),
            CHECK (a_id < b_id)
        );
        CREATE INDEX IF NOT EXISTS friendships_b ON friendships(b_id, state);
        CREATE INDEX IF NOT EXISTS friendships_a ON friendships(a_id, state);
        """;
}
