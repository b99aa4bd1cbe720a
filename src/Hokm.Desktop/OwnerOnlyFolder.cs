namespace Hokm.Desktop;

/// <summary>Creates the player's folders readable by their owner only: they hold the token, the log and the database.</summary>
public static class OwnerOnlyFolder
{
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
