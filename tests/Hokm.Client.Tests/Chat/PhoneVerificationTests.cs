/*
 * Takes a fresh player through the public chat's phone panels against a real server whose text
 * messages end up in the log. OpenChat brings up the number panel, a sent number leads to the code
 * panel, and a confirmed code leads to the rules. The tests wait for the "SMS to" log line before
 * asking the bed for the code, because the message is sent only after the server has handled the
 * number.
 */
using Hokm.Client.Chat;
using Hokm.Testing;

namespace Hokm.Client.Tests.Chat;

/// <summary>The public chat's phone panels against a real server with the stand-in SMS gateway.</summary>
public sealed class PhoneVerificationTests
{
    [Fact]
    public async Task A_confirmed_code_verifies_the_player_and_the_typed_number_stays_pending_until_then()
    {
        await using var bed = await SocialTestBed.StartAsync();
        var chat = await OpenChat(bed);
        var phone = bed.FreshPhone();

        // One digit short: the client keeps the number panel open and no message is sent.
        chat.inputFieldPhoneNumber!.Text = phone[..^1];
        bed.Host.Tap(chat.sendSmsCodeBtn!);
        Assert.True(chat.getPhoneNumberPanel!.Active);
        Assert.DoesNotContain(bed.Log.Lines, l => l.Contains("SMS to", StringComparison.Ordinal));

        // Typed in Persian digits, the number must still reach the server in Latin ones; the
        // comparison with phoneNumber at the end relies on it.
        chat.inputFieldPhoneNumber.Text = Persian(phone);
        chat.SendPhoneNumber();
        Assert.True(chat.getSMSCodePanel!.Active);
        Assert.False(chat.getPhoneNumberPanel.Active);
        bed.StepUntil(() => bed.Log.Lines.Any(l => l.Contains("SMS to", StringComparison.Ordinal)), "the code");
        // Until the code is confirmed the number is not taken over on the client, and the
        // refreshed account is still unverified.
        Assert.Equal("", bed.Infos.phoneNumber);
        await bed.RefreshAccountAsync();
        Assert.False(bed.Infos.validated);

        // Four of the five digits are turned down before a verification begins, so
        // verifySmsCodeBool stays false.
        chat.inputFieldSmsCode!.Text = bed.CodeFor(phone)[..4];
        chat.VerifyCode();
        Assert.False(chat.verifySmsCodeBool);
        chat.inputFieldSmsCode.Text = bed.CodeFor(phone);
        chat.VerifyCode();
        bed.StepUntil(() => bed.Infos.validated, "the verification");

        Assert.Equal(phone, bed.Infos.phoneNumber);
        Assert.False(chat.getSMSCodePanel.Active);
        Assert.True(chat.rulesPanel!.Active);
        // Reads the account from the server again, which shows that the verification is stored
        // there and not just set on the client.
        await bed.RefreshAccountAsync();
        Assert.True(bed.Infos.validated);
    }

    [Fact]
    public async Task A_refused_code_shows_wrong_code_for_a_while()
    {
        await using var bed = await SocialTestBed.StartAsync();
        var phone = bed.FreshPhone();
        var chat = await OpenChat(bed);
        chat.inputFieldPhoneNumber!.Text = phone;
        chat.SendPhoneNumber();
        bed.StepUntil(() => bed.Log.Lines.Any(l => l.Contains("SMS to", StringComparison.Ordinal)), "the code");

        chat.inputFieldSmsCode!.Text = Wrong(bed.CodeFor(phone));
        chat.VerifyCode();
        bed.StepUntil(() => chat.WrongCode!.Active, "the wrong-code notice");
        // Covers the fade in, the hold and the fade out, with 0.2 seconds to spare.
        bed.Host.RunFor(ChatPanel.WrongCodeFadeSeconds * 2 + ChatPanel.WrongCodeHoldSeconds + 0.2f);

        Assert.False(chat.WrongCode!.Active);
        Assert.False(bed.Infos.validated);
        // A refused code is an answer from the server, so it must not be shown as a lost
        // connection.
        Assert.False(bed.Net.ActivePanels() is Hokm.Client.Menu.MainMenuHandler { ConnectionError.Active: true });
    }

    [Fact]
    public async Task Five_wrong_codes_void_the_code_and_a_server_that_does_not_answer_is_no_wrong_code()
    {
        await using var bed = await SocialTestBed.StartAsync();
        var chat = await OpenChat(bed);
        var phone = bed.FreshPhone();
        chat.inputFieldPhoneNumber!.Text = phone;
        chat.SendPhoneNumber();
        bed.StepUntil(() => bed.Log.Lines.Any(l => l.Contains("SMS to", StringComparison.Ordinal)), "the code");
        var code = bed.CodeFor(phone);
        for (var i = 0; i < 5; i++)
            await WrongAnswer(bed, chat, Wrong(code));
        // The sixth attempt uses the right code and still fails, because five wrong ones have
        // voided it.
        await WrongAnswer(bed, chat, code);
        Assert.False(bed.Infos.validated);

        var menu = Hokm.Client.Menu.MainMenuHandler.instance!;
        // Nothing is expected to answer at this address, so the request fails without any verdict
        // on the code.
        bed.Net.ServerAddress = "http://127.0.0.1:1/";
        // The notice is still up from the last attempt; it is lowered so that the final check
        // tells whether this attempt raised it.
        chat.WrongCode!.Active = false;
        chat.VerifyCode();
        bed.StepUntil(() => menu.ConnectionError!.Active, "the connection-error panel", realSeconds: 30);
        Assert.False(chat.WrongCode!.Active);
    }

    [Fact]
    public async Task A_bad_number_and_a_resend_too_soon_are_said_on_the_panels()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var chat = await OpenChat(bed);
        // The length is right and only the digits are wrong, so the refusal takes the player back
        // to the number panel with a notice.
        chat.inputFieldPhoneNumber!.Text = "12345678901";
        chat.SendPhoneNumber();
        bed.StepUntil(() => chat.getPhoneNumberPanel!.Active, "the number panel again");
        Assert.Equal("That number does not look right", chat.phoneNotice!.Value);

        chat.inputFieldPhoneNumber.Text = bed.FreshPhone();
        chat.SendPhoneNumber();
        bed.StepUntil(() => bed.Log.Lines.Any(l => l.Contains("SMS to", StringComparison.Ordinal)), "the code");
        // Asks again for the same number straight away, inside the server's one-minute pause. The
        // code panel stays open, so the code already sent can be typed.
        chat.BackToPhoneNumber();
        chat.SendPhoneNumber();
        bed.StepUntil(() => chat.phoneNotice.Value == "Wait a minute before asking for a new code", "the resend pause");
        Assert.True(chat.getSMSCodePanel!.Active);
    }

    /// <summary>
    /// The notice is lowered first, so the wait ends on this attempt's refusal and not on one left
    /// from the attempt before.
    /// </summary>
    private static async Task WrongAnswer(SocialTestBed bed, ChatPanel chat, string code)
    {
        chat.WrongCode!.Active = false;
        chat.inputFieldSmsCode!.Text = code;
        chat.VerifyCode();
        bed.StepUntil(() => chat.WrongCode.Active, "the wrong-code notice");
        await Task.CompletedTask;
    }

    /// <summary>The number in Persian digits, as a Persian keyboard types it.</summary>
    private static string Persian(string number) => new(number.Select(c => (char)('۰' + (c - '0'))).ToArray());

    /// <summary>
    /// Changes only the fifth digit, so the length stays valid and the result always differs: 12340
    /// becomes 12341 and 12347 becomes 12340.
    /// </summary>
    private static string Wrong(string code) => code[..4] + (code[4] == '0' ? '1' : '0');

    /// <summary>
    /// Waits until the history has filled and the screen has had 0.4 seconds more. It expects the
    /// number panel, so it suits only a player whose phone is not yet verified.
    /// </summary>
    private static Task<ChatPanel> OpenChat(SocialTestBed bed)
    {
        bed.OpenMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var chat = ChatPanel.Public!;
        bed.StepUntil(() => !chat.Filling, "the history");
        bed.Host.RunFor(0.4f);
        Assert.True(chat.getPhoneNumberPanel!.Active);
        return Task.FromResult(chat);
    }
}
