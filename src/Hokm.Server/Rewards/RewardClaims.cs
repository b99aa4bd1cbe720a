using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Configuration;
using Hokm.Server.Storage;

namespace Hokm.Server.Rewards;

/// <summary>
/// The daily-bonus claims. Each claim reads the player's window, books the reward under a key that one window and step
/// can have only once, credits it and moves the window, all in one write transaction before anything is answered, so
/// concurrent claims queue and the second finds the window already used. Claims wait for each other in the database's
/// asynchronous writer queue, so a burst of claims holds no request threads. Nothing the client sends
/// decides an amount or a slot.
/// </summary>
public sealed class RewardClaims(Database database, ConfigTree config, TimeProvider clock)
{
    public const string WheelKind = "wheel";
    public const string LadderKind = "ladder";
    public const string BundleKind = "bundleAd";
    public const string EndGameKind = "endGameAd";
    public const string BannerKind = "bannerAd";

    /// <summary>A free spin when the window is open, then one advert spin inside the window it opened.</summary>
    public const int SpinsPerWindow = 2;

    /// <summary>How long after a league result its end-game advert may still be claimed.</summary>
    public static readonly TimeSpan EndGameClaimTime = TimeSpan.FromMinutes(10);

    private readonly RewardSettings rewards = config.Rewards;
    private readonly ServerCalendar calendar = config.Calendar;

    /// <summary>Spins the wheel on the server: the slot is drawn here, its gems or chat days booked with the window.</summary>
    public Task<ClaimOutcome> ClaimWheelAsync(long userKey, CancellationToken ct) => BookAsync(ct, (connection, transaction) =>
    {
        var now = Now;
        var window = Window(connection, transaction, userKey, "wheel_index", "wheel_ready_at");
        var used = window.ResetAt <= now ? 0 : window.Index;
        if (used >= SpinsPerWindow)
            return ClaimOutcome.Refused(Wait("no spin is due; the wheel turns again in", window.ResetAt - now));
        var slot = WheelDraw.Slot(rewards.WheelSlots);
        var prize = rewards.WheelSlots[slot];
        if (!RewardLedger.TryBook(connection, transaction, Key(WheelKind, window.ResetAt, used), userKey, WheelKind, prize.Gem, now))
            return ClaimOutcome.Refused("this spin was already taken");
        var readyAt = now + (long)rewards.WheelInterval.TotalMilliseconds;
        RewardLedger.Credit(connection, transaction, userKey, prize.Gem, prize.Chat, now);
        MoveWindow(connection, transaction, userKey, "wheel_index", "wheel_ready_at", used + 1, readyAt);
        return ClaimOutcome.Booked(new JsonObject
        {
            ["index"] = slot,
            ["ttl"] = readyAt - now,
            ["gem"] = prize.Gem,
            ["chat"] = prize.Chat,
        });
    });

    /// <summary>Pays the ladder step of the stored index; the window runs from the first claim to the next local midnight.</summary>
    public Task<ClaimOutcome> ClaimLadderAsync(long userKey, CancellationToken ct) =>
        ClaimDailySteps(userKey, ct, LadderKind, "ladder_index", "ladder_reset_at", rewards.LadderSteps.Count, step => rewards.LadderSteps[step],
            "the reward ladder is complete for today");

    /// <summary>Pays one advert of the free-gem bundle, up to the bundle's count per window.</summary>
    public Task<ClaimOutcome> ClaimBundleAsync(long userKey, CancellationToken ct) =>
        ClaimDailySteps(userKey, ct, BundleKind, "bundle_index", "bundle_reset_at", rewards.BundleCount, _ => rewards.BundleGem,
            "the free-gem bundle is used up for today");

    /// <summary>Pays the end-game advert once for the player's latest league result of the last minutes.</summary>
    public Task<ClaimOutcome> ClaimEndGameAsync(long userKey, CancellationToken ct) => BookAsync(ct, (connection, transaction) =>
    {
        var now = Now;
        var matchId = connection.QuerySingleOrDefault<string?>("""
            SELECT b.match_id FROM bookings b
            WHERE b.user_id = @userKey AND b.kind = 'result' AND b.booked_at >= @since
              AND EXISTS (SELECT 1 FROM bookings f WHERE f.match_id = b.match_id AND f.user_id = b.user_id AND f.kind = 'fee')
            ORDER BY b.booked_at DESC LIMIT 1
            """, new { userKey, since = now - (long)EndGameClaimTime.TotalMilliseconds }, transaction);
        if (matchId is null)
            return ClaimOutcome.Refused("there is no league game of the last " + EndGameClaimTime.TotalMinutes.ToString(CultureInfo.InvariantCulture) + " minutes to reward");
        if (!RewardLedger.TryBook(connection, transaction, matchId, userKey, EndGameKind, rewards.EndGameGem, now))
            return ClaimOutcome.Refused("the advert of this game was already rewarded");
        RewardLedger.Credit(connection, transaction, userKey, rewards.EndGameGem, 0, now);
        return ClaimOutcome.Booked(new JsonObject { ["gem"] = rewards.EndGameGem });
    });

    /// <summary>Pays the advert banner once per banner link and account.</summary>
    public Task<ClaimOutcome> ClaimBannerAsync(long userKey, CancellationToken ct) => BookAsync(ct, (connection, transaction) =>
    {
        if (rewards.BannerLink is not { } link)
            return ClaimOutcome.Refused("there is no advert banner to reward");
        var now = Now;
        if (!RewardLedger.TryBook(connection, transaction, link, userKey, BannerKind, rewards.BannerGem, now))
            return ClaimOutcome.Refused("this banner was already rewarded");
        RewardLedger.Credit(connection, transaction, userKey, rewards.BannerGem, 0, now);
        return ClaimOutcome.Booked(new JsonObject { ["gem"] = rewards.BannerGem });
    });

    /// <summary>The index a status answer reports: 0 once the window's reset moment has passed.</summary>
    public static int CurrentIndex(int index, long resetAt, long now) => resetAt <= now ? 0 : index;

    private Task<ClaimOutcome> ClaimDailySteps(long userKey, CancellationToken ct, string kind, string indexColumn, string resetColumn, int cap,
        Func<int, int> gemsOf, string usedUp) => BookAsync(ct, (connection, transaction) =>
    {
        var now = Now;
        var window = Window(connection, transaction, userKey, indexColumn, resetColumn);
        var index = CurrentIndex(window.Index, window.ResetAt, now);
        var resetAt = index == 0 ? calendar.NextMidnight(now) : window.ResetAt;
        if (index >= cap)
            return ClaimOutcome.Refused(Wait(usedUp + "; it opens again in", resetAt - now));
        var gems = gemsOf(index);
        if (!RewardLedger.TryBook(connection, transaction, Key(kind, resetAt, index), userKey, kind, gems, now))
            return ClaimOutcome.Refused("this step was already claimed");
        RewardLedger.Credit(connection, transaction, userKey, gems, 0, now);
        MoveWindow(connection, transaction, userKey, indexColumn, resetColumn, index + 1, resetAt);
        return ClaimOutcome.Booked(new JsonObject { ["index"] = index + 1, ["ttl"] = resetAt - now, ["gem"] = gems });
    });

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private Task<ClaimOutcome> BookAsync(CancellationToken ct, Func<DbConnection, DbTransaction, ClaimOutcome> claim) =>
        database.InTransactionAsync(claim, ct);

    private static (int Index, long ResetAt) Window(DbConnection connection, DbTransaction transaction, long userKey,
        string indexColumn, string resetColumn) =>
        connection.QuerySingle<(int, long)>(
            "SELECT " + indexColumn + ", " + resetColumn + " FROM records WHERE user_id = @userKey", new { userKey }, transaction);

    private static void MoveWindow(DbConnection connection, DbTransaction transaction, long userKey, string indexColumn,
        string resetColumn, int index, long resetAt) =>
        connection.Execute(
            "UPDATE records SET " + indexColumn + " = @index, " + resetColumn + " = @resetAt WHERE user_id = @userKey",
            new { userKey, index, resetAt }, transaction);

    /// <summary>The window is named by the reset moment that closes it, the step by its index: together unique per account.</summary>
    private static string Key(string kind, long windowEnd, int step) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", kind, windowEnd, step);

    private static string Wait(string text, long ms) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} s", text, Math.Max(1, (ms + 999) / 1000));
}
