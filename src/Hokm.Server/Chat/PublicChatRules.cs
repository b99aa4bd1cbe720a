using System.Globalization;
using Hokm.Server.Accounts;
using Hokm.Server.Configuration;
using Hokm.Server.Moderation;

namespace Hokm.Server.Chat;

/// <summary>
/// Who may write in the public chat, checked on every message in this order: the chat is on ("chat"."enabled"), the
/// author has confirmed a phone number, has chat time left, is not muted, and has waited out the writing pause
/// ("chat"."timeoutSec", see <see cref="WritingPause"/>). The text's length is checked by the relay before this.
/// </summary>
public sealed class PublicChatRules(ConfigTree config, MuteStore mutes, WritingPause pause, TimeProvider clock)
{
    private readonly bool enabled = config.Get("chat")?.GetProperty("enabled").GetBoolean() ?? false;
    private readonly TimeSpan timeout = TimeSpan.FromSeconds(config.Get("chat")?.GetProperty("timeoutSec").GetDouble() ?? 0);

    /// <summary>Null when the message may be published (its pause then starts); otherwise why not.</summary>
    public string? Refusal(Account author, string? text)
    {
        if (!enabled)
            return "the public chat is switched off";
        if (author.Phone.Length == 0)
            return "confirm your phone number to write in the public chat";
        if (author.ChatUntil <= clock.GetUtcNow().ToUnixTimeMilliseconds())
            return "you have no chat time left";
        if (mutes.Active(author.Id) is not null)
            return "you are muted in the public chat";
        return pause.TryPass(author.UserId, text, timeout) is { } wait
            ? string.Format(CultureInfo.InvariantCulture, "wait {0:0.#} s before writing again", wait.TotalSeconds)
            : null;
    }
}
