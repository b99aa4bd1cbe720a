/*
 * Builds the nodes for linking a Google account and hands them to a SigninScript, which does the
 * work from then on. Build connects the button to the script's OnSignIn and fills the script's
 * fields. The script later switches between the button and the linked block and writes the texts
 * left empty here.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Api;

/// <summary>The Google row of the settings panel: the sign-in button or the linked address, and the warning notice.</summary>
public static class SigninPanel
{
    public static SigninScript Build(Node card, Node warningParent, Vector2 position)
    {
        var row = card.Add(new Node("GoogleSignIn") { Position = position, Size = new Vector2(860f, 100f) });
        var script = row.AddComponent(new SigninScript());
        script.Login = Kit.Button(row, "Login", "اتصال به حساب گوگل", "Link a Google account", Vector2.Zero, new Vector2(560f, 96f), script.OnSignIn,
            Color.White, Palette.Cream, Palette.Ink);
        var caption = script.Login.Find("Caption")!;
        caption.Position = new Vector2(36f, 0f);
        caption.Size = new Vector2(440f, caption.Size.Y);
        caption.AddComponent(new Mirror());
        var g = Kit.Line(script.Login, "G", new Vector2(-222f, 2f), new Vector2(70f, 70f), 56f, Color.FromHex("#4285F4"), FontWeight.Black);
        g.Value = "G";
        g.Node.AddComponent(new Mirror());

        // Starts hidden, so only the button shows until ShowLinkState finds a stored e-mail and
        // swaps the two.
        var done = row.Add(new Node("LoginDone") { Size = row.Size, Active = false });
        script.LoginDone = done;
        Kit.Caption(done, "Caption", "متصل به گوگل:", "Linked to Google:", new Vector2(0f, 26f), new Vector2(840f, 44f), TypeScale.Caption + 6f,
            Palette.WinGreen, FontWeight.Bold);
        script.linkedAddress = Kit.Line(done, "Address", new Vector2(0f, -24f), new Vector2(840f, 50f), TypeScale.Body, Palette.Cream, FontWeight.Medium);

        var warning = Kit.MessagePopup(warningParent, "GoogleSignInWarning", ("ورود با گوگل", "Google sign-in"), ("", ""));
        script.warningPanel = warning;
        // The popup is created with empty texts; ShowWarning writes both languages here before
        // opening it. If no message is found this stays null, and the popup opens without new
        // text.
        script.warningMessage = warning.Card.Find("Message")?.GetComponent<TextHandler>();
        Kit.GoldButton(warning.Card, "OkButton", "باشه", "OK", new Vector2(0f, -190f), new Vector2(320f, 96f), () => warning.Close());
        return script;
    }
}
