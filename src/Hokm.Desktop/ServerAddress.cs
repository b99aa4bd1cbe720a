namespace Hokm.Desktop;

/// <summary>
/// Checks a game server address given on the command line. Remote servers are reached over HTTPS only; plain HTTP is
/// accepted for the loopback address alone, where nothing leaves the machine.
/// </summary>
public static class ServerAddress
{
    /// <summary>Parses <paramref name="text"/> into a base address ending with "/", or explains why it is refused.</summary>
    public static bool TryParse(string text, out string baseAddress, out string error)
    {
        baseAddress = "";
        error = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
            return Fail($"'{text}' is not an address; expected https://host[:port] or http://127.0.0.1:port", out error);
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
            return Fail($"'{text}' must be only a scheme, a host and an optional port, like https://host[:port]", out error);
        var loopback = uri.Host is "127.0.0.1" or "localhost";
        if (uri.Scheme == Uri.UriSchemeHttp && !loopback)
            return Fail($"'{text}' uses plain http to a remote host; use https://, or http:// only with 127.0.0.1 or localhost", out error);
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            return Fail($"'{text}' uses the scheme '{uri.Scheme}'; expected https://host[:port] or http://127.0.0.1:port", out error);
        baseAddress = uri.GetLeftPart(UriPartial.Authority) + "/";
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
