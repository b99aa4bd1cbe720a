using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public sealed class BotRosterTests
{
    private static readonly string[] WomensNames = ["بهار", "سارا", "مریم", "شیرین", "لیلا", "نازنین"];

    [Fact]
    public void EachBotNameComesWithItsOwnAvatarOneThatSuitsTheName()
    {
        var bots = Enumerable.Range(0, 400).Select(_ => BotRoster.NewBot()).ToList();

        foreach (var byName in bots.GroupBy(b => b.Name))
        {
            var avatar = Assert.Single(byName.Select(b => b.Avatar).Distinct());
            Assert.InRange(avatar, 0, 7);
            // The client's odd avatars have long hair, the even ones short.
            Assert.Equal(WomensNames.Contains(byName.Key), avatar % 2 == 1);
        }
        Assert.Equal(12, bots.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void ABotTakesANameNotYetAtTheTable()
    {
        var taken = new List<string>();
        for (var i = 0; i < 3; i++)
            taken.Add(BotRoster.NewBot(taken).Name);

        Assert.Equal(3, taken.Distinct().Count());
    }
}
