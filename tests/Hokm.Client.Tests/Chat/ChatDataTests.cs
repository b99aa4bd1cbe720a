/*
 * Covers three parts of the chat that work without a server or a screen: reading list entries and
 * messages from JSON, merging live messages with the history, and shortening names. List entries
 * go by member position and a bad one is skipped, whereas a bad message throws. The feed test
 * depends on the order of its calls: hold, begin the history, add it, then release. Message and
 * KindOf build the inputs.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Chat;

namespace Hokm.Client.Tests.Chat;

/// <summary>Reading the server's lists by member position and its chat messages member by member.</summary>
public sealed class ChatDataTests
{
    /// <summary>
    /// Contacts run user id, avatar, name, and have no id of their own. The other lists run id,
    /// user id, name, league, avatar, and friends add last seen and online. An empty avatar becomes
    /// 0, the text "12" becomes 12, and members past the known ones are ignored.
    /// </summary>
    [Theory]
    [InlineData("contacts", """{"u":"u1","a":7,"n":"Sara"}""", "", "u1", "Sara", 7, false)]
    [InlineData("contacts", """{"userId":"u1","avatar":"","name":"Sara","extra":1}""", "", "u1", "Sara", 0, false)]
    [InlineData("friends", """{"x":"f1","y":"u2","z":"Ali","league":3,"w":5,"seen":"t","on":true}""", "f1", "u2", "Ali", 5, true)]
    [InlineData("friends", """{"id":"f1","userId":"u2","name":"Ali","league":3,"avatar":"","lastSeen":"t","online":false}""", "f1", "u2", "Ali", 0, false)]
    [InlineData("requests", """{"id":"r1","userId":"u3","name":"Reza","league":0,"avatar":"12"}""", "r1", "u3", "Reza", 12, false)]
    [InlineData("blocked", """{"b":"k1","c":"u4","d":"Mina","e":1,"f":2}""", "k1", "u4", "Mina", 2, false)]
    public void Entries_are_read_by_position_not_by_name(string list, string json, string id, string userId, string name, int avatar, bool online)
    {
        var row = ListItems.Read(JsonNode.Parse(json), KindOf(list));

        Assert.Equal((id, userId, name, avatar, online), (row.id, row.userId, row.playerName, row.Avatar, row.isOnline));
    }

    /// <summary>
    /// An avatar may be empty but not other text, online must be a real boolean, an id may not be
    /// null, and an array is no substitute for an object.
    /// </summary>
    [Theory]
    [InlineData("contacts", """{"userId":"u1","avatar":0}""")]
    [InlineData("friends", """{"id":"f1","userId":"u2","name":"Ali","league":3,"avatar":1,"lastSeen":"t"}""")]
    [InlineData("friends", """{"id":"f1","userId":"u2","name":"Ali","league":3,"avatar":1,"lastSeen":"t","online":"yes"}""")]
    [InlineData("requests", """{"id":"r1","userId":"u3","name":"Reza","league":0,"avatar":"a picture"}""")]
    [InlineData("blocked", """{"id":null,"userId":"u4","name":"Mina","league":0,"avatar":1}""")]
    [InlineData("requests", """["r1","u3","Reza",0,1]""")]
    public void An_entry_with_a_missing_or_odd_member_is_left_out_and_the_rest_kept(string list, string bad)
    {
        // The seven-member row also serves requests and blocked, which read its first five members
        // and ignore the rest.
        var good = list == "contacts" ? """{"userId":"ok","avatar":1,"name":"Ok"}""" : """{"id":"i","userId":"ok","name":"Ok","league":0,"avatar":1,"lastSeen":"t","online":true}""";
        var skipped = new List<string>();

        // The bad entry sits between two good ones to show that reading goes on after it; its
        // index, counted from 0, is 1.
        var rows = ListItems.ReadList(JsonNode.Parse("[" + good + "," + bad + "," + good + "]"), KindOf(list), skipped.Add);

        Assert.Equal(["ok", "ok"], rows.Select(r => r.userId));
        Assert.Single(skipped);
        Assert.StartsWith("entry 1", skipped[0]);
    }

    [Fact]
    public void A_list_answer_that_is_not_an_array_changes_nothing()
    {
        Assert.Throws<FormatException>(() => ListItems.ReadList(JsonNode.Parse("""{"rows":[]}"""), ListItems.Kind.Friends));
    }

    [Theory]
    [InlineData(""" "avatar":"" """, 0)]
    [InlineData(""" "avatar":"face" """, 0)]
    [InlineData(""" "avatar":9 """, 9)]
    public void A_message_author_avatar_that_is_empty_or_not_a_number_is_avatar_0_and_still_shown(string avatar, int expected)
    {
        // The row supplies the whole avatar member. Text such as "face" becomes 0 here, though a
        // list entry with such an avatar is dropped.
        var message = ChatMessage.Read(JsonNode.Parse("""{"id":"m1","text":"hi","user":{"id":"u","name":"N",""" + avatar + ""","league":2},"admin":false,"scope":"general"}"""), live: true);

        Assert.Equal((expected, "0", "0", "0"), (message.Avatar, message.Medal1, message.Medal2, message.Medal3));
    }

    [Fact]
    public void Medal_counts_absent_from_the_items_count_as_0()
    {
        // The item keys 1 to 3 select the medal, and a count may be a number or text. With live
        // false the missing scope is accepted.
        var message = ChatMessage.Read(JsonNode.Parse("""{"id":"m1","emoji":3,"user":{"id":"u","name":"N","avatar":1,"league":4,"medal":{"items":{"1":2,"3":"5"}}},"admin":false}"""), live: false);

        Assert.Equal((3, "2", "0", "5", 4), (message.Emoji, message.Medal1, message.Medal2, message.Medal3, message.League));
    }

    /// <summary>
    /// The rows lack, in order, the id, any content, a single content (text and emoji together),
    /// the author's name, the admin flag and the scope.
    /// </summary>
    [Theory]
    [InlineData("""{"text":"hi","user":{"id":"u","name":"N","avatar":1,"league":0},"admin":false,"scope":"general"}""")]
    [InlineData("""{"id":"m","user":{"id":"u","name":"N","avatar":1,"league":0},"admin":false,"scope":"general"}""")]
    [InlineData("""{"id":"m","text":"a","emoji":1,"user":{"id":"u","name":"N","avatar":1,"league":0},"admin":false,"scope":"general"}""")]
    [InlineData("""{"id":"m","text":"a","user":{"id":"u","avatar":1,"league":0},"admin":false,"scope":"general"}""")]
    [InlineData("""{"id":"m","text":"a","user":{"id":"u","name":"N","avatar":1,"league":0},"scope":"general"}""")]
    [InlineData("""{"id":"m","text":"a","user":{"id":"u","name":"N","avatar":1,"league":0},"admin":false}""")]
    public void A_live_message_without_a_required_member_is_not_shown(string json)
    {
        Assert.Throws<FormatException>(() => ChatMessage.Read(JsonNode.Parse(json), live: true));
    }

    [Fact]
    public void A_deletion_needs_only_its_id()
    {
        var deletion = ChatMessage.Read(JsonNode.Parse("""{"id":"m9","deleted":true,"scope":"general"}"""), live: true);

        Assert.True(deletion.Deleted);
        Assert.Equal("m9", deletion.Id);
    }

    [Fact]
    public void Live_messages_wait_for_the_history_and_each_id_is_shown_once()
    {
        var feed = new ChatFeed();
        feed.Hold();
        // While the feed is held, Live keeps the message and returns false, meaning it is not to
        // be shown yet.
        Assert.False(feed.Live(Message("live-1")));
        Assert.False(feed.Live(Message("h2")));
        Assert.False(feed.Live(Message("live-2")));
        feed.Delete("live-2");

        feed.BeginHistory();
        // ToList runs the filter now; left lazy, it would call FromHistory after Release. The held
        // h2 is shown as history, so Release drops it, and live-2 is gone through Delete.
        var history = new[] { "h1", "h2" }.Where(id => feed.FromHistory(Message(id))).ToList();
        var released = feed.Release().Select(m => m.Id).ToList();

        Assert.Equal(["h1", "h2"], history);
        Assert.Equal(["live-1"], released);
        // h1 was shown from the history, so its id is refused even after the release.
        Assert.False(feed.Live(Message("h1")));
        Assert.True(feed.Live(Message("live-3")));
    }

    /// <summary>
    /// Ten characters fit whole; a longer name keeps its first ten and gains three dots, so the 12
    /// characters of the third row become 13.
    /// </summary>
    [Theory]
    [InlineData("Sara", "Sara")]
    [InlineData("0123456789", "0123456789")]
    [InlineData("<b>Bold</b>!", "<b>Bold</b...")]
    [InlineData("'; DROP TABLE users;--", "'; DROP TA...")]
    public void Names_are_cut_to_10_characters_and_kept_verbatim(string name, string shown)
    {
        Assert.Equal(shown, ChatTexts.ShortName(name));
    }

    private static ChatMessage Message(string id) => new() { Id = id, Text = id, Scope = ChatMessage.GeneralScope };

    /// <summary>
    /// Any unlisted name falls through to Blocked, so a misspelt list in a row would be read as
    /// that kind.
    /// </summary>
    private static ListItems.Kind KindOf(string list) => list switch
    {
        "contacts" => ListItems.Kind.Contacts,
        "friends" => ListItems.Kind.Friends,
        "requests" => ListItems.Kind.Requests,
        _ => ListItems.Kind.Blocked,
    };
}
