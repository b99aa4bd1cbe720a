using System.Globalization;

namespace Hokm.Client.Chat;

/// <summary>What the public chat panel shows over its input, decided in order from the player's chat state.</summary>
public sealed record PublicChatGate(bool Disabled, bool Muted, string MuteTimer, bool NoChatTime, string ChatTimeText, bool ShowClock, bool PhoneNeeded)
{
    /// <summary>
    /// The gates in their order: the chat switched off; a mute, with its time left; the chat time left (whole days
    /// plus one from a day up, else hours, minutes and seconds), or, once it has run out, no chat time for a
    /// verified player; and the phone number still to verify.
    /// </summary>
    public static PublicChatGate Evaluate(bool chatEnabled, bool chatBanned, DateTime endBanTime, DateTime chatEndTime, bool validated,
        DateTime now, bool english)
    {
        var culture = CultureInfo.InvariantCulture;
        var muteTimer = "";
        if (chatBanned)
        {
            var ban = endBanTime - now;
            if (ban < TimeSpan.Zero)
                ban = TimeSpan.Zero;
            muteTimer = string.Format(culture, "{0}:{1:00}:{2:00}", (long)ban.TotalHours, ban.Minutes, ban.Seconds);
        }
        var left = chatEndTime - now;
        var noChatTime = false;
        var showClock = true;
        string chatTime;
        if (left.Days >= 1)
        {
            chatTime = string.Format(culture, english ? "{0} Days" : "{0} روز", left.Days + 1);
        }
        else if (left > TimeSpan.Zero)
        {
            chatTime = string.Format(culture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
        }
        else
        {
            chatTime = english ? " 0 Day" : "0 روز";
            showClock = false;
            noChatTime = validated;
        }
        return new PublicChatGate(!chatEnabled, chatBanned, muteTimer, noChatTime && !chatBanned, chatTime, showClock, !validated);
    }
}
