using System.Text.Json;

namespace Hokm.Server.Configuration;

/// <summary>
/// The configuration tree, loaded once at start-up and immutable afterwards (a <see cref="JsonElement"/> is safe to read
/// from many threads). Clients fetch its top-level subtrees; the "server" subtree stays on the server.
/// </summary>
public sealed class ConfigTree
{
    public const string ServerKey = "server";
    private const string DefaultResource = "Hokm.Server.default-config.json";

    private static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private ConfigTree(JsonElement root)
    {
        Root = root;
        Launch = new LaunchSettings(
            Root.GetProperty(ServerKey).GetProperty("maintenance").GetBoolean(),
            Root.GetProperty(ServerKey).GetProperty("minVersion").GetInt32(),
            Root.GetProperty(ServerKey).GetProperty("httpTimeout").GetInt32(),
            Root.GetProperty(ServerKey).GetProperty("httpRetryLimit").GetInt32());
        var grant = Root.GetProperty(ServerKey).GetProperty("newPlayer");
        NewPlayer = new NewPlayerGrant(grant.GetProperty("gem").GetInt32(), grant.GetProperty("level").GetInt32(), grant.GetProperty("chatDays").GetInt32());
        Calendar = new ServerCalendar(TimeZoneInfo.FindSystemTimeZoneById(Root.GetProperty(ServerKey).GetProperty("timeZone").GetString()!));
        Rewards = RewardSettings.From(Root);
    }

    public JsonElement Root { get; }

    public LaunchSettings Launch { get; }

    public NewPlayerGrant NewPlayer { get; }

    /// <summary>Days and weeks in "server.timeZone".</summary>
    public ServerCalendar Calendar { get; }

    public RewardSettings Rewards { get; }

    /// <summary>The built-in tree, or the file at <paramref name="path"/>; an unreadable or incomplete file is refused.</summary>
    public static ConfigTree Load(string? path)
    {
        var source = path is null ? "the built-in configuration" : "configuration file \"" + path + "\"";
        var text = path is null ? ReadDefault() : ReadFile(path);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, FileOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ServerConfigurationException(source + " is not valid JSON: " + e.Message, e);
        }
        var problems = ConfigTreeValidator.Validate(root);
        if (problems.Count > 0)
            throw new ServerConfigurationException(source + " is incomplete: " + string.Join("; ", problems));
        return new ConfigTree(root);
    }

    /// <summary>A top-level subtree, or null when the tree has none of that name.</summary>
    public JsonElement? Get(string key) => Root.TryGetProperty(key, out var value) ? value : null;

    /// <summary>Writes the requested client-visible subtrees as one object, in the order asked; unknown keys are left out.</summary>
    public void WriteSubtrees(Utf8JsonWriter writer, IEnumerable<string> keys)
    {
        writer.WriteStartObject();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (key == ServerKey || !written.Add(key) || !Root.TryGetProperty(key, out var value))
                continue;
            writer.WritePropertyName(key);
            value.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private static string ReadDefault()
    {
        using var stream = typeof(ConfigTree).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new ServerConfigurationException("the built-in configuration is missing from the server assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ServerConfigurationException("cannot read configuration file \"" + path + "\": " + e.Message, e);
        }
    }
}
