using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Platform;

/// <summary>
/// Google sign-in's stand-in on the desktop, where no Google account can sign in: a panel plainly marked as a stand-in
/// asks for an e-mail address, and <see cref="mint"/> turns it into a short-lived stand-in id token that only the
/// embedded server accepts. Without a minter (a remote server) sign-in is not available and says so.
/// </summary>
public sealed class StandInGoogleSignIn : Behaviour, IGoogleSignIn
{
    public const string PanelName = "StandInGoogleSignIn";
    public const string NotAvailable = "Google sign-in is not available with this server on the desktop";
    private const int AddressLimit = 254;

    private readonly Func<string, string>? mint;
    private Popup? panel;
    private InputField? address;
    private Action<GoogleSignInResult>? pending;

    /// <param name="mint">Mints a stand-in id token for an e-mail address; null when no server here can accept one.</param>
    public StandInGoogleSignIn(Func<string, string>? mint)
    {
        this.mint = mint;
    }

    public bool IsAvailable => mint is not null;

    public void CheckDependencies(Action<string?> status) => status(IsAvailable ? null : NotAvailable);

    public void SignIn(GoogleSignInConfiguration configuration, Action<GoogleSignInResult> ended)
    {
        if (mint is null || Node.Host is not { } host)
        {
            ended(GoogleSignInResult.Failure(new GoogleSignInFailure(true, NotAvailable)));
            return;
        }
        pending = ended;
        panel ??= BuildPanel(host.Overlay);
        address!.SetTextWithoutNotify("");
        panel.Open();
        address.Focus();
    }

    public void SignOut() => Log.Info("Stand-in Google sign-in: signed out");

    public void Disconnect() => Log.Info("Stand-in Google sign-in: disconnected");

    /// <summary>The typed address, trimmed, when it can be one: one "@" with text on both sides, no spaces.</summary>
    public static string? AddressFrom(string typed)
    {
        var text = typed.Trim();
        var at = text.IndexOf('@');
        return at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1 && text.Length <= AddressLimit && !text.Any(char.IsWhiteSpace)
            ? text
            : null;
    }

    /// <summary>The panel's "Sign in": a usable address ends the sign-in with a token; any other shakes the field.</summary>
    public void Confirm()
    {
        if (address is null)
            return;
        if (AddressFrom(address.Text) is not { } email)
        {
            address.Node.ShakePosition(0.5f, 10f, 10);
            return;
        }
        string token;
        try
        {
            token = mint!(email);
        }
        catch (InvalidOperationException e)
        {
            End(GoogleSignInResult.Failure(new GoogleSignInFailure(false, e.Message)));
            return;
        }
        End(GoogleSignInResult.Success(token, email));
    }

    public void Cancel() => End(GoogleSignInResult.Cancelled);

    private void End(GoogleSignInResult result)
    {
        address?.Blur();
        panel?.Close();
        var ended = pending;
        pending = null;
        ended?.Invoke(result);
    }

    private Popup BuildPanel(Node overlay)
    {
        var popup = Kit.Popup(overlay, PanelName, new Vector2(1100f, 640f));
        var card = popup.Card;
        Kit.Line(card, "Marker", new Vector2(0f, 250f), new Vector2(1000f, 70f), TypeScale.Heading, Palette.Gold, FontWeight.Black)
            .Pair("ورود با گوگل (جایگزین رومیزی)", "Google sign-in (desktop stand-in)");
        Kit.Label(card, "Message", "", new Vector2(0f, 140f), new Vector2(960f, 130f), TypeScale.Body, Palette.Cream)
            .Pair("اینجا حساب گوگل واقعی وارد نمی‌شود. یک نشانی ایمیل بنویسید؛ همان نشانی همیشه به همان حساب وصل می‌شود.",
                "No real Google account signs in here. Type an e-mail address; the same address always reaches the same account.");
        address = Kit.TextInput(card, "Address", new Vector2(0f, 0f), new Vector2(860f, 100f), AddressLimit, ("you@example.com", "you@example.com"));
        address.OnSubmit += _ => Confirm();
        Kit.GoldButton(card, "SignIn", "ورود", "Sign in", new Vector2(220f, -200f), new Vector2(360f, 100f), Confirm).AddComponent(new Mirror());
        Kit.Button(card, "Cancel", "انصراف", "Cancel", new Vector2(-220f, -200f), new Vector2(360f, 100f), Cancel,
            Palette.Panel, Palette.PanelDeep, Palette.Cream).AddComponent(new Mirror());
        return popup;
    }
}
