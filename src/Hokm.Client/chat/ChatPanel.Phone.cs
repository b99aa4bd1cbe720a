using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The phone verification of the public chat: the number panel asks for a mobile number, the code panel for the code
/// texted to it. The typed number stays with the API client until the server has confirmed the code; only then is
/// the player verified.
/// </summary>
public sealed partial class ChatPanel
{
    public const int PhoneNumberLength = 11;
    public const int SmsCodeLength = 5;
    public const float PanelPopSeconds = 0.3f;
    public const float ShakeSeconds = 0.5f;
    public const float WrongCodeFadeSeconds = 0.5f;
    public const float WrongCodeHoldSeconds = 3f;
    public const float NoticeSeconds = 4f;

    public InputField? inputFieldPhoneNumber;
    public InputField? inputFieldSmsCode;
    public Node? sendSmsCodeBtn;
    public Node? verifySmsCodeBtn;
    public Node? getPhoneNumberPanel;
    public Node? getSMSCodePanel;
    public Node? WrongCode;
    public Text? phoneNotice;
    public bool verifySmsCodeBool;

    private Coroutine? wrongCodeFade;
    private Coroutine? noticeFade;

    /// <summary>An unverified player sees the number panel pop in (or the code panel, once a code is on its way).</summary>
    public void ShowPhonePanels()
    {
        if (!publicChat)
            return;
        if (Infos.Instance?.validated == true)
        {
            Hide(getPhoneNumberPanel);
            Hide(getSMSCodePanel);
            return;
        }
        if (getSMSCodePanel is { Active: true })
            return;
        Pop(getPhoneNumberPanel, Ease.OutQuad);
    }

    /// <summary>The number panel's button: a number shorter than the field's limit shakes the button and sends nothing.</summary>
    public void SendPhoneNumber()
    {
        var number = LatinDigits(inputFieldPhoneNumber?.Text.Trim() ?? "");
        if (number.Length < PhoneNumberLength)
        {
            Shake(sendSmsCodeBtn);
            return;
        }
        NetHandler.instance?.SendPhonNumber(number);
        Pop(getSMSCodePanel, Ease.OutBack);
        Hide(getPhoneNumberPanel);
    }

    /// <summary>The code panel's button: a code shorter than the field's limit shakes the button and sends nothing.</summary>
    public void VerifyCode()
    {
        var code = LatinDigits(inputFieldSmsCode?.Text.Trim() ?? "");
        if (code.Length < SmsCodeLength)
        {
            Shake(verifySmsCodeBtn);
            return;
        }
        verifySmsCodeBool = true;
        NetHandler.instance?.SendConfirmCode(code);
    }

    /// <summary>The code panel's back button: the number can be typed again.</summary>
    public void BackToPhoneNumber()
    {
        Hide(getSMSCodePanel);
        Pop(getPhoneNumberPanel, Ease.OutQuad);
    }

    /// <summary>
    /// The server refused to text a code: a number it cannot read brings the number panel back with that said, a
    /// resend too soon says to wait (the code already sent still works), anything else is a connection error.
    /// </summary>
    public void PhoneSendRefused(int status)
    {
        switch (status)
        {
            case 400:
                BackToPhoneNumber();
                ShowPhoneNotice(ChatTexts.BadNumber);
                break;
            case 429:
                ShowPhoneNotice(ChatTexts.ResendPause);
                break;
            default:
                NetHandler.instance?.OpenErrorconnection();
                break;
        }
    }

    /// <summary>The code was right: the panels go and, in Persian, the chat's rules open.</summary>
    public void PhoneVerified()
    {
        Hide(getPhoneNumberPanel);
        Hide(getSMSCodePanel);
        if (verifySmsCodeBool && !Texts.English)
            OpenRules();
        else
            CloseRules();
    }

    /// <summary>The "wrong code" notice fades in, stays 3 s and fades out.</summary>
    public void ShowWrongCode()
    {
        if (WrongCode is null)
            return;
        StopCoroutine(wrongCodeFade);
        wrongCodeFade = StartCoroutine(FadeNotice(WrongCode, WrongCodeHoldSeconds));
    }

    private void ShowPhoneNotice((string Fa, string En) message)
    {
        if (phoneNotice is null)
            return;
        phoneNotice.Compose(() => Texts.Pick(message.Fa, message.En));
        StopCoroutine(noticeFade);
        noticeFade = StartCoroutine(FadeNotice(phoneNotice.Node, NoticeSeconds));
    }

    private static IEnumerator FadeNotice(Node notice, float hold)
    {
        notice.Active = true;
        notice.Opacity = 0f;
        yield return notice.FadeTo(1f, WrongCodeFadeSeconds).AsWait();
        yield return Wait.Seconds(hold);
        yield return notice.FadeTo(0f, WrongCodeFadeSeconds).AsWait();
        notice.Active = false;
    }

    private static void Pop(Node? panel, Ease ease)
    {
        if (panel is null)
            return;
        panel.Active = true;
        panel.Scale = Vector2.Zero;
        panel.ScaleTo(1f, PanelPopSeconds, ease);
    }

    private static void Hide(Node? panel)
    {
        if (panel is not null)
            panel.Active = false;
    }

    /// <summary>Persian and Arabic digits as the server reads numbers: a Persian keyboard types "۰۹۱۲…".</summary>
    public static string LatinDigits(string text) => new(text.Select(c => c switch
    {
        >= '۰' and <= '۹' => (char)('0' + (c - '۰')),
        >= '٠' and <= '٩' => (char)('0' + (c - '٠')),
        _ => c,
    }).ToArray());

    private static void Shake(Node? button) => button?.ShakePosition(ShakeSeconds, 10f, 10);
}
