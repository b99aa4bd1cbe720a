/*
 * Keeps players in memory for game tests; adding an id again replaces its player, and finding an
 * unknown id gives null.
 */
using Hokm.Server.Game;

namespace Hokm.Testing;

public sealed class TestPlayerDirectory : IGamePlayerDirectory
{
    private readonly Dictionary<string, GamePlayer> players = [];

    public GamePlayer Add(string id, int score = 100)
    {
        var player = new GamePlayer(id, "Player " + id, 1, score);
        players[id] = player;
        return player;
    }

    public GamePlayer? Find(string userId) => players.GetValueOrDefault(userId);
}
