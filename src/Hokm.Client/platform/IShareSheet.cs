namespace Hokm.Client.Platform;

/// <summary>The platform's share sheet for plain text.</summary>
public interface IShareSheet
{
    /// <summary>Offers the text to the player's apps; false when it was not shared (the caller then says what happened instead).</summary>
    bool Share(string title, string text);
}
