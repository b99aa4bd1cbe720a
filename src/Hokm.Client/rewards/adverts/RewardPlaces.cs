using System.Numerics;
using Hokm.Client.Rewards.Ladder;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>The menu's advert places beside the league tables: the reward ladder's button and the free-gem bundle.</summary>
public static class RewardPlaces
{
    public static void Build(Node mainPanel)
    {
        RewardLadderPanel? ladder = null;
        Node? button = null;
        button = Kit.Button(mainPanel, "LadderButton", "", "", new Vector2(852f, 130f), new Vector2(200f, 130f), () =>
        {
            // Built over everything on the screen the first time it is opened.
            ladder ??= RewardLadderPanel.Build(button!.Host!.Screens.ActiveRoot!);
            ladder.Open();
        }, Palette.Gold, Palette.DeepGold, Palette.Ink);
        button.AddComponent(new Mirror());
        Kit.Line(button, "Title", new Vector2(0f, 28f), new Vector2(180f, 44f), TypeScale.Caption, Palette.Ink, FontWeight.Black)
            .Pair("نردبان جایزه", "Reward ladder");
        Kit.Gem(button, "Gem", new Vector2(0f, -28f), 50f);
        FreeGemBundle.Build(mainPanel, new Vector2(852f, -60f)).Node.AddComponent(new Mirror());
    }
}
