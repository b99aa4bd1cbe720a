/*
 * Replaces Persian phrases with English ones directly in text elements. CollectAllTexts must run
 * before ReplaceWithEnglish, which works on the elements gathered then and reads their present
 * values. Reset seeds the word list only while it is empty, so pairs already entered survive.
 */
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>Rewrites the texts of the loaded screens from a Persian-to-English word list.</summary>
public sealed class TextLanguageTool
{
    private readonly List<(string Text, Text Element)> allTexts = new();
    public readonly List<(string Persian, string English)> translationDictionary = new();

    public void Reset()
    {
        if (translationDictionary.Count == 0)
            translationDictionary.AddRange([("سلام", "Hello"), ("بله", "Yes"), ("خیر", "No")]);
    }

    /// <summary>Collects every text element of the loaded screens and the long-lived objects, shown or hidden.</summary>
    public void CollectAllTexts()
    {
        if (GameHost.Current is { } host)
            CollectAllTexts(host.Root);
    }

    public void CollectAllTexts(params Node[] roots)
    {
        allTexts.Clear();
        foreach (var root in roots)
            allTexts.AddRange(root.GetComponentsInChildren<Text>().Select(t => (t.Value, t)));
    }

    public void ReplaceWithEnglish()
    {
        if (allTexts.Count == 0)
        {
            Log.Warning("No texts collected. Please use 'Collect All Texts' first.");
            return;
        }
        foreach (var (_, element) in allTexts)
        {
            // Pairs apply in list order to the already changed text: "بله خیر" becomes "Yes خیر",
            // then "Yes No". A phrase containing a shorter one must therefore come before it.
            foreach (var (persian, english) in translationDictionary)
            {
                // The length check matters because Contains accepts an empty string while Replace
                // throws on it.
                if (persian.Length > 0 && element.Value.Contains(persian, StringComparison.Ordinal))
                    element.Value = element.Value.Replace(persian, english, StringComparison.Ordinal);
            }
        }
    }
}
