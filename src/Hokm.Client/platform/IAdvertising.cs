namespace Hokm.Client.Platform;

/// <summary>
/// The advertising SDK as the game uses it, shaped like a mediation SDK: adverts are requested by zone and shown by
/// the id a request filled with. Every callback is delivered on the main thread.
/// </summary>
public interface IAdvertising
{
    /// <summary>Asks for a rewarded video of <paramref name="zone"/>: <paramref name="filled"/> with its id, or <paramref name="noFill"/> with why.</summary>
    void RequestRewarded(string zone, Action<string> filled, Action<string> noFill);

    /// <summary>Shows a filled rewarded video; an unknown or already shown id reports a failure.</summary>
    void ShowRewarded(string adId, RewardedAdHandlers handlers);

    /// <summary>Asks for a native advert of <paramref name="zone"/>: <paramref name="filled"/> with its id, or <paramref name="noFill"/> with why.</summary>
    void RequestNative(string zone, Action<string> filled, Action<string> noFill);

    /// <summary>Fills the game's view with a filled native advert.</summary>
    void ShowNative(string adId, NativeAdView view, NativeAdHandlers handlers);
}

/// <summary>What a rewarded video reports while it is shown; close carries whether it was watched to its end.</summary>
public sealed class RewardedAdHandlers
{
    public Action? Impression { get; init; }
    public Action? Click { get; init; }
    public Action<bool>? Closed { get; init; }
    public Action<string>? Failed { get; init; }
    public Action? Rewarded { get; init; }
}

/// <summary>What a native advert reports once it is in its view.</summary>
public sealed class NativeAdHandlers
{
    public Action? Impression { get; init; }
    public Action? Click { get; init; }
    public Action<string>? Failed { get; init; }
}

/// <summary>The game's view a native advert is put into: its title, its description and its call to action.</summary>
public sealed record NativeAdView(Action<string> SetTitle, Action<string> SetDescription, Action<Action> SetCallToAction);

/// <summary>A native advert the desktop stand-in serves, configured in "client.json".</summary>
public sealed class StandInNativeAdvert
{
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string Link { get; set; } = "";
}
