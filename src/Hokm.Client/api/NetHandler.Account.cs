/*
 * Fetches the player's account and moves the client on to the next screen. GetUserinfo requests
 * the daily status and the account side by side; OnAccount then checks activation, lets Record
 * copy the body through ReadAccount, and calls HandOver to choose between the splash and the menu.
 * A failed request, an unreadable body or a bad member raises AccountFailed and leaves the screen
 * unchanged.
 */
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

public sealed partial class NetHandler
{
    private const int LowGems = 50;

    /// <summary>
    /// Requests the daily-bonus status and the account together; <paramref name="first"/> is 1 from the start-up and
    /// 0 on a return to the menu.
    /// </summary>
    public void GetUserinfo(int first)
    {
        var infos = Record;
        // Taken before the request because ReadAccount overwrites loginDayCounter with the
        // server's streak; if that rises from 3 to 4, this copy still holds 3.
        infos.loginDayCountertemp = infos.loginDayCounter;
        DailyBonusRequested?.Invoke(first);
        CheckDaily(first);
        client!.Get(ServerAddress + "api/account", response => OnAccount(response, first));
    }

    /// <summary>Asks the server's clock; the start-up does not use it.</summary>
    public void CheckTime() => client!.Get(ServerAddress + "api/time", OnTime);

    private void OnTime(ApiResponse response)
    {
        if (!printLogs || !response.IsSuccess)
            return;
        try
        {
            Record.ServerTime = JsonMembers.Long(JsonMembers.Parse(response.Text), "time");
        }
        catch (Exception e)
        {
            Log.Warning("The server time could not be read: " + e.Message);
        }
    }

    /// <summary>Raised when an account request got no usable answer, so a screen waiting on it can let the player try again.</summary>
    public static event Action? AccountFailed;

    private void OnAccount(ApiResponse response, int first)
    {
        if (!response.IsSuccess)
        {
            AccountFailed?.Invoke();
            return;
        }
        JsonNode body;
        bool activated;
        try
        {
            body = JsonMembers.Parse(response.Text);
            RealtimeChannel?.EnableChannel();
            activated = JsonMembers.Bool(body, "activated");
        }
        catch (Exception e)
        {
            Log.Warning("The account response could not be read: " + e.Message);
            AccountFailed?.Invoke();
            return;
        }
        if (!activated)
        {
            // AccountFailed is not raised here: the answer was usable, and the ban panel ends the
            // flow with Record untouched.
            CanvasLoadingUI.instance?.OpenBanPanel();
            return;
        }
        var infos = Record;
        try
        {
            infos.ReadAccount(body, Host.Clock.LocalNow);
        }
        catch (Exception e)
        {
            Log.Warning("The account response stopped at a bad member: " + e.Message);
            AccountFailed?.Invoke();
            return;
        }
        HandOver(first);
        // The stored key limits the event to one report: 49 gems qualify, 50 do not. The key is
        // set even when analytics is off, so switching it on later sends nothing for this player.
        if (infos.gem < LowGems && !PlayerPrefs.HasKey("Under100"))
        {
            PlayerPrefs.SetInt("Under100", 1);
            if (GameAnalyticsSDKEnable)
                analytics.DesignEvent("NoGem", infos.games);
        }
        if (Screens.ActiveName == ScreenNames.Loading)
        {
            analytics.SetCustomUserId(infos.UserId);
            CanvasLoadingUI.instance?.CheckProgressBar(1f);
        }
    }

    private void HandOver(int first)
    {
        // A start-up that finds the social screen active skips the splash and goes straight to the
        // menu. AllowLoadScene is set before PlaySplash starts.
        if (first != 0 && Screens.ActiveName != ScreenNames.Social)
        {
            if (CanvasLoadingUI.instance is { } loadingUi)
            {
                loadingUi.AllowLoadScene = true;
                loadingUi.PlaySplash();
            }
        }
        else
        {
            StartCoroutine(ChangeScene(ScreenNames.Menu));
        }
    }
}
