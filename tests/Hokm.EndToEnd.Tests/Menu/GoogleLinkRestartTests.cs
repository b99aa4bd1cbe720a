/*
 * Drives the client's Google sign-in through the settings panel, with an identity provider inside
 * the test server in place of Google. Setup hands that provider's Mint to the client through a
 * static hook, so the server accepts the tokens the client presents. One test signs in with an
 * address that already belongs to another account and follows the restart into it; the other
 * replaces the hook with a token the server refuses and checks that the guest's session is
 * untouched.
 */
using System.Net.Http.Headers;
using System.Text;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;
using Hokm.Server.Identity;

namespace Hokm.EndToEnd.Tests.Menu;

/// <summary>
/// The Google link from the settings with the real channel: a device whose address is linked to another account
/// restarts into that account, and its realtime socket is opened again with that account's token.
/// </summary>
public sealed class GoogleLinkRestartTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;
    private StandInIdentity identity = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync(identity: new IdentitySettings { StandIn = true });
        identity = (StandInIdentity)run.Server.Services.GetService(typeof(StandInIdentity))!;
        ClientApp.StandInIdentityMint = identity.Mint;
    }

    public async Task DisposeAsync()
    {
        // The hook is static and outlives this test, so it is cleared before the server it points
        // into goes away.
        ClientApp.StandInIdentityMint = null;
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Signing_in_with_an_address_linked_elsewhere_restarts_into_that_account_with_a_socket_of_its_own()
    {
        // The owner is registered and linked over plain HTTP before the client starts, so the
        // address is already taken when the guest signs in.
        var owner = await GuestAccount.RegisterAsync(run.Server.BaseAddress);
        await LinkAsync(owner.Token, "shirin@example.com");
        run.StartClient();
        run.RunUntilMenuConnected();
        // Copied now because the restart overwrites both the account data and the stored token.
        var guest = (run.Infos.UserId, Token: PlayerPrefs.GetString("Token"));
        var socketsBefore = run.Sockets.Created;

        var panel = OpenStandInSignIn();
        panel.FindDeep("Address")!.GetComponent<InputField>()!.SetTextWithoutNotify("Shirin@Example.com");
        run.Host.Tap(panel.FindDeep("SignIn")!);

        // The loading screen has to be seen first; the old menu is still ready at this point and
        // could satisfy the waits below at once.
        run.RunUntil(() => run.Host.Screens.ActiveName == "Loading", 10, "the restart");
        // The restarted menu opens its chain again (the news of the first start among it).
        run.RunUntilMenuReady(30, "the menu again");
        run.RunUntilMenuConnected();
        Assert.Equal(owner.UserId, run.Infos.UserId);
        Assert.NotEqual(guest.UserId, run.Infos.UserId);
        var token = PlayerPrefs.GetString("Token");
        Assert.NotEqual(guest.Token, token);
        Assert.Equal("Shirin@Example.com", PlayerPrefs.GetString(NetHandler.EmailKey));
        var sockets = run.Sockets.Sockets;
        Assert.True(sockets.Count > socketsBefore);
        // The newest socket comes last in the list, and its URL must end with the owner's token,
        // not the guest's.
        Assert.EndsWith("access_token=" + token, sockets[^1].Url, StringComparison.Ordinal);
        // The first socketsBefore entries belong to the guest's session, and none of them may
        // still be open after the switch.
        Assert.All(sockets.Take(socketsBefore), s => Assert.NotEqual(WebSocketConnectionState.Open, s.State));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_refused_stand_in_token_leaves_the_device_a_guest()
    {
        // Replaces the hook from setup before the sign-in; the address is ignored and the same
        // token comes back each time.
        ClientApp.StandInIdentityMint = _ => "stand-in.e30.AAAA";
        run.StartClient();
        run.RunUntilMenuConnected();
        var token = PlayerPrefs.GetString("Token");
        var panel = OpenStandInSignIn();
        panel.FindDeep("Address")!.GetComponent<InputField>()!.SetTextWithoutNotify("someone@example.com");
        run.Host.Tap(panel.FindDeep("SignIn")!);

        run.RunUntil(() => MainMenuHandler.instance?.ConnectionError?.Active == true, 10, "the connection error");
        // A refusal must store no address, keep the guest's token and leave the realtime
        // connection up.
        Assert.Equal("", PlayerPrefs.GetString(NetHandler.EmailKey));
        Assert.Equal(token, PlayerPrefs.GetString("Token"));
        Assert.True(run.Socket.IsStompConnected);
    }

    /// <summary>Opens the settings, taps the Google row and waits for the stand-in panel to have opened fully.</summary>
    private Node OpenStandInSignIn()
    {
        MainMenuHandler.instance!.OpenSettingPanel(true);
        var script = run.Host.Screens.ActiveRoot!.FindDeep("GoogleSignIn")!.GetComponent<SigninScript>()!;
        run.RunUntil(() => ClientAgainstServer.FullSize(script.Login!), 5, "the settings");
        run.Host.Tap(script.Login!);
        Node? panel = null;
        // The condition also assigns panel on each poll, so the node returned is the one that
        // passed the check. It is searched for in the overlay, not in the active screen as the
        // settings are.
        run.RunUntil(() => (panel = run.Host.Overlay.FindDeep(StandInGoogleSignIn.PanelName)) is { Active: true } p && ClientAgainstServer.FullSize(p.FindDeep("SignIn")!),
            5, "the stand-in sign-in");
        return panel!;
    }

    /// <summary>
    /// The bearer token says which account gets linked, while the address travels only inside the
    /// minted identity token.
    /// </summary>
    private async Task LinkAsync(string token, string email)
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/google/authenticate")
        {
            Content = new StringContent("{\"idToken\":\"" + identity.Mint(email) + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}
