/*
 * Follows two verified guests through one long scenario on a real server, checking what both sides
 * see after each step. The steps build on one another: the accepted request opens the private
 * chat, and the block closes it again. Both sockets are subscribed before anything is sent, and
 * the frames are read in order, so a missing or extra message shows up in a later read.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Composition;

namespace Hokm.Server.Tests.Social;

/// <summary>Two guests as their clients drive the server: friends by code, a conversation, the public chat, then a block.</summary>
public sealed class SocialFlowTests
{
    [Fact]
    public async Task Two_guests_become_friends_by_code_talk_privately_and_in_public_until_one_blocks_the_other()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true);
        var ali = await bed.VerifiedPlayerAsync();
        var sara = await bed.VerifiedPlayerAsync();
        var aliSocket = await bed.ConnectAsync(ali, ChatRelay.GeneralTopic, SocialBed.PairTopic(ali, sara));
        var saraSocket = await bed.ConnectAsync(sara, ChatRelay.GeneralTopic, SocialBed.PairTopic(ali, sara));

        var (sent, request) = await bed.PostAsync(ali, "api/friendships/requests/tags/" + sara.Tag + "/send");
        Assert.Equal(HttpStatusCode.OK, sent);
        // The recipient's account counts the waiting request before she has listed it.
        Assert.Equal(1, (await bed.Server.AccountAsync(sara.Token))["reqNotifs"]!.GetValue<int>());
        var incoming = (await bed.ListAsync(sara, "api/friendships/me/requests")).Single()!;
        // Both sides know the request by the same id, and the recipient sees the sender's user id,
        // not her own.
        Assert.Equal(((string?)request!["id"], ali.UserId), ((string?)incoming["id"], (string?)incoming["userId"]));
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(sara, "api/friendships/requests/" + (string)incoming["id"]! + "/accept")).Status);

        foreach (var (from, socket, to, text) in new[] { (ali, aliSocket, sara, "salam Sara"), (sara, saraSocket, ali, "salam Ali") })
        {
            await socket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = to.UserId, ["text"] = text }.ToJsonString());
            // The sender gets a copy as well, so both sockets are read; an unread copy would be
            // mistaken for the next message.
            foreach (var reader in new[] { aliSocket, saraSocket })
            {
                var message = (await SocialBed.NextMessageAsync(reader)).Body["message"]!;
                Assert.Equal((text, from.UserId, "direct"), ((string?)message["text"], (string?)message["user"]!["id"], (string?)message["scope"]));
            }
        }
        var (_, conversation) = await bed.PostAsync(sara, "api/chats/direct/fetch", new JsonObject { ["userId"] = ali.UserId });
        // The conversation comes oldest first, whoever wrote.
        Assert.Equal(["salam Sara", "salam Ali"], conversation!["messages"]!.AsArray().Select(m => (string)m!["text"]!));

        var publicId = await ChatHistoryTests.PostPublicAsync(bed, aliSocket, "hello everyone");
        Assert.Equal(publicId, (string?)(await SocialBed.NextMessageAsync(saraSocket)).Body["message"]!["id"]);
        var (_, history) = await bed.PostAsync(sara, "api/chats/general/fetch");
        Assert.Equal(publicId, (string?)history!["messages"]!.AsArray().Last()!["id"]);

        // Blocking takes the other player's user id, where accepting took the request's id.
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(sara, "api/friendships/requests/" + ali.UserId + "/block")).Status);
        await aliSocket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = sara.UserId, ["text"] = "are you there?" }.ToJsonString());
        // The refusal goes to the blocked sender alone.
        Assert.Equal("/user/queue/error", (await SocialBed.NextMessageAsync(aliSocket)).Destination);
        await ChatHistoryTests.PostPublicAsync(bed, aliSocket, "still public");
        // This is the next frame on her socket, so "are you there?" never reached her, while the
        // block leaves the public chat open between them.
        Assert.Equal("still public", (string?)(await SocialBed.NextMessageAsync(saraSocket)).Body["message"]!["text"]);
        // The block ends the friendship on both sides: his list is empty and her count is zero.
        Assert.Empty(await bed.ListAsync(ali, "api/friendships/me/friends"));
        Assert.Equal(0, (await bed.Server.AccountAsync(sara.Token))["friends"]!.GetValue<int>());
    }
}
