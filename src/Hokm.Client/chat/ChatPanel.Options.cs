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
        var text = row.GetComponent<ChatTextElement>();
        var emoji = row.GetComponent<ChatEmojiElement>();
        var options = text?.options ?? emoji?.options;
        if (options is null)
        {
            options = BuildOptions(row, text, emoji);
            if (text is not null)
                text.options = options;
            else if (emoji is not null)
                emoji.options = options;
        }
        options.Active = true;
    }

    private Node BuildOptions(Node row, ChatTextElement? text, ChatEmojiElement? emoji)
    {
        var userId = text?.Userid ?? emoji?.Userid ?? "";
        var own = text?.own ?? emoji?.own ?? false;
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
            Kit.Button(options, "ReportButton", ChatTexts.Report.Fa, ChatTexts.Report.En, new Vector2(0f, publicChat ? -36f : 0f), new Vector2(190f, 56f), () =>
            {
                CloseAllOptions();
                ChatNetHandler.instance?.Report(text?.messageId ?? emoji?.messageId ?? "", text?.text ?? "", userId);
            }, Palette.LoseRed, Color.FromHex("#B3262E"), Color.White);
        }
        return options;
    }
}
