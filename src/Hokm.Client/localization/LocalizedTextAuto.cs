using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>
/// Binds a text element to an item of the localization store: the element shows the item's text in the language in
/// force, falls back to the text it was built with, and follows every switch.
/// </summary>
public sealed class LocalizedTextAuto : Component
{
    private string uniqueID;
    private string originalText = "";
    private bool dontUpdateText;
    private bool followsTexts;

    public LocalizedTextAuto(string uniqueID = "")
    {
        this.uniqueID = uniqueID;
    }

    private Text? Element => IsAttached ? Node.GetComponent<Text>() : null;

    public void UpdateText()
    {
        if (LocalizationManager.Instance is not { } manager || Element is null)
            return;
        if (!dontUpdateText)
        {
            var text = manager.GetLocalizedTextByID(uniqueID);
            SetText(text.Length > 0 ? text : originalText);
            ApplyItemFont();
        }
    }

    public void SetText(string newText)
    {
        if (Element is { } element)
            element.Value = newText;
    }

    public void SetOriginalText(string newOriginalText) => originalText = newOriginalText;

    public string GetOriginalText() => originalText;

    public string GetUniqueID() => uniqueID;

    public void SetUniqueID(string id) => uniqueID = id;

    public void DontUpdateText()
    {
        dontUpdateText = !dontUpdateText;
        LocalizationCache.UpdateDontUpdate(uniqueID, dontUpdateText);
        FollowTextUpdates(!dontUpdateText);
    }

    public string GetAutoTranslateToggleState() => dontUpdateText ? "InActive" : "Active";

    /// <summary>Writes the element's current text back to the store as its Persian text.</summary>
    public void SaveChanges()
    {
        var persian = Element?.Value ?? "";
        if (LocalizationCache.GetItem(uniqueID) is not { } item)
        {
            Log.Warning("⚠️ No cached item found with ID: " + uniqueID);
            return;
        }
        var english = item.en == originalText ? persian : item.en;
        LocalizationCache.UpdateItemTexts(uniqueID, persian, english);
        originalText = persian;
    }

    public void OnTextUpdated(string updatedID, string newLocalizedText)
    {
        if (updatedID == uniqueID)
            SetText(newLocalizedText);
    }

    public string GetDebugInfo() => $"LocalizedTextAuto on {(IsAttached ? Node.Name : "nothing")}, Text: {originalText}, ID: {uniqueID}";

    protected override void OnAttach()
    {
        if (string.IsNullOrEmpty(uniqueID))
            uniqueID = Guid.NewGuid().ToString();
        dontUpdateText = LocalizationCache.GetDontUpdate(uniqueID);
        LocalizationManager.OnLanguageChanged += UpdateText;
        FollowTextUpdates(!dontUpdateText);
        if (originalText.Length == 0)
            originalText = Element?.Value ?? "";
        UpdateText();
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLanguageChanged -= UpdateText;
        FollowTextUpdates(false);
    }

    private void FollowTextUpdates(bool follow)
    {
        if (follow == followsTexts)
            return;
        followsTexts = follow;
        if (follow)
            LocalizationManager.OnTextUpdated += OnTextUpdated;
        else
            LocalizationManager.OnTextUpdated -= OnTextUpdated;
    }

    /// <summary>The item's size applies to every kind of element; the engine draws every text in one family, so a
    /// font named by the item or by the language has nothing to select.</summary>
    private void ApplyItemFont()
    {
        if (LocalizationCache.GetItem(uniqueID) is { fontSize: > 0 } item && Element is { } element)
            element.FontSize = item.fontSize;
    }
}
