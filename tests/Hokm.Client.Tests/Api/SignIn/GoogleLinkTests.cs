/*
 * Drives Google account linking from the button in the settings panel to the stored token, email
 * and user id. The first class signs in through the overlay panel against a running server; the
 * second calls the API client directly and scripts the server's answer to the link request. In the
 * first class a test goes through StartAtMenu, then SignInWith, then waits with RunUntil, because
 * the link completes while frames run. The token mint is a static on ClientApp, set before each
 * test, replaced by some tests and cleared afterwards.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Engine;
using Hokm.Server.Identity;
using Microsoft.Extensions.Logging;

namespace Hokm.Client.Tests.Api.SignIn;

/// <summary>
/// Linking from the settings panel against the real server with the stand-in identity switched on: the stand-in
/// panel takes an address, the server links or switches, and the game restarts into the linked account.
/// </summary>
public sealed class GoogleLinkTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method; each test gets its own
    /// class instance and so its own server.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        // The mint is taken from this server's own services, so the server has to be running
        // before the client can be given a way to make tokens.
        server = await RunningServer.StartAsync(logging: l => l.ClearProviders(), identity: new IdentitySettings { StandIn = true });
        var identity = (StandInIdentity)server.Host.Services.GetService(typeof(StandInIdentity))!;
        ClientApp.StandInIdentityMint = identity.Mint;
    }

    public async Task DisposeAsync()
    {
        // The mint is static and would outlive the test, still bound to an object of the server
        // that is disposed next.
        ClientApp.StandInIdentityMint = null;
        await server.DisposeAsync();
    }

    /// <summary>
    /// Follows two devices: the first keeps its guest's user id but gets a new token, and the
    /// second starts as a different guest and ends with the first one's user id. The addresses
    /// differ only in letter case, which shows that the server matches them regardless of case
    /// while each device shows its own spelling.
    /// </summary>
    [Fact]
    public void A_new_link_keeps_the_account_and_a_second_device_with_the_same_address_switches_to_it()
    {
        // Declared outside the using block because the second device is compared with it after the
        // first client has been disposed.
        string linkedUserId;
        using (var first = StartAtMenu())
        {
            linkedUserId = first.Infos.UserId;
            var guestToken = first.Store.GetString("Token");
            // Taken before the restart, so the messages checked later belong to the panel that
            // began the sign-in and not to one built afterwards.
            var script = Script(first);
            SignInWith(first, "Player.One@example.com");
            Assert.True(first.RunUntil(() => first.Store.GetString(NetHandler.EmailKey).Length > 0));
            Assert.Equal("Player.One@example.com", first.Store.GetString(NetHandler.EmailKey));
            // The loading screen must be seen first. The old menu still has a user id, so the next
            // wait would otherwise succeed before the restart had begun.
            Assert.True(first.RunUntil(() => first.Host.Screens.ActiveName == LoadingScreen.Name));
            Assert.True(first.RunUntil(() => first.Host.Screens.ActiveName == MenuScreen.Name && first.Infos.UserId.Length > 0, 20));
            Assert.NotEqual(guestToken, first.Store.GetString("Token"));
            Assert.Equal(linkedUserId, first.Infos.UserId);
            Assert.Equal(["Signed in as: Player.One@example.com"], script.messages);
            AssertShownAsLinked(first, "Player.One@example.com");
            Assert.Empty(first.Host.Errors);
        }

        using var second = StartAtMenu();
        var otherGuest = second.Infos.UserId;
        Assert.NotEqual(linkedUserId, otherGuest);
        SignInWith(second, "player.one@example.com");
        Assert.True(second.RunUntil(() => second.Store.GetString(NetHandler.EmailKey).Length > 0));
        Assert.True(second.RunUntil(() => second.Host.Screens.ActiveName == LoadingScreen.Name));
        // Waits for the linked id itself, since a check for any non-empty id would already pass
        // with the guest's.
        Assert.True(second.RunUntil(() => second.Host.Screens.ActiveName == MenuScreen.Name && second.Infos.UserId == linkedUserId, 20));
        AssertShownAsLinked(second, "player.one@example.com");
        Assert.Empty(second.Host.Errors);
    }

    /// <summary>
    /// A refusal must change nothing: the email stays empty, the token is the one read before the
    /// attempt, the menu stays active with no restart, and the login button is still offered.
    /// </summary>
    [Fact]
    public void A_refused_link_leaves_the_device_a_guest_with_no_email_and_shows_the_connection_error()
    {
        // Replaces the mint set in InitializeAsync, so whatever address is typed yields this one
        // token, which the server refuses.
        ClientApp.StandInIdentityMint = _ => "stand-in.e30.AAAA";
        using var client = StartAtMenu();
        var token = client.Store.GetString("Token");
        SignInWith(client, "someone@example.com");
        // A missing menu or panel counts as not shown, so the wait goes on instead of throwing.
        Assert.True(client.RunUntil(() => MainMenuHandler.instance?.ConnectionError?.Active == true));
        Assert.Equal("", client.Store.GetString(NetHandler.EmailKey));
        Assert.Equal(token, client.Store.GetString("Token"));
        Assert.Equal(MenuScreen.Name, client.Host.Screens.ActiveName);
        Assert.True(Script(client).Login!.Active);
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public void Without_a_server_that_accepts_stand_in_tokens_sign_in_says_it_is_not_available()
    {
        // With no mint the button opens a warning in the settings panel, and the sign-in panel is
        // not found in the overlay at all.
        ClientApp.StandInIdentityMint = null;
        using var client = StartAtMenu();
        var script = Script(client);
        script.Login!.GetComponent<Button>()!.Click();
        client.Host.RunFor(0.5f);
        Assert.Null(client.Host.Overlay.FindDeep(StandInGoogleSignIn.PanelName));
        Assert.True(script.warningPanel!.IsOpen);
        Assert.Contains("not available", script.warningMessage!.En, StringComparison.Ordinal);
        Assert.Equal("", client.Store.GetString(NetHandler.EmailKey));
    }

    /// <summary>
    /// Each round leaves exactly one status line, from the cancel. Six rounds exceed the message
    /// limit, so the list must end at that limit and not at six.
    /// </summary>
    [Fact]
    public void Cancelling_and_a_malformed_address_send_nothing_and_the_status_lines_keep_the_last_five()
    {
        using var client = StartAtMenu();
        var script = Script(client);
        for (var i = 0; i < 6; i++)
        {
            script.Login!.GetComponent<Button>()!.Click();
            client.Host.RunFor(0.5f);
            var panel = client.Host.Overlay.FindDeep(StandInGoogleSignIn.PanelName)!;
            // Round 0 tries a malformed address and rounds 1 to 5 an empty one; in both cases the
            // panel must stay open after the tap on SignIn.
            panel.FindDeep("Address")!.GetComponent<InputField>()!.SetTextWithoutNotify(i == 0 ? "not an address" : "");
            client.Host.Tap(panel.FindDeep("SignIn")!);
            client.Host.RunFor(0.6f);
            Assert.True(panel.Active);
            client.Host.Tap(panel.FindDeep("Cancel")!);
            client.Host.RunFor(0.5f);
            Assert.False(panel.Active);
        }
        Assert.Equal(Enumerable.Repeat("Sign-in canceled", SigninScript.MessageLimit), script.messages);
        Assert.Equal("", client.Store.GetString(NetHandler.EmailKey));
    }

    /// <summary>
    /// Returns a running client as a guest with a user id and the settings panel open; the caller
    /// disposes it. The two stored flags are written before Start so that they are in place while
    /// the start runs.
    /// </summary>
    private ClientHarness StartAtMenu()
    {
        var client = new ClientHarness(server.Http.BaseAddress!.AbsoluteUri);
        client.Store.SetInt("tutorial", 1);
        client.Store.SetInt("userEnteredToGame", 1);
        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == MenuScreen.Name && client.Infos.UserId.Length > 0));
        MainMenuHandler.instance!.OpenSettingPanel(true);
        client.Host.RunFor(0.6f);
        return client;
    }

    /// <summary>The settings panel is opened from code: the menu's opening chain may still be on screen over the header.</summary>
    private static SigninScript Script(ClientHarness client) =>
        client.Host.Screens.ActiveRoot!.FindDeep("GoogleSignIn")!.GetComponent<SigninScript>()!;

    /// <summary>
    /// Returns right after the tap, before any answer is handled, so callers must wait for the
    /// outcome themselves. The panel is looked up in the overlay because it does not belong to the
    /// active screen.
    /// </summary>
    private static void SignInWith(ClientHarness client, string address)
    {
        Script(client).Login!.GetComponent<Button>()!.Click();
        client.Host.RunFor(0.5f);
        var panel = client.Host.Overlay.FindDeep(StandInGoogleSignIn.PanelName)!;
        Assert.True(panel.Active);
        panel.FindDeep("Address")!.GetComponent<InputField>()!.SetTextWithoutNotify(address);
        client.Host.Tap(panel.FindDeep("SignIn")!);
    }

    /// <summary>
    /// Opens the settings panel again and looks the script up anew, because the restart has loaded
    /// the menu screen a second time.
    /// </summary>
    private static void AssertShownAsLinked(ClientHarness client, string address)
    {
        MainMenuHandler.instance!.OpenSettingPanel(true);
        client.Host.RunFor(0.6f);
        var script = Script(client);
        Assert.True(script.LoginDone!.Active);
        Assert.False(script.Login!.Active);
        Assert.Equal(address, script.linkedAddress!.Value);
    }
}

/// <summary>Answers of the link request that must not replace the guest's token nor mark the device as linked.</summary>
public sealed class GoogleLinkAnswerTests
{
    /// <summary>
    /// Covers status 200 with an empty, null or missing token and with a body that is not JSON,
    /// then two error statuses. Whatever the answer, the guest's token and the empty email must
    /// survive.
    /// </summary>
    [Theory]
    [InlineData(200, """{"token":""}""")]
    [InlineData(200, """{"token":null}""")]
    [InlineData(200, """{"tok":"abc"}""")]
    [InlineData(200, "<html>proxy</html>")]
    [InlineData(409, """{"error":"this account is linked to another Google account"}""")]
    [InlineData(502, "<html>bad gateway</html>")]
    public async Task An_answer_without_a_usable_token_keeps_the_guest_and_leaves_Email_empty(int status, string body)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/google/authenticate", status, body);
        // The hook points the API client at the scripted server before the test sends anything.
        await using var bed = await MenuTestBed.Open(before: b =>
        {
            b.Net.ServerAddress = server.BaseAddress;
            b.Net.SetHttpeClient(0, 0);
        });
        bed.Net.SetRegisterGmail("stand-in.id-token", "sara@example.com");
        Assert.True(bed.Menu.Loading!.Active);
        // The overlay goes when the answer has been handled.
        bed.StepUntil(() => !bed.Menu.Loading.Active, "the link answer");

        Assert.Equal("""{"idToken":"stand-in.id-token"}""", server.To("POST api/google/authenticate").Single().Body);
        Assert.Equal("", bed.Store.GetString(NetHandler.EmailKey));
        Assert.Equal("token-123", bed.Store.GetString("Token"));
        Assert.Equal(MenuScreen.Name, bed.Host.Screens.ActiveName);
        // The error panel is expected for a failed status or a JSON body without a usable token.
        // Only status 200 with the HTML body gives false: the loading overlay closes but no error
        // appears.
        Assert.Equal(status != 200 || body.StartsWith('{'), bed.Menu.ConnectionError!.Active);
    }
}
