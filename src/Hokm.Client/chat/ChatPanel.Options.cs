/*
 * Shows a small options menu on a chat bubble. ShowOptions reuses the node held in the row's
 * ChatElement and calls BuildOptions only when there is none yet. The buttons depend on publicChat
 * and on whether the bubble is the player's own, and each calls CloseAllOptions before acting.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Menu;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

public sealed partial class ChatPanel
{
    /// <summary>
    /// A bubble's options, built the first time they open: on the public chat the author's profile (the player's own
    /// for an own bubble) and a report; in a conversation the report.
    /// </summary>
    private void ShowOptions(Node row)
    {
        if (row.GetComponent<ChatElement>() is not { } element)
            return;
        // Later openings only reactivate this node, so its buttons stay those chosen at the first
        // one.
        element.options ??= BuildOptions(row, element);
        element.options.Active = true;
    }

    private Node BuildOptions(Node row, ChatElement element)
    {
        // Copied at build time for the handlers below; the report reads messageId and text when
        // pressed.
        var userId = element.Userid;
        var own = element.own;
        var plate = row.Find("Plate") ?? row;
        var options = plate.Add(new Node("Options") { Position = new Vector2(plate.Size.X / 2f - 120f, 0f), Size = new Vector2(220f, 150f) });
        options.AddComponent(new Mirror());
        Kit.Box(options, "Back", Vector2.Zero, options.Size, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 20f, Palette.Gold.WithAlpha(180), 2f,
            Kit.SoftShadow);
        if (publicChat)
        {
            Kit.Button(options, "ProfileButton", ChatTexts.Profile.Fa, ChatTexts.Profile.En, new Vector2(0f, 36f), new Vector2(190f, 56f), () =>
            {
                CloseAllOptions();
                if (own)
                    MainMenuHandler.instance?.OpenProfilePanel(true);
                else
                {
                    NetHandler.instance?.OtherUserProfile(userId);
                    MainMenuHandler.instance?.OpenOtherProfilePanel(true);
                }
            }, Palette.Sky, Palette.DeepSky, Color.White);
        }
        if (!own)
        {
            // Below the profile button, offsets 36 and -36 with height 56 leave a gap of 16;
            // alone, it sits at 0.
            Kit.Button(options, "ReportButton", ChatTexts.Report.Fa, ChatTexts.Report.En, new Vector2(0f, publicChat ? -36f : 0f), new Vector2(190f, 56f), () =>
            {
                CloseAllOptions();
                // An element other than ChatTextElement is reported with empty text.
                NetHandler.instance?.Report(element.messageId, (element as ChatTextElement)?.text ?? "", userId, quiet: !publicChat);
            }, Palette.LoseRed, Color.FromHex("#B3262E"), Color.White);
        }
        return options;
    }
}
