/*
 * Builds the news panel on the shared chain panel body and refills it from the player record at
 * each opening. Build wires setinfo to the animation manager's Opened event, so PanelManager only
 * has to open the pop-up.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The news panel: the server's news item with its title, its text and, when it has one, a button to its link.</summary>
public sealed class NewsPanel : Behaviour
{
    public const string Name = "News";

    public Text? title;
    public Text? description;
    public Node? linkButton;

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, null, null, ChainPanelBody.ContinueCaption);
        Kit.Icon(body.Emblem, "Star", Icons.Star, Vector2.Zero, 130f, Palette.Gold);
        var news = body.Popup.Node.AddComponent(new NewsPanel { title = body.Title, description = body.Message });
        body.Message.Node.Size = new Vector2(860f, 150f);
        // Made after the component because its click handler is a method of that instance.
        news.linkButton = Kit.Button(body.Popup.Card, "LinkButton", "بیشتر بخوانید", "Read more", new Vector2(0f, -140f), new Vector2(320f, 76f),
            news.OpenLink, Palette.Sky, Palette.DeepSky, Color.White);
        body.Continue.Node.Position = new Vector2(0f, -240f);
        body.Popup.Node.GetComponent<PanelAnimationManager>()!.Opened += news.setinfo;
        return body;
    }

    /// <summary>Fills the panel from the record and remembers the item as shown.</summary>
    public void setinfo()
    {
        // Without a record nothing is filled in and no item is stored as shown.
        if (Infos.Instance is not { } infos)
            return;
        if (title is not null)
            title.Value = infos.NewsTitle;
        if (description is not null)
        {
            description.Value = infos.Newsdescription;
            description.Align = TextAlign.Right;
        }
        // The button is switched both ways, so one left visible by an earlier item disappears when
        // the next has no link.
        if (linkButton is not null)
            linkButton.Active = infos.newsLink.Length > 0;
        PlayerPrefs.SetString("New", infos.NewsId);
        PlayerPrefs.Save();
    }

    public void OpenLink()
    {
        // Checks the link again at the click, since the record is read afresh here.
        if (Infos.Instance is { newsLink.Length: > 0 } infos)
            ServerLink.Open(infos.newsLink);
    }
}
