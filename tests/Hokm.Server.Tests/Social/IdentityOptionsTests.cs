/*
 * Feeds command lines to ServerOptions.Parse and compares the identity settings it returns, or the
 * error it throws, with one expected sentence per line.
 */
using Hokm.Server.Identity;

namespace Hokm.Server.Tests.Social;

/// <summary>The command line of the stand-alone server for sign-in checks and staff tools: all off unless asked for.</summary>
public sealed class IdentityOptionsTests
{
    /// <summary>
    /// Written in lower case on purpose: one row passes it in upper case and expects this form
    /// back, so parsing has to normalise the digits.
    /// </summary>
    private const string Hash = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";

    public static TheoryData<string, string> Lines => new()
    {
        { "", "stand-in off, no key set, staff closed" },
        { "--stand-in-identity", "stand-in on, no key set, staff closed" },
        { "--stand-in-identity --db x.db", "stand-in on, no key set, staff closed" },
        { "--staff-token-sha256 " + Hash.ToUpperInvariant(), "stand-in off, no key set, staff " + Hash },
        { "--google-keys keys.json --google-client-id app", "stand-in off, keys.json for app, staff closed" },
        { "--google-keys keys.json", "error: --google-keys and --google-client-id go together" },
        { "--staff-token-sha256 secret", "error: --staff-token-sha256 takes 64 hexadecimal digits (the SHA-256 of the token)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_identity_options_are_read_from_the_command_line(string line, string expected)
    {
        string actual;
        // Success and failure are both turned into text, so one table covers them. Only
        // ArgumentException counts as an expected error; its message must match exactly, so even a
        // parameter name, which .NET appends to the message, would fail the row.
        try
        {
            // Dropping empty entries turns the empty line into no arguments at all instead of one
            // empty argument.
            var identity = ServerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Identity;
            actual = "stand-in " + (identity.StandIn ? "on" : "off") + ", "
                + (identity.GoogleKeysPath is { } keys ? keys + " for " + identity.GoogleClientId : "no key set") + ", staff "
                + (identity.StaffTokenSha256 ?? "closed");
        }
        catch (ArgumentException e)
        {
            actual = "error: " + e.Message;
        }

        Assert.Equal(expected, actual);
    }
}
