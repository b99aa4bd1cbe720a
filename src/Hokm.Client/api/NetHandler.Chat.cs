using System.Text.Json.Nodes;
using Hokm.Client.Chat;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

/// <summary>The public chat's history and the phone verification the public chat asks for.</summary>
public sealed partial class NetHandler
{
    /// <summary>The number the player typed, kept until the server confirms its code; never taken as verified before.</summary>
    public string pendingPhoneNumber = "";

    /// <summary>Asks for the public history; the public chat panel fills itself from the answer.</summary>
    public void CountinusChat()
    {
        OpenLoading();
        client!.Post(ServerAddress + "api/chats/general/fetch", new JsonObject(), response =>
        {
            if (ChatPanel.Public is { } panel)
                panel.FillPublicHistory(response);
            else
                CloseLoading();
        });
    }

    public void SendPhonNumber(string number)
    {
        pendingPhoneNumber = number;
        client!.Post(ServerAddress + "api/phone/send", new JsonObject { ["phone"] = number }, response =>
        {
            if (!response.IsSuccess)
            {
                Log.Warning($"No code was sent: {response.StatusCode} {response.Error}");
                ChatPanel.Public?.PhoneSendRefused(response.StatusCode);
            }
        });
    }

    public void SendConfirmCode(string code) =>
        client!.Post(ServerAddress + "api/phone/verify", new JsonObject { ["token"] = code }, OnConfirmCode);

    /// <summary>
    /// Only an answer that says the code was wrong shows "wrong code"; a time-out or a server error is a connection
    /// error, since the code may well be right.
    /// </summary>
    private void OnConfirmCode(ApiResponse response)
    {
        bool? confirmed = null;
        try
        {
            confirmed = JsonMembers.Bool(JsonMembers.Parse(response.Text), "success");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Warning("The verification answer could not be read: " + e.Message);
        }
        if (response.IsSuccess && confirmed == true)
        {
            Record.phoneNumber = pendingPhoneNumber;
            Record.validated = true;
            ChatPanel.Public?.PhoneVerified();
        }
        else if (response.IsSuccess && confirmed == false)
            ChatPanel.Public?.ShowWrongCode();
        else
            OpenErrorconnection();
    }
}
