/*
 * Fills a server with friends and messages, runs the desktop program against it, and judges the
 * run by its exit code, output and picture files. Seed has to finish before the program starts,
 * and the settings file carries the same player's token, so the tour opens the account that was
 * filled. The captured log is attached to the server's logging and handed to each phone
 * confirmation. Each language gets its own server, player and folders.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Client.Platform;
using Hokm.EndToEnd.Tests.Desktop;
using Hokm.Protocol;
using Hokm.Testing;

namespace Hokm.EndToEnd.Tests.Social;

/// <summary>
/// The desktop program, headless, on a real server that holds a friend, a conversation and public messages: the
/// scripted social tour walks the public chat, the friends, the conversation and the friend-code panel by taps,
/// and the capture folder gets a picture of each. With HOKM_SOCIAL_CAPTURES set the pictures are kept there.
/// </summary>
public sealed class SocialTourTests
{
    [Theory]
    [InlineData("fa")]
    [InlineData("en")]
    public async Task The_tour_reaches_and_captures_every_chat_and_social_panel(string language)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var player = await server.RegisterAsync();
        await Seed(server, log, player);
        var folder = Directory.CreateTempSubdirectory("hokm-social-tour-").FullName;
        var kept = Environment.GetEnvironmentVariable("HOKM_SOCIAL_CAPTURES");
        // With the variable set, the pictures go to a folder per language outside the temporary
        // one, so the two runs don't mix and the cleanup below leaves them. Otherwise they are
        // deleted with the temporary folder.
        var captures = kept is null ? Path.Combine(folder, "captures") : Path.Combine(kept, language);
        try
        {
            var data = Path.Combine(folder, "data");
            var store = new JsonFileSettingsStore(data);
            // The token makes the program sign in as the seeded player. Everything must be saved
            // before the run, because the program reads it from the same data folder.
            store.SetString("Token", player);
            store.SetInt("ChangeServer", 1);
            store.SetInt("tutorial", 1);
            store.SetInt("userEnteredToGame", 1);
            store.Save();

            // The program's own limit of 90 seconds ends before the 120 seconds given to the
            // runner, so a stuck tour can stop by itself and still leave its output and log.
            var (exit, output, error) = await DesktopExecutable.RunAsync(["--headless", "--server", server.Host.BaseAddress.AbsoluteUri, "--data-dir", data,
                "--capture", captures, "--social-tour", "--lang", language, "--timeout", "90"], timeoutSeconds: 120);

            // The message is put together before the check, so hokm.log is read after a passing
            // run too and has to exist.
            Assert.True(exit == 0, output + error + File.ReadAllText(Path.Combine(data, "hokm.log")));
            foreach (var panel in new[] { "ChatPanel", "FriendsListPanel", "ConversationPanel", "FriendCodePanel" })
                Assert.Contains("panel: " + panel, output);
            Assert.Contains("social tour finished", output);
            var files = Directory.GetFiles(captures).Select(Path.GetFileName).ToList();
            // Names are compared by their ending, since each picture's name has a part in front of
            // the screen's name.
            foreach (var picture in new[] { "-Menu-ChatPanel.png", "-Social-FriendsListPanel.png", "-Social-ConversationPanel.png", "-Social-FriendCodePanel.png" })
                Assert.Contains(files, f => f!.EndsWith(picture, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Two friends (one with a Persian name), a conversation both ways and a few public messages.</summary>
    private static async Task Seed(RunningServer server, CapturedLog log, string player)
    {
        var me = (string)(await server.AccountAsync(player))["id"]!;
        // The tour is about the chat: the chance wheel, spun already today, stays out of the opening chain.
        for (var spin = 0; spin < 2; spin++)
            await server.SendAsync(HttpMethod.Post, "api/daily-bonus/wheel/claim", player, new JsonObject { ["index"] = spin }.ToJsonString());
        var sara = await Guest(server, "سارا");
        var ali = await Guest(server, "Ali <b>");
        // Each pair becomes friends through two crossing requests, first from the friend and then
        // from the player, with no separate accept call.
        foreach (var friend in new[] { sara, ali })
        {
            await server.SendAsync(HttpMethod.Post, "api/friendships/requests/users/" + me + "/send", friend.Token, "{}");
            await server.SendAsync(HttpMethod.Post, "api/friendships/requests/users/" + friend.Id + "/send", player, "{}");
        }
        // These two connections stay open to the end of the method, because both also write to the
        // public chat further down.
        await using var mine = await StompTestClient.ConnectAsync(server, player);
        await using var hers = await StompTestClient.ConnectAsync(server, sara.Token);
        await Direct(hers, me, "سلام! یک دست حکم بزنیم؟");
        await Direct(mine, sara.Id, "Salam Sara, bashe — 5 minutes?");
        await Direct(hers, me, "عالیه 👍 منتظرتم");
        await hers.SendAsync(Destinations.DirectChatSend, new JsonObject { ["userId"] = me, ["emoji"] = "2" }.ToJsonString());
        await using (var his = await StompTestClient.ConnectAsync(server, ali.Token))
        {
            await Direct(his, me, "Good game yesterday! Rematch?");
            await Direct(mine, ali.Id, "Sure, tonight 🙂");
            await his.SendAsync(Destinations.DirectChatSend, new JsonObject { ["userId"] = me, ["emoji"] = "8" }.ToJsonString());
        }
        // Each writer's phone is confirmed, with a number of its own, before that writer's first
        // public message. The player's turn comes just before the player's own message.
        await PhoneCodes.ConfirmAsync(server, log, sara.Token, "09120000001");
        await PhoneCodes.ConfirmAsync(server, log, ali.Token, "09120000002");
        // The second friend's earlier connection closed with its block, so the public message
        // needs a new one.
        await using var writer = await StompTestClient.ConnectAsync(server, ali.Token);
        await Public(hers, "کسی برای میز لیگ وزیران هست؟");
        await Public(writer, "Anyone for a quick game? 7-0 tonight!");
        await PhoneCodes.ConfirmAsync(server, log, player, "09120000003");
        await Public(mine, "Hi all! <i>first</i> time here");
        // With the 150 ms after each of the three public messages above, at least 5.65 seconds lie
        // between the first friend's two public messages.
        await Task.Delay(5200);
        await Public(hers, "من هستم 🙂");
    }

    /// <summary>
    /// The conversation alternates between connections, which keep no order among themselves. The
    /// pause after each send gives the server time to take one message before the next, so the
    /// lines stay in the written order.
    /// </summary>
    private static async Task Direct(StompTestClient socket, string to, string text)
    {
        await socket.SendAsync(Destinations.DirectChatSend, new JsonObject { ["userId"] = to, ["text"] = text }.ToJsonString());
        await Task.Delay(400);
    }

    private static async Task Public(StompTestClient socket, string text)
    {
        await socket.SendAsync(Destinations.GeneralChatSend, new JsonObject { ["text"] = text }.ToJsonString());
        await Task.Delay(150);
    }

    private static async Task<(string Token, string Id)> Guest(RunningServer server, string name)
    {
        var token = await server.RegisterAsync();
        var (status, _) = await server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = name, ["avatar"] = 4 }.ToJsonString());
        // A refused name or avatar stops the seeding here, before the tour could run with a
        // wrongly named friend.
        Assert.Equal(HttpStatusCode.OK, status);
        return (token, (string)(await server.AccountAsync(token))["id"]!);
    }
}
