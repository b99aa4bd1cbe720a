using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>Sets the client up on a host: registers its screens and long-lived objects and opens the start screen.</summary>
public static class ClientApp
{
    public static void Start(GameHost host, BuildSettings settings)
    {
        host.Screens.Register("Loading", root =>
        {
            var title = root.Add(new Node("Title") { Size = new System.Numerics.Vector2(1200, 200) });
            title.AddComponent(new Text { Value = "Hokm", FontSize = 96, Align = TextAlign.Center });
        });
        host.Screens.Load("Loading");
    }
}
