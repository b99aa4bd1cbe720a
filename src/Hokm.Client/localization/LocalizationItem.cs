using System.Text.Json.Serialization;

namespace Hokm.Client.Localization;

/// <summary>One translated interface text: an element of the "localization" resource's JSON array.</summary>
public sealed class LocalizationItem
{
    public string id = "";
    public string fa = "";
    public string en = "";
    public bool dontUpdate;
    public string fontPath = "";
    public int fontSize;

    /// <summary>A font attached to the item inside the app; never read from or written to the resource.</summary>
    [JsonIgnore]
    public string? font;

    public int previewFontSize;
}
