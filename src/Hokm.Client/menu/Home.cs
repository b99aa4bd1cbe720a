using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The main panel's content: chooses between the free table and the five league tables.</summary>
public sealed class Home : Behaviour
{
    public static Home? instance { get; private set; }

    public Node? freeLeague;
    public Node? normalLeagues;
    public Node? fanShapeCards;

    /// <summary>The labels of the free table's card.</summary>
    public RoomInfoText? freeCard;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Players outside Iran on a Google Play build start with the free table; everyone else sees the leagues.</summary>
    public static bool ShowsFreeLeague(NetHandler? net) => net is { GooglePlay: true } && net.country != "Iran";

    protected override void Start()
    {
        var free = ShowsFreeLeague(NetHandler.instance);
        if (freeLeague is not null)
            freeLeague.Active = free;
        if (normalLeagues is not null)
            normalLeagues.Active = !free;
        SetInfos();
    }

    public void SetInfos()
    {
        if (freeCard is null)
            return;
        var rooms = NetHandler.instance?.Rooms;
        var room = rooms is not null && rooms.Count >= MainMenuHandler.FreeLeague ? rooms[MainMenuHandler.FreeLeague - 1] : new RoomInfo();
        SnapScrollRect.Fill(freeCard, room, Texts.Number, [30, 28]);
    }
}
