namespace Hokm.Desktop;

/// <summary>Where the player's settings and the log file live.</summary>
public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/hokm when that is set to an absolute path, else ~/.local/share/hokm.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "hokm");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "hokm");
    }
}
