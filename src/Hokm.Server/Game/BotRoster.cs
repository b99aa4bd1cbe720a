using System.Security.Cryptography;

namespace Hokm.Server.Game;

/// <summary>Makes up the bots that fill empty seats: a fresh id each, a name, the avatar that goes with it and a believable score.</summary>
public static class BotRoster
{
    /// <summary>
    /// The bots' names, each with its own avatar of the client's eight ("avatar/0".."avatar/7"): the even ones have
    /// short hair and go with men's names, the odd ones long hair and go with women's.
    /// </summary>
    private static readonly (string Name, int Avatar)[] Roster =
    [
        ("آرش", 0), ("کاوه", 2), ("نیما", 4), ("رضا", 6), ("پویا", 2), ("امید", 4),
        ("بهار", 1), ("سارا", 5), ("مریم", 3), ("شیرین", 7), ("لیلا", 1), ("نازنین", 5),
    ];

    public static GamePlayer NewBot() => NewBot([]);

    /// <summary>A bot whose name differs from every name in <paramref name="namesAtTable"/>, so a table never shows two alike.</summary>
    public static GamePlayer NewBot(IReadOnlyCollection<string> namesAtTable)
    {
        var free = Roster.Where(b => !namesAtTable.Contains(b.Name)).ToArray();
        var roster = free.Length > 0 ? free : Roster;
        var (name, avatar) = roster[RandomNumberGenerator.GetInt32(roster.Length)];
        return new(RandomNumberGenerator.GetHexString(24, lowercase: true), name, avatar, RandomNumberGenerator.GetInt32(400));
    }
}
