using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Api;

/// <summary>
/// The settings' Google sign-in button: links the guest account to a Google account. Google sign-in gives an id
/// token, the server links it (or names the account already linked to it), and the game restarts into that account.
/// </summary>
public sealed class SigninScript : Behaviour
{
    public const int MessageLimit = 5;

    public string webClientId = "";
    public GoogleSignInConfiguration? configuration;
    public IGoogleSignIn? auth;
    public readonly List<string> messages = new();
    public Node? Login;
    public Node? LoginDone;

    /// <summary>The notice that a sign-in did not work, and its message.</summary>
    public Popup? warningPanel;

    public TextHandler? warningMessage;
    public Text? linkedAddress;

    private IGoogleSignIn? service;

    /// <summary>The sign-in service the button uses; <see cref="auth"/> holds it once it reports itself available.</summary>
    public IGoogleSignIn? Service
    {
        get => service ?? ClientApp.GoogleSignIn;
        set => service = value;
    }

    protected override void Start()
    {
        webClientId = ClientApp.Settings.GoogleWebClientId;
        ShowLinkState();
        if (Service is { } signIn)
        {
            signIn.CheckDependencies(status =>
            {
                if (status is null)
                    auth = signIn;
                else
                    Log.Error("Google sign-in cannot be used: " + status);
            });
        }
        configuration = new GoogleSignInConfiguration(webClientId, RequestEmail: true, RequestIdToken: true);
    }

    /// <summary>"Email" set means this device is linked: the button shows it and takes no more taps.</summary>
    public void ShowLinkState()
    {
        var email = PlayerPrefs.GetString(NetHandler.EmailKey);
        var linked = email.Length > 0;
        if (LoginDone is not null)
            LoginDone.Active = linked;
        if (Login is not null)
        {
            Login.Active = !linked;
            if (Login.GetComponent<Button>() is { } button)
                button.Interactable = !linked;
        }
        if (linkedAddress is not null)
            linkedAddress.Value = email;
    }

    public void OnSignIn()
    {
        if (PlayerPrefs.GetString(NetHandler.EmailKey).Length > 0)
            return;
        if (auth is null || configuration is null)
        {
            AddStatusText("Error: " + StandInGoogleSignIn.NotAvailable);
            ShowWarning(available: false);
            return;
        }
        NetHandler.instance?.OpenLoading();
        auth.SignIn(configuration, OnGoogleSignInEnded);
        if (auth is StandInGoogleSignIn)
            Menu.MenuPanels.Announce(StandInGoogleSignIn.PanelName);
    }

    public void OnSignOut()
    {
        AddStatusText("Signing out...");
        auth?.SignOut();
    }

    public void OnDisconnect()
    {
        AddStatusText("Disconnecting...");
        auth?.Disconnect();
    }

    private void OnGoogleSignInEnded(GoogleSignInResult result)
    {
        NetHandler.instance?.CloseLoading();
        switch (result.Outcome)
        {
            case GoogleSignInOutcome.Cancelled:
                AddStatusText("Sign-in canceled");
                return;
            case GoogleSignInOutcome.Failed:
                foreach (var failure in result.Failures)
                    AddStatusText((failure.SignInFailure ? "Error: " : "Exception: ") + failure.Message);
                ShowWarning(available: !result.Failures.Any(f => f.Message == StandInGoogleSignIn.NotAvailable));
                return;
        }
        // An id token is what the server links; a success without one cannot link anything.
        if (result.IdToken.Length == 0 || result.Email.Length == 0)
        {
            AddStatusText("Identity sign-in failed: no id token or e-mail");
            ShowWarning(available: true);
            return;
        }
        AddStatusText("Signed in as: " + result.Email);
        if (NetHandler.instance is { } api)
            api.SetRegisterGmail(result.IdToken, result.Email);
    }

    /// <summary>Keeps the last five status lines, for diagnosis; the player sees the warning panel instead.</summary>
    public void AddStatusText(string line)
    {
        if (messages.Count >= MessageLimit)
            messages.RemoveAt(0);
        messages.Add(line);
        Log.Info("Google sign-in: " + line);
    }

    private void ShowWarning(bool available)
    {
        if (warningMessage is not null)
        {
            warningMessage.Fa = available ? "ورود با گوگل انجام نشد. کمی بعد دوباره امتحان کنید." : "ورود با گوگل روی این دستگاه با این سرور در دسترس نیست.";
            warningMessage.En = available ? "Signing in with Google did not work. Please try again later." : "Google sign-in is not available on this device with this server.";
        }
        warningPanel?.Open();
    }
}
