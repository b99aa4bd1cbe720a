/*
 * Builds the connection layers that a screen lays over its own content and wires up their
 * behaviour. One call adds a loading overlay, an error popup and a reconnect overlay to the given
 * root. The first two are handed back to the caller, while the third is driven by its Reconnect
 * component, which CheckInternetConnection looks up by screen name.
 */
using System.Numerics;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// The loading overlay, the connection-error panel with its restart button and the "Reconnecting…" panel that every
/// screen with requests of its own puts over its content.
/// </summary>
public static class ConnectionPanels
{
    public static (Node Loading, Node ConnectionError) Build(Node root, string screen, Action openErrorconnection)
    {
        var loading = root.Add(new Node("Loading") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        loading.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(130) });
        var spinner = loading.Add(new Node("Spinner") { Size = new Vector2(130f) });
        spinner.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 14f, FillColor = Palette.Gold, FillAmount = 0.7f, FillMethod = FillMethod.Radial360 });
        spinner.AddComponent(new Spinner());

        var (error, card) = Kit.Popup(root, "ConnectionError", new Vector2(900f, 480f));
        Kit.Caption(card, "Title", "خطا در اتصال", "Connection error", new Vector2(0f, 150f), new Vector2(800f, 80f), 54f, Palette.Gold, FontWeight.Black);
        Kit.Caption(card, "Message", "اتصال به سرور برقرار نشد. دوباره تلاش کنید.", "Could not reach the server. Please try again.",
            new Vector2(0f, 30f), new Vector2(820f, 60f), 34f, Palette.Cream, FontWeight.Regular);
        // Created before the button so that btn can be its click handler, then attached to the
        // button's node, because btn reaches the host, its coroutines and the screens through
        // Node.
        var restart = new ConnectionError();
        Kit.GoldButton(card, "RetryButton", "تلاش دوباره", "Try again", new Vector2(0f, -140f), new Vector2(360f, 96f), restart.btn).AddComponent(restart);

        var reconnectNode = root.Add(new Node("Reconnect") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        reconnectNode.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(150) });
        var ring = reconnectNode.Add(new Node("Spinner") { Position = new Vector2(0f, 40f), Size = new Vector2(120f) });
        ring.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 12f, FillColor = Palette.Gold, FillAmount = 0.7f, FillMethod = FillMethod.Radial360 });
        ring.AddComponent(new Spinner());
        Kit.Caption(reconnectNode, "Caption", "در حال اتصال دوباره…", "Reconnecting…", new Vector2(0f, -80f), new Vector2(900f, 70f), 42f, Palette.Cream);
        // The screen argument has to match the name the screen is active under: the connectivity
        // monitor asks Reconnect.Of for the active name and skips the call when it gets null.
        reconnectNode.AddComponent(new Reconnect(screen)).OpenErrorconnection = openErrorconnection;
        return (loading, error);
    }
}
