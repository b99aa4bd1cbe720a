/*
 * Checks which configuration trees ConfigTreeValidator accepts and which it refuses, for the
 * wheel, the daily streak, the time zone and the addresses of the news and the advert banner. Each
 * row takes the built-in tree, makes one change through Changed and keeps the result as JSON text.
 * The theories parse that text in Validate and look at the list of problems. A last test reads the
 * built-in wheel through ConfigTree.Load instead, so the loaded slots are checked as well as the
 * raw tree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Configuration;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Rewards;

public sealed class RewardConfigurationTests
{
    /// <summary>
    /// The second value is only a part of the expected message, and its indexes count from 0, so
    /// items[2] is the third slot. Slots 3 and 7 must hold chat and the others gems, which is why
    /// chat alone fails on slot 2 and gems alone fail on slot 3. "//evil.example/a.png" begins with
    /// a slash but names another host, so it is refused where "/media/advert-banner.png" passes.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Changed(r => Wheel(r)[2] = new JsonObject { ["chat"] = 1 }), "rewards.chanceWheel.items[2].gem must be at least 1" },
        { Changed(r => Wheel(r)[3] = new JsonObject { ["gem"] = 40 }), "rewards.chanceWheel.items[3].chat must be at least 1" },
        { Changed(r => Wheel(r)[7]!["gem"] = 5), "rewards.chanceWheel.items[7].gem must be left out" },
        { Changed(r => Wheel(r).RemoveAt(7)), "rewards.chanceWheel.items must have at least 8 entries" },
        { Changed(r => Wheel(r).Add(new JsonObject { ["gem"] = 1 })), "rewards.chanceWheel.items must have exactly 8 entries" },
        { Changed(r => { foreach (var slot in Wheel(r)) slot!["weight"] = 0; }), "must give at least one slot a weight above 0" },
        { Changed(r => Wheel(r)[0]!["weight"] = -1), "rewards.chanceWheel.items[0].weight must be between 0" },
        { Changed(r => Streak(r).RemoveRange(1, Streak(r).Count - 1)), "rewards.dailyStreak must have at least 2 entries" },
        { Changed(r => Streak(r)[4]!["day"] = 4), "rewards.dailyStreak[4].day must be greater than the day before it" },
        { Changed(r => Streak(r)[0]!["day"] = 0), "rewards.dailyStreak[0].day must be between 1" },
        { Changed(r => r["server"]!["timeZone"] = "Mars/Olympus"), "server.timeZone must name a time zone" },
        { Changed(r => r["news"]!["current"]!["link"] = "http://example.org"), "news.current.link must be an https address" },
        { Changed(r => r["news"]!["banner"]!["image"] = ""), "news.banner.image must be an https address or \"false\"" },
        { Changed(r => r["news"]!["banner"]!["link"] = "javascript:alert(1)"), "news.banner.link must be an https address" },
        { Changed(r => Banner(r, "https://example.org/a.png", "file:///etc/passwd")), "advertisement.banner.link must be an https address" },
        { Changed(r => Banner(r, "", "https://example.org")), "advertisement.banner.image must be an https address or \"false\"" },
        { Changed(r => Banner(r, "//evil.example/a.png", "https://example.org")), "advertisement.banner.image must be an https address" },
        { Changed(r => Banner(r, "http://example.org/a.png", "https://example.org")), "advertisement.banner.image must be an https address" },
        { Changed(r => Banner(r, "/media/advert-banner.png", "/club")), "advertisement.banner.link must be an https address" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_validator_refuses_rewards_and_links_the_client_would_show_or_open_wrongly(string text, string expected)
    {
        var problems = Validate(text);

        // One change may raise several problems, so the expected one need only be among them.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows mark the near side of the limits above: one slot may weigh 0 while others can
    /// still be drawn, the text "false" stands in place of an address, and a path on the server
    /// itself will do for the banner's image, though not for its link.
    /// </summary>
    public static TheoryData<string> Accepted => new()
    {
        ConfigFiles.BuiltIn().ToJsonString(),
        Changed(r => { Wheel(r)[0]!["weight"] = 0; Wheel(r)[3]!["weight"] = 5; }),
        Changed(r => r["news"]!["current"]!["link"] = "https://example.org/news"),
        Changed(r => r["news"]!["banner"]!["link"] = "false"),
        Changed(r => Banner(r, "https://example.org/a.png", "https://example.org")),
        Changed(r => Banner(r, "false", "false")),
        Changed(r => Banner(r, "/media/advert-banner.png", "https://example.org")),
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_validator_accepts_the_built_in_tree_weights_https_links_and_false(string text) =>
        Assert.Empty(Validate(text));

    [Fact]
    public void The_built_in_wheel_pays_chat_on_slots_3_and_7_and_gems_elsewhere()
    {
        var slots = ConfigTree.Load(null).Rewards.WheelSlots;

        // The index is attached before the filter, so the numbers compared are places on the wheel
        // and not places among the chat slots.
        Assert.Equal([3, 7], slots.Select((s, i) => (s, i)).Where(x => x.s.Chat > 0).Select(x => x.i));
        Assert.All(slots.Where((_, i) => i is not 3 and not 7), s => Assert.True(s.Gem > 0 && s.Chat == 0));
    }

    /// <summary>
    /// The document is disposed on return, so the validator has to finish reading the root element
    /// before then; only the message texts leave the method.
    /// </summary>
    private static IReadOnlyList<string> Validate(string text)
    {
        using var document = JsonDocument.Parse(text);
        return ConfigTreeValidator.Validate(document.RootElement);
    }

    /// <summary>
    /// Relies on BuiltIn giving a new tree at each call, since the change is made in place and
    /// would otherwise carry over into the next row.
    /// </summary>
    private static string Changed(Action<JsonObject> change)
    {
        var root = ConfigFiles.BuiltIn();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the array inside the tree and not a copy, so a row that edits it edits the root that
    /// Changed then writes out.
    /// </summary>
    private static JsonArray Wheel(JsonObject root) => root["rewards"]!["chanceWheel"]!["items"]!.AsArray();

    private static JsonArray Streak(JsonObject root) => root["rewards"]!["dailyStreak"]!.AsArray();

    private static void Banner(JsonObject root, string image, string link)
    {
        var banner = root["advertisement"]!["banner"]!.AsObject();
        // Switched on together with the addresses, so that each row describes a banner that is to
        // be shown.
        banner["enabled"] = true;
        banner["image"] = image;
        banner["link"] = link;
    }
}
