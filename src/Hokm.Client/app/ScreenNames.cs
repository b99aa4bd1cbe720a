namespace Hokm.Client.App;

/// <summary>The names the four screens are registered and loaded by.</summary>
public static class ScreenNames
{
    public const string Loading = "Loading";
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string Social = "Social";
}
