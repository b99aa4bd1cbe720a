/*
 * Walks a parsed configuration tree and collects one message for each fault it finds, so an editor
 * can see many mistakes after a single run. Validate makes an instance, Check runs the section
 * checks in turn, and they all add to the same list. The section checks name members by dotted
 * path and leave lookup, type and range to small helpers such as Int and Array, which report a
 * fault themselves and then return null or an empty list so that checking goes on.
 * RewardSettings.From reads the same tree without such reporting, so validation has to come first,
 * and the wheel's layout constants are taken from that class.
 */
using System.Globalization;
using System.Text.Json;

namespace Hokm.Server.Configuration;

/// <summary>
/// Checks that a configuration tree has every member, in the type, that the server and the clients' parsers read, so a
/// mistake in an edited file stops the start-up with the member's path instead of breaking clients later.
/// </summary>
public sealed class ConfigTreeValidator
{
    /// <summary>
    /// Each name becomes a segment under "client.markets", so adding one here makes its update
    /// address and rule panel flag required in the tree.
    /// </summary>
    private static readonly string[] Markets = ["bazaar", "myket", "google"];
    private readonly List<string> problems = [];

    /// <summary>
    /// An empty result means that no check found a fault. Each call has its own instance, so calls
    /// share no messages.
    /// </summary>
    public static IReadOnlyList<string> Validate(JsonElement root)
    {
        var validator = new ConfigTreeValidator();
        validator.Check(root);
        return validator.problems;
    }

    private void Check(JsonElement root)
    {
        // Stopping here avoids a "missing" message for each required path, and CheckNews calls
        // TryGetProperty on the root directly, which throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the top level must be a JSON object");
            return;
        }
        CheckServer(root);
        CheckTables(root);
        CheckRewards(root);
        CheckAdvertisement(root);
        CheckClient(root);
        CheckChatSplashAndPrizes(root);
        CheckNews(root);
    }

    private void CheckServer(JsonElement root)
    {
        Bool(root, "server.maintenance");
        Int(root, "server.minVersion", 0);
        Int(root, "server.httpTimeout", 1);
        Int(root, "server.httpRetryLimit", 1);
        Int(root, "server.newPlayer.gem", 0);
        Int(root, "server.newPlayer.level", 0);
        Int(root, "server.newPlayer.chatDays", 0);
        // Find has already reported a missing zone, so this message covers only a wrong type or an
        // unknown name. The type is tested first because GetString throws on a number.
        if (Find(root, "server.timeZone", out var zone) && (zone.ValueKind != JsonValueKind.String
            || !TimeZoneInfo.TryFindSystemTimeZoneById(zone.GetString()!, out _)))
            problems.Add("server.timeZone must name a time zone, such as \"Asia/Tehran\"");
    }

    private void CheckTables(JsonElement root)
    {
        var tables = Array(root, "tables", 2);
        for (var i = 0; i < tables.Count; i++)
        {
            var path = Index("tables", i);
            var entry = tables[i];
            // The fee must be present but may be null, which is why its presence is tested apart
            // from its value. An entry without it gets "tables[0].fee is missing" and no further
            // checks.
            if (!Member(entry, "fee", path, out var fee))
                continue;
            if (fee.ValueKind != JsonValueKind.Null)
                Int(entry, "fee", 0, path);
            Int(entry, "turns", 1, path);
            // A table with a null fee needs only its turns: {"fee": null, "turns": 7} passes
            // without "win" or "lose".
            if (fee.ValueKind == JsonValueKind.Null)
                continue;
            // The lowest int as minimum lets these amounts be negative, so a loss may take points
            // away. A fault is reported with its full path, such as "tables[1].win.xp".
            foreach (var outcome in new[] { "win", "lose" })
                foreach (var member in new[] { "xp", "gem", "score" })
                    Int(entry, outcome + "." + member, int.MinValue, path);
        }
    }

    private void CheckRewards(JsonElement root)
    {
        CheckWheel(root);
        var steps = Array(root, "rewards.ladder.steps", 1);
        for (var i = 0; i < steps.Count; i++)
            Int(steps[i], "gem", 0, Index("rewards.ladder.steps", i));
        CheckStreak(root);
        Int(root, "rewards.advertisement.bundle.count", 0);
        Int(root, "rewards.advertisement.bundle.gem", 0);
        Int(root, "rewards.advertisement.endGame.gem", 0);
        Int(root, "rewards.advertisement.banner.gem", 0);
    }

    /// <summary>
    /// The client labels and credits slots 3 and 7 as chat days and every other slot as gems, so the tree must say the
    /// same: otherwise the wheel would show one prize and the server book another.
    /// </summary>
    private void CheckWheel(JsonElement root)
    {
        const string path = "rewards.chanceWheel.items";
        var slots = Array(root, path, RewardSettings.WheelSlotCount);
        // Array reports too few slots and this reports too many; together they demand the exact
        // count. The slots present are still checked one by one in either case.
        if (slots.Count > RewardSettings.WheelSlotCount)
            problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} must have exactly {1} entries", path, RewardSettings.WheelSlotCount));
        // A long, because an overlong list is summed too and many weights of up to 1,000,000 could
        // overflow an int.
        var totalWeight = 0L;
        for (var i = 0; i < slots.Count; i++)
        {
            var slotPath = Index(path, i);
            OptionalGemAndChat(slots[i], slotPath);
            // OptionalGemAndChat has already reported an entry that is not an object;
            // TryGetProperty below would throw on it.
            if (slots[i].ValueKind != JsonValueKind.Object)
                continue;
            var chatSlot = RewardSettings.ChatSlots.Contains(i);
            // Picks which member this slot must have and which it must not. For slot 3, {"chat":
            // 2} passes, while {"gem": 50} gets two messages: "chat" must be at least 1 and "gem"
            // must be left out.
            var (paid, unpaid) = chatSlot ? ("chat", "gem") : ("gem", "chat");
            if (!slots[i].TryGetProperty(paid, out var prize) || prize.ValueKind != JsonValueKind.Number || !prize.TryGetInt32(out var amount) || amount < 1)
                problems.Add(slotPath + "." + paid + " must be at least 1" + (chatSlot ? " (slots 3 and 7 pay chat days)" : " (slots other than 3 and 7 pay gems)"));
            // An explicit 0 passes too, since RewardSettings.From reads an absent member as 0
            // anyway.
            if (slots[i].TryGetProperty(unpaid, out var other) && (other.ValueKind != JsonValueKind.Number || !other.TryGetInt32(out var extra) || extra != 0))
                problems.Add(slotPath + "." + unpaid + " must be left out" + (chatSlot ? " (slots 3 and 7 pay chat days only)" : " (only slots 3 and 7 pay chat days)"));
            // A slot without a weight counts as 1, the same default RewardSettings.From uses, so
            // eight slots with no weights total 8. A faulty weight is reported by Int and adds 0.
            totalWeight += slots[i].TryGetProperty("weight", out _) ? Int(slots[i], "weight", 0, slotPath, 1_000_000) ?? 0 : 1;
        }
        // With no slots the total is 0 as well, but Array has reported that already, so the count
        // is tested first.
        if (slots.Count > 0 && totalWeight == 0)
            problems.Add(path + " must give at least one slot a weight above 0");
        Bool(root, "rewards.chanceWheel.showAd");
        Int(root, "rewards.chanceWheel.intervalHour", 0, max: short.MaxValue);
    }

    /// <summary>The client places its streak bar by the gap between two steps' days, so it needs two steps whose days rise.</summary>
    private void CheckStreak(JsonElement root)
    {
        const string path = "rewards.dailyStreak";
        var days = Array(root, path, 2);
        int? previous = null;
        for (var i = 0; i < days.Count; i++)
        {
            var day = Int(days[i], "day", 1, Index(path, i));
            OptionalGemAndChat(days[i], Index(path, i));
            // Equal days are refused as well as falling ones: for days 1, 3, 3 the entry at index
            // 2 is reported.
            if (day is not null && previous is not null && day <= previous)
                problems.Add(Index(path, i) + ".day must be greater than the day before it");
            // A faulty day leaves the last readable one in place. For 5, "x", 4 the text is
            // reported as no whole number, and 4 is then compared with 5 and reported too.
            previous = day ?? previous;
        }
    }

    private void CheckAdvertisement(JsonElement root)
    {
        Number(root, "advertisement.cpm");
        Bool(root, "advertisement.banner.tapsell");
        // Bool gives null for a missing or mistyped flag, which counts as off here; the flag
        // itself is reported, and the addresses may then be empty. They must still be present.
        var enabled = Bool(root, "advertisement.banner.enabled") == true;
        Address(root, "advertisement.banner.image", allowEmpty: !enabled, allowServerPath: true);
        Address(root, "advertisement.banner.link", allowEmpty: !enabled);
    }

    private void CheckClient(JsonElement root)
    {
        Int(root, "client.heartbeat2.intervalMs", 1);
        Int(root, "client.heartbeat2.timeoutMs", 1);
        foreach (var market in Markets)
        {
            Text(root, "client.markets." + market + ".update.url");
            Bool(root, "client.markets." + market + ".rulePanel");
        }
    }

    private void CheckChatSplashAndPrizes(JsonElement root)
    {
        Bool(root, "chat.enabled");
        Number(root, "chat.timeoutSec");
        // The address is required only while the splash is on, so a tree that switches it off may
        // leave it out.
        if (Bool(root, "splash.enabled") == true)
            Text(root, "splash.url");
        var prizes = Array(root, "leaderboards.weekly.prizes", 3);
        for (var i = 0; i < prizes.Count; i++)
            Int(prizes[i], "gem", 0, Index("leaderboards.weekly.prizes", i));
    }

    private void CheckNews(JsonElement root)
    {
        // News is optional, and so are its two parts. Once a part is present its members are
        // required: a "current" with only an id gets messages for the title and the body.
        if (!root.TryGetProperty("news", out var news))
            return;
        if (news.TryGetProperty("current", out _))
        {
            foreach (var member in new[] { "id", "title", "body" })
                Text(root, "news.current." + member);
            OptionalAddress(root, "news.current.link");
        }
        if (news.TryGetProperty("banner", out _))
        {
            Text(root, "news.banner.title");
            Address(root, "news.banner.image", allowEmpty: false);
            OptionalAddress(root, "news.banner.link");
        }
    }

    /// <summary>An https address with a host.</summary>
    public static bool IsHttps(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    /// <summary>A link may also be left empty or out: the item then has no link button.</summary>
    private void OptionalAddress(JsonElement root, string path)
    {
        // TryFind is used because, unlike Find, it adds no message when the member is absent.
        if (TryFind(root, path, out _))
            Address(root, path, allowEmpty: true);
    }

    /// <summary>
    /// Links and pictures that clients open or download are https, or the text "false" that switches them off; an empty
    /// text is accepted only where it means "none".
    /// </summary>
    private void Address(JsonElement root, string path, bool allowEmpty, bool allowServerPath = false)
    {
        if (!Find(root, path, out var value))
            return;
        // A value that is not a string becomes null and gets the same message as a bad address.
        // JSON false without quotes is therefore refused, while the text "false" is accepted.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        if (text is null || !(text == "false" || IsHttps(text) || (allowEmpty && text.Length == 0) || (allowServerPath && IsServerPath(text))))
            problems.Add(path + " must be an https address or \"false\"" + (allowEmpty ? " (or empty for none)" : "")
                + (allowServerPath ? " (or a path on this server, \"/media/...\")" : ""));
    }

    /// <summary>
    /// A picture this server serves itself, named by its path ("/media/advert-banner.png"): clients fetch it from the
    /// address they reach the server at, so it is https wherever the server is.
    /// </summary>
    public static bool IsServerPath(string text) =>
        text.StartsWith('/') && !text.StartsWith("//", StringComparison.Ordinal) && !text.Contains('\\', StringComparison.Ordinal)
        && Uri.IsWellFormedUriString(text, UriKind.Relative);

    /// <summary>
    /// Either member may be absent, but one that is present must be a whole number of at least 0.
    /// Whether a slot needs one of them is for the caller to check.
    /// </summary>
    private void OptionalGemAndChat(JsonElement entry, string path)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problems.Add(path + " must be an object");
            return;
        }
        if (entry.TryGetProperty("gem", out _))
            Int(entry, "gem", 0, path);
        if (entry.TryGetProperty("chat", out _))
            Int(entry, "chat", 0, path);
    }

    /// <summary>
    /// Looks the path up from the parent; the prefix only completes the path in messages. Both
    /// bounds are inclusive, and null means that one message has been added.
    /// </summary>
    private int? Int(JsonElement parent, string path, int min, string prefix = "", int max = int.MaxValue)
    {
        if (!Find(parent, path, out var value, prefix))
            return null;
        // The type is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 2.5 or 3000000000, so both are reported as not whole numbers.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            problems.Add(Join(prefix, path) + " must be a whole number");
            return null;
        }
        if (number < min || number > max)
        {
            problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} must be between {1} and {2}", Join(prefix, path), min, max));
            return null;
        }
        return number;
    }

    private bool? Bool(JsonElement parent, string path)
    {
        if (!Find(parent, path, out var value))
            return null;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        problems.Add(path + " must be true or false");
        return null;
    }

    private void Number(JsonElement parent, string path)
    {
        if (Find(parent, path, out var value) && value.ValueKind != JsonValueKind.Number)
            problems.Add(path + " must be a number");
    }

    /// <summary>
    /// Checks the type alone, so an empty text passes.
    /// </summary>
    private void Text(JsonElement parent, string path)
    {
        if (Find(parent, path, out var value) && value.ValueKind != JsonValueKind.String)
            problems.Add(path + " must be a text");
    }

    /// <summary>
    /// A missing or mistyped array gives an empty list, so callers can loop without a test. One
    /// that is too short is reported but still returned, so its entries get checked.
    /// </summary>
    private List<JsonElement> Array(JsonElement parent, string path, int minCount)
    {
        if (!Find(parent, path, out var value))
            return [];
        if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add(path + " must be an array");
            return [];
        }
        var items = value.EnumerateArray().ToList();
        if (items.Count < minCount)
            problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} must have at least {1} entries", path, minCount));
        return items;
    }

    private bool Member(JsonElement entry, string name, string prefix, out JsonElement value) =>
        Find(entry, name, out value, prefix);

    private bool Find(JsonElement parent, string path, out JsonElement value, string prefix = "")
    {
        if (TryFind(parent, path, out value))
            return true;
        problems.Add(Join(prefix, path) + " is missing");
        return false;
    }

    /// <summary>
    /// Steps down one object per dot-separated name. A member holding JSON null counts as found,
    /// which CheckTables relies on for the fee. After a false result the value must not be used.
    /// </summary>
    private static bool TryFind(JsonElement parent, string path, out JsonElement value)
    {
        value = parent;
        foreach (var name in path.Split('.'))
        {
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(name, out value))
                return false;
        }
        return true;
    }

    private static string Index(string path, int i) => string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", path, i);

    /// <summary>
    /// Join("tables[1]", "win.xp") gives "tables[1].win.xp"; with an empty prefix the path stands
    /// alone.
    /// </summary>
    private static string Join(string prefix, string path) => prefix.Length == 0 ? path : prefix + "." + path;
}
