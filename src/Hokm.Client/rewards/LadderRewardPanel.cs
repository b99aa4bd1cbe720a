/*
 * Builds the ladder panel by passing its name and its Persian and English captions to the shared
 * ChainPanelBody, then puts a gem on the body's emblem and returns the body to the caller.
 */
using Hokm.Client.Menu;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>The reward ladder's panel of the menu's opening chain.</summary>
public static class LadderRewardPanel
{
    public const string Name = "LadderRewardPanel";

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("نردبان جایزه", "Reward ladder"),
            ("با هر بازی یک پله بالاتر برو و جایزه بگیر.", "Climb a step with every game and collect its reward."), ChainPanelBody.ContinueCaption);
        Kit.Gem(body.Emblem, "Gem", System.Numerics.Vector2.Zero, 140f);
        return body;
    }
}
