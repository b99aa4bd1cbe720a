using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

/// <summary>The profile and leaderboard requests: another player's profile, the boards, the friend request and the score board.</summary>
public sealed partial class NetHandler
{
    /// <summary>The three boards by tab: weekly, all-time and league.</summary>
    public static readonly string[] BoardNames = ["weekly", "total", "league"];

    /// <summary>Raised on the main thread with another player's profile once it is read into <see cref="OtherInfos"/>.</summary>
    public static event Action? OtherProfileRead;

    /// <summary>Raised with the board's name and the parsed body of a successful board answer.</summary>
    public static event Action<string, JsonNode>? BoardRead;

    /// <summary>Raised when a board request ends, with or without success: the list may stop waiting.</summary>
    public static event Action<string>? BoardEnded;

    /// <summary>Raised when the server took a friend request.</summary>
    public static event Action? FriendRequestSent;

    /// <summary>Raised with the score and the 1-based place of the player's own row from "board/rank", or null to hide it.</summary>
    public static event Action<string?, int>? OwnRankRead;

    public void OtherUserProfile(string userId)
    {
        OpenLoading();
        client!.Get(ServerAddress + "api/users/" + Segment(userId), response => OnOtherProfile(response, userId));
    }

    public void GetLeaderBoard(string level)
    {
        OpenLoading();
        client!.Get(ServerAddress + "api/leaderboard/" + Segment(level) + "/compound", response => OnBoard(response, level));
    }

    public void sendFriendRequest(string userid)
    {
        OpenLoading();
        client!.Post(ServerAddress + "api/friendships/requests/users/" + Segment(userid) + "/send", new JsonObject(), OnFriendRequest);
    }

    /// <summary>Sends a score to the score board; the server keeps only booked results, so no screen calls it.</summary>
    public void SubmitScore(string level, long value)
    {
        var data = level switch
        {
            "1" => new JsonObject { ["score"] = value },
            "2" => new JsonObject { ["time"] = value },
            _ => new JsonObject(),
        };
        var body = new JsonObject { ["gameKey"] = "hokm", ["level"] = level, ["data"] = data };
        client!.Post(ServerAddress + "board/submit", body, response =>
        {
            if (!response.IsSuccess)
                OpenErrorconnection();
        });
    }

    public void GetuserLeaderBoard(string level)
    {
        var body = new JsonObject { ["gameKey"] = "hokm", ["level"] = level };
        client!.Post(ServerAddress + "board/rank", body, response => OnOwnRank(response, level));
    }

    private void OnOtherProfile(ApiResponse response, string userId)
    {
        try
        {
            if (!printLogs || !response.IsSuccess)
                return;
            ReadOtherProfile(JsonMembers.Parse(response.Text), userId, OtherInfos.Instance);
            OtherProfileRead?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning("The profile of " + userId + " stopped at a bad member: " + e.Message);
        }
        finally
        {
            CloseLoading();
        }
    }

    /// <summary>
    /// Copies a profile answer member by member. An account without an avatar comes as "" and is read as avatar 0,
    /// the picture the boards show for it, so its profile still opens.
    /// </summary>
    public static void ReadOtherProfile(JsonNode body, string userId, OtherInfos other)
    {
        other.PlayerName = JsonMembers.Text(body, "name");
        other.avatar = JsonMembers.Text(body, "avatar").Length == 0 ? 0 : JsonMembers.Short(body, "avatar");
        other.UserId = userId;
        other.xp = JsonMembers.Long(body, "xp");
        var win = JsonMembers.Int(body, "win");
        other.games = (int)Math.Clamp((long)win + JsonMembers.Int(body, "loss"), int.MinValue, int.MaxValue);
        other.win = win;
        other.Leauge = JsonMembers.Int(body, "league");
        other.level = JsonMembers.Int(body, "level");
        other.xpTarget = Infos.CalculateLevel(other.level);
        other.friend = JsonMembers.Int(body, "friends");
        if (JsonMembers.Has(body, "medal") && JsonMembers.Has(JsonMembers.Member(body, "medal"), "items"))
        {
            var items = JsonMembers.At(body, "medal.items");
            other.Medal1 = JsonMembers.Int(items, "1");
            other.Medal2 = JsonMembers.Int(items, "2");
            other.Medal3 = JsonMembers.Int(items, "3");
        }
    }

    private void OnBoard(ApiResponse response, string level)
    {
        try
        {
            if (response.IsSuccess)
                BoardRead?.Invoke(level, JsonMembers.Parse(response.Text));
            else
                Log.Warning($"The {level} board was refused: {response.StatusCode} {response.Error}");
        }
        catch (Exception e)
        {
            Log.Warning("The " + level + " board could not be read: " + e.Message);
        }
        finally
        {
            CloseLoading();
            BoardEnded?.Invoke(level);
        }
    }

    private void OnFriendRequest(ApiResponse response)
    {
        CloseLoading();
        if (response.IsSuccess)
            FriendRequestSent?.Invoke();
        else
            Log.Warning($"The friend request was refused: {response.StatusCode} {response.Text}");
    }

    private void OnOwnRank(ApiResponse response, string level)
    {
        if (!response.IsSuccess)
            return;
        try
        {
            var body = JsonMembers.Parse(response.Text);
            var rank = JsonMembers.Int(body, "rank");
            if (rank <= 0)
            {
                OwnRankRead?.Invoke(null, 0);
                return;
            }
            var member = level switch
            {
                "1" => "tempXp",
                "2" => "xp",
                "3" => "score",
                _ => null,
            };
            if (member is null)
                return;
            OwnRankRead?.Invoke(JsonMembers.Text(JsonMembers.Member(body, "score"), member), rank + 1);
        }
        catch (Exception e)
        {
            Log.Warning("The own rank could not be read: " + e.Message);
        }
    }
}
