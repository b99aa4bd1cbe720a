using System.Text.Json;
using Hokm.Server.Configuration;
using Hokm.Server.Game;

namespace Hokm.Server.Composition;

/// <summary>
/// The league tables the game plays, read from the same "tables" entries the clients read, so fees and rewards shown
/// are the ones charged and booked. Clients read every entry but the last, and league numbers count from 1 over those.
/// </summary>
public static class ConfiguredTables
{
    public static IReadOnlyList<GameTable> From(ConfigTree config)
    {
        var entries = config.Root.GetProperty("tables").EnumerateArray().ToList();
        return entries.Take(entries.Count - 1).Select(Table).ToList();
    }

    private static GameTable Table(JsonElement entry)
    {
        var turns = entry.GetProperty("turns").GetInt32();
        if (entry.GetProperty("fee").ValueKind == JsonValueKind.Null)
            return GameTable.Free(turns);
        var win = entry.GetProperty("win");
        var lose = entry.GetProperty("lose");
        return new GameTable(entry.GetProperty("fee").GetInt32(), turns,
            win.GetProperty("xp").GetInt32(), win.GetProperty("gem").GetInt32(), win.GetProperty("score").GetInt32(),
            lose.GetProperty("xp").GetInt32(), lose.GetProperty("gem").GetInt32(), lose.GetProperty("score").GetInt32());
    }
}
