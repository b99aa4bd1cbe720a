using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Menu;

/// <summary>Opens a link the server sent (news, tour banner) only when it is a web address; anything else is refused and logged.</summary>
public static class ServerLink
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refusing to open the server's link '{url}': only http and https links are opened");
            return false;
        }
        ClientApp.RequestOpenUrl(new Uri(url, UriKind.Absolute).AbsoluteUri);
        return true;
    }
}
