/*
 * Builds the panel that offers a free spin: ChainPanelBody lays out the title, text and button
 * from the bilingual pairs, and a gold ring with a star is drawn on its emblem.
 */
using Hokm.Client.Menu;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>The chance wheel's invitation in the menu's opening chain; its button opens the wheel.</summary>
public static class SpinWheelPanel
{
    public const string Name = "SpinWheel";

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("گردونه‌ی شانس", "Chance wheel"),
            ("یک چرخش رایگان منتظر توست.", "A free spin is waiting for you."), ("بچرخان", "Spin"));
        var wheel = body.Emblem.Add(new Node("Wheel") { Size = new System.Numerics.Vector2(150f) });
        wheel.AddComponent(new Shape
        {
            Kind = ShapeKind.Ring,
            RingThickness = 26f,
            Fill = Gradient.Vertical(Palette.Gold, Palette.DeepGold),
        });
        // The star hangs under the ring's node, so it follows the ring's position and scale.
        Kit.Icon(wheel, "Hub", Icons.Star, System.Numerics.Vector2.Zero, 70f, Palette.Cream);
        return body;
    }
}
