using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Phone;

/// <summary>
/// Confirms a phone number with a 5-digit code sent by SMS. Only a salted HMAC of each code is stored. A code lives
/// <see cref="CodeLifetime"/> and dies after <see cref="MaxWrongTries"/> wrong tries; a new one may be asked for after
/// <see cref="ResendPause"/>, at most <see cref="MaxCodesPerDay"/> a day, counted per account and per number alike. A
/// number confirmed on one account is never confirmed on another.
/// </summary>
public sealed class PhoneVerification(Database database, ISmsSender sms, TimeProvider clock)
{
    public const int CodeDigits = 5;
    public const int MaxWrongTries = 5;
    public const int MaxCodesPerDay = 5;
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan ResendPause = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>
    /// The number as "09" and nine digits, from that form or the international "+98"/"0098"/"98" one, with Persian or
    /// Arabic digits, spaces and dashes allowed; null when it is no Iranian mobile number.
    /// </summary>
    public static string? Normalise(string raw)
    {
        var digits = new StringBuilder();
        foreach (var c in raw.Trim())
        {
            if (c is >= '۰' and <= '۹')
                digits.Append((char)('0' + (c - '۰')));
            else if (c is >= '٠' and <= '٩')
                digits.Append((char)('0' + (c - '٠')));
            else if (c is >= '0' and <= '9' || (c == '+' && digits.Length == 0))
                digits.Append(c);
            else if (c is not (' ' or '-'))
                return null;
        }
        var text = digits.ToString();
        foreach (var prefix in new[] { "+98", "0098", "98" })
            if (text.StartsWith(prefix + "9", StringComparison.Ordinal) && text.Length == prefix.Length + 10)
                text = "0" + text[prefix.Length..];
        return text.Length == 11 && text.StartsWith("09", StringComparison.Ordinal) && text.All(char.IsAsciiDigit) ? text : null;
    }

    public PhoneSendResult Send(long userId, string phone)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var code = RandomNumberGenerator.GetInt32(0, 100_000).ToString("D" + CodeDigits, CultureInfo.InvariantCulture);
        var refusal = database.InTransaction((connection, transaction) =>
        {
            var since = now - (long)Day.TotalMilliseconds;
            var byUser = connection.QuerySingle<SendCount>(
                "SELECT COUNT(*) AS Codes, MAX(sent_at) AS Latest FROM phone_codes WHERE user_id = @userId AND sent_at > @since", new { userId, since }, transaction);
            var byPhone = connection.QuerySingle<SendCount>(
                "SELECT COUNT(*) AS Codes, MAX(sent_at) AS Latest FROM phone_codes WHERE phone = @phone AND sent_at > @since", new { phone, since }, transaction);
            var last = Math.Max(byUser.Latest ?? long.MinValue, byPhone.Latest ?? long.MinValue);
            var pauseLeft = last == long.MinValue ? 0 : last + (long)ResendPause.TotalMilliseconds - now;
            if (pauseLeft > 0)
                return PhoneSendResult.Refused(TimeSpan.FromMilliseconds(pauseLeft), "wait a minute before asking for another code");
            if (byUser.Codes >= MaxCodesPerDay || byPhone.Codes >= MaxCodesPerDay)
                return PhoneSendResult.Refused(Day, "no more codes today; try again tomorrow");
            var salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            connection.Execute("""
                INSERT INTO phone_codes (user_id, phone, code_hash, salt, sent_at, expires_at)
                VALUES (@userId, @phone, @hash, @salt, @now, @expires)
                """, new { userId, phone, hash = Hash(salt, code), salt, now, expires = now + (long)CodeLifetime.TotalMilliseconds }, transaction);
            return null;
        });
        if (refusal is not null)
            return refusal;
        sms.Send(phone, "Hokm code: " + code);
        return PhoneSendResult.Done;
    }

    /// <summary>True when <paramref name="code"/> is the account's latest live code and its number is free; the number is then the account's.</summary>
    public bool Verify(long userId, string code) => database.InTransaction((connection, transaction) =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var pending = connection.QuerySingleOrDefault<PendingCode>("""
            SELECT id AS Id, phone AS Phone, code_hash AS CodeHash, salt AS Salt FROM phone_codes
            WHERE user_id = @userId AND used = 0 AND expires_at > @now ORDER BY sent_at DESC, id DESC LIMIT 1
            """, new { userId, now }, transaction);
        if (pending is null)
            return false;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(pending.Salt, code.Trim())), Encoding.ASCII.GetBytes(pending.CodeHash)))
        {
            connection.Execute("UPDATE phone_codes SET wrong_tries = wrong_tries + 1, used = CASE WHEN wrong_tries + 1 >= @max THEN 1 ELSE 0 END WHERE id = @id",
                new { id = pending.Id, max = MaxWrongTries }, transaction);
            return false;
        }
        connection.Execute("UPDATE phone_codes SET used = 1 WHERE user_id = @userId AND used = 0", new { userId }, transaction);
        var taken = connection.ExecuteScalar<bool>(
            "SELECT EXISTS (SELECT 1 FROM users WHERE phone = @phone AND id <> @userId)", new { phone = pending.Phone, userId }, transaction);
        if (taken)
            return false;
        connection.Execute("UPDATE users SET phone = @phone WHERE id = @userId", new { phone = pending.Phone, userId }, transaction);
        return true;
    });

    private static string Hash(string salt, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(salt), Encoding.UTF8.GetBytes(code)));

    private sealed class SendCount
    {
        public int Codes { get; init; }
        public long? Latest { get; init; }
    }

    private sealed class PendingCode
    {
        public long Id { get; init; }
        public string Phone { get; init; } = "";
        public string CodeHash { get; init; } = "";
        public string Salt { get; init; } = "";
    }
}
