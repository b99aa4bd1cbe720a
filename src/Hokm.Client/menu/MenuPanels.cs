namespace Hokm.Client.Menu;

/// <summary>Announces each panel of the menu and of the social screen as it opens, by its name in code, for those who follow the menu (captures, the scripted player).</summary>
public static class MenuPanels
{
    public static event Action<string>? Opened;

    public static void Announce(string panel) => Opened?.Invoke(panel);
}
