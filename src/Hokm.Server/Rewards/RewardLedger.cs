using Dapper;
using Microsoft.Data.Sqlite;

namespace Hokm.Server.Rewards;

/// <summary>
/// Books rewards inside a caller's transaction. Each reward is one bookings row under its kind and a key that can occur
/// only once (a day, a window and step, a match, a link), so a repeated or concurrent claim finds the row and pays nothing.
/// </summary>
public static class RewardLedger
{
    public const long DayMs = 86_400_000;

    /// <summary>True when the key was free and is now taken; false when this reward was already booked.</summary>
    public static bool TryBook(SqliteConnection connection, SqliteTransaction transaction, string key, long userKey, string kind, int gems, long now) =>
        connection.Execute(
            "INSERT OR IGNORE INTO bookings (match_id, user_id, kind, gems, xp, score, booked_at) VALUES (@key, @userKey, @kind, @gems, 0, 0, @now)",
            new { key, userKey, kind, gems, now }, transaction) == 1;

    /// <summary>Adds gems (capped at the largest stored value) and chat days, counted from now when chat has run out.</summary>
    public static void Credit(SqliteConnection connection, SqliteTransaction transaction, long userKey, int gems, int chatDays, long now) =>
        connection.Execute("""
            UPDATE records SET gem = MIN(gem + @gems, 2147483647),
                chat_until = CASE WHEN @chatDays > 0 THEN MAX(chat_until, @now) + @chatMs ELSE chat_until END
            WHERE user_id = @userKey
            """, new { userKey, gems, chatDays, now, chatMs = chatDays * DayMs }, transaction);
}
