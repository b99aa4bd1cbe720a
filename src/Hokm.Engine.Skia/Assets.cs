namespace Hokm.Engine.Skia;

/// <summary>Locates the folder that holds <c>assets/</c>: next to the executable after a build, or
/// a parent folder when running from a source tree.</summary>
public static class Assets
{
    private static readonly Lazy<string> root = new(FindRoot);

    public static string Root => root.Value;

    public static string FontsFolder => Path.Combine(Root, "assets", "fonts");

    /// <summary>Turns "assets/..." into a full path under <see cref="Root"/>; other paths pass through.</summary>
    public static string Resolve(string path) =>
        Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(Root, path));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException(
            $"No assets/fonts folder found in {AppContext.BaseDirectory} or any folder above it.");
    }
}
