using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Api;

/// <summary>Linking the account to a Google account: "api/google/authenticate", then the restart into the linked account.</summary>
public sealed partial class NetHandler
{
    public const string EmailKey = "Email";

    /// <summary>Raised when a link ended without a usable answer, after the connection-error panel was asked for.</summary>
    public static event Action? GoogleLinkFailed;

    /// <summary>
    /// Sends the Google id token. Only a success that carries a usable token replaces "Token" and writes
    /// <paramref name="email"/> as "Email", so a refused link leaves the device a guest that says so.
    /// </summary>
    public void SetRegisterGmail(string authCode, string email)
    {
        OpenLoading();
        client!.Post(ServerAddress + "api/google/authenticate", new JsonObject { ["idToken"] = authCode }, response => OnGoogleLinked(response, email));
    }

    private void OnGoogleLinked(ApiResponse response, string email)
    {
        var linked = ReadGoogleLink(response, email);
        CloseLoading();
        if (linked)
            RestartWithLinkedAccount();
    }

    /// <summary>True when the answer linked the account and its token is stored; otherwise the failure is shown.</summary>
    private bool ReadGoogleLink(ApiResponse response, string email)
    {
        JsonNode body;
        try
        {
            body = JsonMembers.Parse(response.Text);
        }
        catch (Exception e)
        {
            Log.Warning("The Google link answer is not JSON: " + e.Message);
            if (!response.IsSuccess)
                FailGoogleLink();
            return false;
        }
        try
        {
            if (!response.IsSuccess)
            {
                Log.Warning($"The Google link was refused ({response.StatusCode}): {(JsonMembers.Has(body, "error") ? JsonMembers.Text(body, "error") : "no reason given")}");
                FailGoogleLink();
                return false;
            }
            var token = JsonMembers.Token(body, "token");
            PlayerPrefs.SetString("Token", token);
            PlayerPrefs.SetString(EmailKey, email);
            PlayerPrefs.Save();
            if (GameAnalyticsSDKEnable)
                analytics.DesignEvent("Profile:AccountLinked:Gmail");
            return true;
        }
        catch (FormatException e)
        {
            Log.Warning("The Google link answer carries no usable token: " + e.Message);
            FailGoogleLink();
            return false;
        }
    }

    private void FailGoogleLink()
    {
        OpenErrorconnection();
        GoogleLinkFailed?.Invoke();
    }

    /// <summary>
    /// The whole start-up runs again with the linked account's token: this API client goes, the realtime channel drops
    /// the guest's socket, and the start screen opens 0.2 s later.
    /// </summary>
    private void RestartWithLinkedAccount()
    {
        var host = Host;
        (RealtimeChannel as Realtime.SocketHandler)?.SwitchAccount();
        Node.Destroy();
        host.Coroutines.Start(LoadStartScreenLater(host));
    }

    private static System.Collections.IEnumerator LoadStartScreenLater(GameHost host)
    {
        yield return Wait.RealSeconds(ChangeSceneDelaySeconds);
        host.Screens.Load(ScreenNames.Loading);
    }
}
