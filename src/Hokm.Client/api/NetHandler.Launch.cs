/*
 * Carries the start from the launch request to the metadata request. CheckServer posts the market
 * and version; the answer ends at the maintenance or update panel, or rebuilds the HTTP client and
 * goes on with the stored token, registering a guest first when there is none. The stored "Token"
 * and "ChangeServer" link these steps: SetHttpeClient adds the bearer header only when both exist,
 * so they are written before it runs.
 */
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

public sealed partial class NetHandler
{
    /// <summary>Sends the launch request; a stored token from before the server change goes along to be exchanged.</summary>
    public void CheckServer()
    {
        bundlenum = getBundelInt();
        var body = new JsonObject
        {
            ["market"] = market.ToString(),
            ["version"] = bundlenum,
        };
        // A token without the "ChangeServer" mark goes out for exchange and stays unmarked until
        // an answer brings a new one; with no token, or a marked one, only the mark is set.
        if (!PlayerPrefs.HasKey("Token") || PlayerPrefs.HasKey("ChangeServer"))
            PlayerPrefs.SetInt("ChangeServer", 1);
        else
            body["oldToken"] = PlayerPrefs.GetString("Token");
        try
        {
            client!.Post(ServerAddress + "api/launch", body, OnLaunch);
        }
        catch (Exception e)
        {
            Log.Warning("The launch request could not be sent: " + e.Message);
            CanvasLoadingUI.instance?.OpenMaintenance();
        }
        SendMarketOnce();
    }

    public void RegisterGuest() => client!.Post(ServerAddress + "api/register", null, OnRegister);

    private void SendMarketOnce()
    {
        if (PlayerPrefs.HasKey("Market"))
            return;
        // Marked before the events go out, so a later call finds the key and does not report the
        // market again.
        PlayerPrefs.SetInt("Market", 1);
        var (designEvent, name) = market switch
        {
            Market.google => ("Market:GooglePlayIR", "GooglePlay"),
            Market.myket => ("Market:Myket", "Myket"),
            _ => ("Market:Bazaar", "Bazaar"),
        };
        if (GameAnalyticsSDKEnable)
            analytics.DesignEvent(designEvent);
        analytics.CustomEvent("Market", new JsonObject { ["Market"] = name }.ToJsonString());
    }

    private void OnLaunch(ApiResponse response)
    {
        if (!response.IsSuccess)
        {
            OpenErrorconnection();
            return;
        }
        try
        {
            HandleLaunch(JsonMembers.Parse(response.Text));
        }
        catch (Exception e)
        {
            Log.Warning("The launch response could not be handled: " + e.Message);
            CanvasLoadingUI.instance?.OpenMaintenance();
        }
    }

    private void HandleLaunch(JsonNode body)
    {
        if (JsonMembers.Bool(body, "maintenance"))
        {
            CanvasLoadingUI.instance?.OpenMaintenance();
            return;
        }
        if (JsonMembers.Has(body, "id_token"))
        {
            // Stored before the client is rebuilt below, and kept even if a later member is bad
            // and the maintenance panel opens.
            PlayerPrefs.SetString("Token", JsonMembers.Token(body, "id_token"));
            PlayerPrefs.SetInt("ChangeServer", 1);
            PlayerPrefs.Save();
        }
        if (JsonMembers.Has(body, "wonWeek"))
        {
            var wonWeek = JsonMembers.Member(body, "wonWeek");
            Record.WeeklyRankReward = JsonMembers.ToInt(JsonMembers.Element(wonWeek, 4), "wonWeek[4]");
            Record.WeeklyScoreReward = JsonMembers.ToInt(JsonMembers.Element(wonWeek, 5), "wonWeek[5]");
        }
        if (JsonMembers.Bool(body, "outdated"))
        {
            CanvasLoadingUI.instance?.OpenUpdatePanel();
            CloseLoading();
        }
        else
        {
            // A time-out of 0 or less makes SetHttpeClient ignore the retry limit too and use both
            // defaults; 3000 with 2 is taken as given. The requests below need this new client,
            // because its header holds the token just stored.
            SetHttpeClient(JsonMembers.Int(body, "httpTimeout"), JsonMembers.Int(body, "httpRetryLimit"));
            if (PlayerPrefs.GetString("Token").Length > 0)
            {
                NewsRequested?.Invoke();
                GetNews();
                GetNewsBanner();
                ReadMetaData();
            }
            else
            {
                RegisterGuest();
            }
        }
        CanvasLoadingUI.instance?.CheckProgressBar(0.3f);
    }

    private void OnRegister(ApiResponse response)
    {
        if (!printLogs)
            return;
        if (!response.IsSuccess)
        {
            OpenErrorconnection();
            return;
        }
        string token;
        try
        {
            token = JsonMembers.Token(JsonMembers.Parse(response.Text), "id_token");
        }
        catch (Exception e)
        {
            Log.Warning("The registration response could not be read: " + e.Message);
            OpenErrorconnection();
            return;
        }
        PlayerPrefs.SetString("Token", token);
        PlayerPrefs.SetInt("ChangeServer", 1);
        PlayerPrefs.Save();
        // Zeros select the default time-out and retry limit in place of the launch answer's
        // values; the rebuild puts the new token into the header before the metadata is requested.
        SetHttpeClient(0, 0);
        ReadMetaData();
    }
}
