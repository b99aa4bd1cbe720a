using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Hokm.Server.Composition;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Http;

/// <summary>
/// How many guest accounts one network address may create (<see cref="RateLimits.Registration"/>). IPv6 addresses
/// count by their /64, the block one household or one machine is given, since a script can rotate through it freely.
/// </summary>
public sealed class RegistrationLimit(UserRateLimiter limiter)
{
    /// <summary>Null when the caller may create an account now; otherwise the JSON 429 to answer with.</summary>
    public IResult? Refusal(HttpContext context)
    {
        if (limiter.TryTake(AddressKey(context.Connection.RemoteIpAddress), RateLimitKind.Registration) is not { } wait)
            return null;
        return ApiError.Json(StatusCodes.Status429TooManyRequests, string.Format(CultureInfo.InvariantCulture,
            "too many new accounts from this address; try again in {0:0} s", Math.Ceiling(wait.TotalSeconds)), wait);
    }

    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
