using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

public sealed partial class NetHandler
{
    public void GetNews() => client!.Get(ServerAddress + "api/news/current", OnNews);

    public void GetNewsBanner() => client!.Get(ServerAddress + "api/news/banner", OnNewsBanner);

    /// <summary>
    /// Sends the stored name and avatar; on success the record takes them and the menu's header follows. Before the
    /// start-up has built the HTTP client there is nothing to send with: the stored values go with the next update.
    /// </summary>
    public void updateuserinfo()
    {
        if (!printLogs || client is null)
            return;
        var body = new JsonObject
        {
            ["name"] = PlayerPrefs.GetString("playerName"),
            ["avatar"] = PlayerPrefs.GetInt("avatar"),
        };
        client.Post(ServerAddress + "api/account", body, OnUserInfo);
    }

    private void OnNews(ApiResponse response)
    {
        if (!response.IsSuccess || !printLogs)
            return;
        Read("news", response, body => Record.ReadNews(body, PlayerPrefs.GetString("New")));
    }

    private void OnNewsBanner(ApiResponse response)
    {
        if (!response.IsSuccess || !printLogs)
            return;
        Read("tour banner", response, Record.ReadBanner);
    }

    private void OnUserInfo(ApiResponse response)
    {
        if (!response.IsSuccess)
            return;
        var infos = Record;
        infos.PlayerName = PlayerPrefs.GetString("playerName");
        infos.avatar = PlayerPrefs.GetInt("avatar");
        if (GameAnalyticsSDKEnable)
            analytics.DesignEvent("Profile:NameChange:Name");
    }

    private static void Read(string what, ApiResponse response, Action<JsonNode> read)
    {
        try
        {
            read(JsonMembers.Parse(response.Text));
        }
        catch (Exception e)
        {
            Log.Warning($"The {what} response stopped at a bad member: {e.Message}");
        }
    }
}
