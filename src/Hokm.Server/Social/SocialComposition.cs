using Hokm.Server.Accounts;
using Hokm.Server.Chat;
using Hokm.Server.Configuration;
using Hokm.Server.Identity;
using Hokm.Server.Moderation;
using Hokm.Server.Phone;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Social;

/// <summary>Chat storage and rules, friendships, moderation, phone verification and Google linking, with their endpoints.</summary>
public static class SocialComposition
{
    public static void AddSocial(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options.Identity);
        services.AddSingleton<SocialDirectory>();
        services.AddHostedService<PresenceLog>();
        services.AddSingleton<ChatStore>();
        services.AddSingleton<FriendshipStore>();
        services.AddSingleton<MuteStore>();
        services.AddSingleton<ReportStore>();
        services.AddSingleton<WritingPause>();
        services.AddSingleton<PublicChatRules>();
        services.AddSingleton<ISmsSender, LogSmsSender>();
        services.AddSingleton<PhoneVerification>();
        services.AddSingleton<StandInIdentity>();
        var google = GoogleVerifier(options.Identity, options.Clock);
        services.AddSingleton(sp => new GoogleSignIn(sp.GetRequiredService<Database>(), sp.GetRequiredService<TokenService>(),
            sp.GetRequiredService<StandInIdentity>(), options.Identity, google, options.Clock));
    }

    public static void MapSocial(RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        ChatEndpoints.Map(signedIn);
        FriendshipEndpoints.Map(signedIn);
        ReportEndpoints.Map(signedIn);
        PhoneEndpoints.Map(signedIn);
        IdentityEndpoints.Map(signedIn);
        StaffEndpoints.Map(api);
    }

    /// <summary>The checker of real Google id tokens, when the operator gave a key set; its file is read once, at start.</summary>
    /// <exception cref="ServerConfigurationException">The key set file is unreadable or holds no RSA key.</exception>
    private static GoogleIdTokenVerifier? GoogleVerifier(IdentitySettings settings, TimeProvider clock)
    {
        if (settings is not { GoogleKeysPath: { } path, GoogleClientId: { } clientId })
            return null;
        try
        {
            return new GoogleIdTokenVerifier(File.ReadAllText(path), clientId, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ServerConfigurationException("cannot use the Google key set \"" + path + "\": " + e.Message);
        }
    }
}
