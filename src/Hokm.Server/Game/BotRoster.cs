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

    public static GamePlayer NewBot() => NewBot([]);

    /// <summary>A bot whose name differs from every name in <paramref name="namesAtTable"/>, so a table never shows two alike.</summary>
    public static GamePlayer NewBot(IReadOnlyCollection<string> namesAtTable)
    {
        var free = Names.Where(n => !namesAtTable.Contains(n)).ToArray();
        var names = free.Length > 0 ? free : Names;
        return new(
            RandomNumberGenerator.GetHexString(24, lowercase: true),
            names[RandomNumberGenerator.GetInt32(names.Length)],
            RandomNumberGenerator.GetInt32(AvatarCount),
            RandomNumberGenerator.GetInt32(400));
    }
}
