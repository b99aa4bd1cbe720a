using System.Text.Json.Nodes;

namespace Hokm.Client.Api;

public sealed partial class Infos
{
    /// <summary>Takes the current news item; it counts as seen when its id is the one shown last (<paramref name="lastShownId"/>).</summary>
    public void ReadNews(JsonNode body, string lastShownId)
    {
        NewsTitle = JsonMembers.Text(body, "title");
        Newsdescription = JsonMembers.Text(body, "body");
        if (JsonMembers.Has(body, "link"))
            newsLink = JsonMembers.Text(body, "link");
        NewsId = JsonMembers.Text(body, "id");
        NewsSeen = lastShownId == NewsId;
    }

    /// <summary>Takes the tour banner; a "title" of "0" means it is shown until the player closes that picture once.</summary>
    public void ReadBanner(JsonNode body)
    {
        showJustFirstTime = JsonMembers.Text(body, "title") == "0";
        if (JsonMembers.Has(body, "link"))
            TourBanaerUrl = JsonMembers.Text(body, "link");
        TourBanaerImgUrl = JsonMembers.Text(body, "image");
    }

    /// <summary>The banner is due: a picture shown once for good that the player has not closed yet, or once per run until closed.</summary>
    public bool TourBannerDue(string closedPicture) =>
        showJustFirstTime ? TourBanaerImgUrl != closedPicture : !seenTourBanner;
}
