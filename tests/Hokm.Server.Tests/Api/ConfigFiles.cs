using System.Text.Json.Nodes;
using Hokm.Server.Configuration;

namespace Hokm.Server.Tests.Api;

/// <summary>Configuration files made from the built-in tree with one change, for start-ups with --config.</summary>
public static class ConfigFiles
{
    /// <summary>The gems the built-in streak pays with a player's first game of a first day.</summary>
    public static int FirstStreakDayGems => ConfigTree.Load(null).Rewards.StreakSteps.First(s => s.Day == 1).Gem;

    public static JsonObject BuiltIn() => JsonNode.Parse(ConfigTree.Load(null).Root.GetRawText())!.AsObject();

    public static string Write(string folder, Action<JsonObject> change)
    {
        var root = BuiltIn();
        change(root);
        return WriteText(folder, root.ToJsonString());
    }

    public static string WriteText(string folder, string text)
    {
        var path = Path.Combine(folder, "config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
