using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.App;

namespace Hokm.Client.Menu;

/// <summary>The live-support chat outside the game, opened with the player's identity so support knows who is asking.</summary>
public static class Support
{
    public static string Address(string page, string userId, string name, string phone) =>
        string.Format(CultureInfo.InvariantCulture, "{0}?user_id={1}&name={2}&phone={3}", page,
            Uri.EscapeDataString(userId), Uri.EscapeDataString(name), Uri.EscapeDataString(phone));

    public static void Open()
    {
        var infos = Infos.Instance;
        var settings = ClientApp.Settings;
        ClientApp.RequestOpenUrl(Address(settings.LiveSupportUrl, infos?.UserId ?? "", infos?.PlayerName ?? "", settings.SupportPhone));
    }
}
