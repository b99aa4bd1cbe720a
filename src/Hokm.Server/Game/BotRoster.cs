using System.Security.Cryptography;

namespace Hokm.Server.Game;

/// <summary>Makes up the bots that fill empty seats: a fresh id each, a name, an avatar and a believable score.</summary>
public static class BotRoster
{
    public const int AvatarCount = 5;

    private static readonly string[] Names =
    [
        "آرش", "بهار", "سارا", "کاوه", "نیما", "مریم", "رضا", "شیرین", "پویا", "لیلا", "امید", "نازنین",
    ];

    public static GamePlayer NewBot() => new(
        RandomNumberGenerator.GetHexString(24, lowercase: true),
        Names[RandomNumberGenerator.GetInt32(Names.Length)],
        RandomNumberGenerator.GetInt32(AvatarCount),
        RandomNumberGenerator.GetInt32(400));
}
