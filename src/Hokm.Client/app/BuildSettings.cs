namespace Hokm.Client.App;

/// <summary>The settings of the build, with their defaults; the desktop command line and the data folder's config file override them.</summary>
public sealed class BuildSettings
{
    /// <summary>Base address of the game server, ending with "/".</summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:5000/";

    public string Market { get; set; } = "bazaar";

    /// <summary>Language given on the command line (0 Persian, 1 English); counts as the player's own choice.</summary>
    public int? LanguageFromCommandLine { get; set; }

    public string DataDir { get; set; } = "";

    public bool printLogs { get; set; } = true;
}
