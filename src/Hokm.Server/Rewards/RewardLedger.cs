using System.Data.Common;
using Dapper;

namespace Hokm.Server.Rewards;

/// <summary>
/// Books rewards inside a caller's transaction. Each reward is one bookings row under its kind and a key that can occur
/// only once (a day, a window and step, a match, a link), so a repeated or concurrent claim finds the row and pays nothing.
/// </summary>
public static class RewardLedger
{
    public const long DayMs = 86_400_000;

    /// <summary>True when the key was free and is now taken; false when this reward was already booked.</summary>
    public static bool TryBook(DbConnection connection, DbTransaction transaction, string key, long userKey, string kind, int gems, long now) =>
        connection.Execute(
            "INSERT INTO bookings (match_id, user_id, kind, gems, xp, score, booked_at) VALUES (@key, @userKey, @kind, @gems, 0, 0, @now) ON CONFLICT DO NOTHING",
            new { key, userKey, kind, gems, now }, transaction) == 1;

    /// <summary>Adds gems (capped at the largest stored value) and chat days, counted from now when chat has run out.</summary>
    public static void Credit(DbConnection connection, DbTransaction transaction, long userKey, int gems, int chatDays, long now) =>
        connection.Execute("""
            UPDATE records SET gem = CASE WHEN gem + @gems < 2147483647 THEN gem + @gems ELSE 2147483647 END,
                chat_until = CASE WHEN @chatDays <= 0 THEN chat_until WHEN chat_until > @now THEN chat_until + @chatMs ELSE @now + @chatMs END
            WHERE user_id = @userKey
            """, new { userKey, gems, chatDays, now, chatMs = chatDays * DayMs }, transaction);
}
