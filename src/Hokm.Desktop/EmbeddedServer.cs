using Hokm.Server;
using Hokm.Server.Identity;
using Microsoft.Extensions.Logging;

namespace Hokm.Desktop;

/// <summary>
/// The reference game server, run inside the desktop process on a free loopback port. It accepts the desktop's stand-in
/// Google sign-in tokens, which only this process can mint.
/// </summary>
public static class EmbeddedServer
{
    public static Task<ServerHost> StartAsync(DesktopOptions options, int port)
    {
        var folder = Path.Combine(options.DataDir, "server");
        OwnerOnlyFolder.Create(folder);
        return ServerHost.StartAsync(new ServerOptions
        {
            Urls = FormattableString.Invariant($"http://127.0.0.1:{port}"),
            DbPath = Path.Combine(folder, "hokm-server.db"),
            Pace = options.FastPace ? ServerOptions.FastPace : ServerOptions.NormalPace,
            Extra = ChaosSettings(options.Chaos),
            Identity = new IdentitySettings { StandIn = true },
            Logging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(new ServerLogBridge());
            },
        });
    }

    /// <summary>A stand-in Google id token for <paramref name="email"/>, minted by the running embedded server.</summary>
    public static string MintStandInToken(Task<ServerHost> server, string email)
    {
        if (!server.IsCompletedSuccessfully || server.Result.Services.GetService(typeof(StandInIdentity)) is not StandInIdentity identity)
            throw new InvalidOperationException("the embedded server is not running");
        return identity.Mint(email);
    }

    /// <summary>The chaos options by their command-line names, for the server's realtime side to pick up.</summary>
    private static Dictionary<string, string> ChaosSettings(ChaosOptions chaos)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (chaos.DropEverySeconds is var (min, max))
            settings["chaos-drop"] = FormattableString.Invariant($"{min}-{max}");
        if (chaos.SilenceSeconds is { } silence)
            settings["chaos-silence"] = FormattableString.Invariant($"{silence}");
        if (chaos.DelayMilliseconds is { } delay)
            settings["chaos-delay-ms"] = FormattableString.Invariant($"{delay}");
        if (chaos.RefuseSeconds is { } refuse)
            settings["chaos-refuse"] = FormattableString.Invariant($"{refuse}");
        return settings;
    }
}
