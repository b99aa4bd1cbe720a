using Microsoft.Extensions.Logging;

namespace Hokm.Server.Phone;

/// <summary>
/// Stand-in for an SMS gateway, which this server has none of: each message is written to the server's log instead
/// (for the desktop program's embedded server, into hokm.log), so whoever runs the server reads the code there. It is
/// written as a warning, since no text message went out and the hosts pass warnings on; the number is shown with its
/// middle digits hidden.
/// </summary>
public sealed class LogSmsSender(ILogger<LogSmsSender> logger) : ISmsSender
{
    public void Send(string phone, string text) =>
        logger.LogWarning("SMS to {Phone} (stand-in, not sent): {Text}", Masked(phone), text);

    private static string Masked(string phone) =>
        phone.Length > 7 ? phone[..4] + new string('*', phone.Length - 7) + phone[^3..] : phone;
}
