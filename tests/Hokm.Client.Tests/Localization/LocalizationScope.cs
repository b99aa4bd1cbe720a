using Hokm.Client.Localization;
using Hokm.Client.Platform;

namespace Hokm.Client.Tests.Localization;

/// <summary>Points the localization store at a resource text for one test and records the log; puts the app's table back after.</summary>
public sealed class LocalizationScope : IDisposable
{
    private readonly Func<string?> original = LocalizationCache.Resource;

    public LocalizationScope(string? resource)
    {
        Log.MessageLogged += Record;
        Use(resource);
    }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    /// <summary>Reads <paramref name="resource"/> into an emptied store, as a first start would.</summary>
    public void Use(string? resource)
    {
        LocalizationCache.Resource = () => "[]";
        LocalizationCache.ReloadCache();
        LocalizationCache.Resource = () => resource;
        LocalizationCache.ReloadCache();
    }

    public void Dispose()
    {
        Log.MessageLogged -= Record;
        LocalizationCache.Resource = original;
        LocalizationCache.ReloadCache();
    }

    private void Record(string text, string stackTrace, LogType type) => Lines.Add((text, type));
}
