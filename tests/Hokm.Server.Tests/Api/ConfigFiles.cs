using System.Text.Json.Nodes;
using Hokm.Server.Configuration;

namespace Hokm.Server.Tests.Api;

/// <summary>Configuration files made from the built-in tree with one change, for start-ups with --config.</summary>
public static class ConfigFiles
{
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
