using System.Numerics;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The chat-table invitations as a list, oldest first, one <see cref="MatchReqItem"/> each. Built into whatever panel
/// hosts it; the channel's invitations (<see cref="SocketHandler.matchReqLists"/>) are its model, and each rebuild
/// shows them all again, so an entry whose time is up goes at the first frame after it.
/// </summary>
public sealed class MatchReqLists : Behaviour
{
    public ScrollList? list;

    /// <summary>Shown instead of the list while it holds nothing.</summary>
    public Node? emptyNote;

    /// <summary>Asked to join the table of a tapped invitation.</summary>
    public Action<MatchReqList>? join;

    private readonly List<MatchReqList> standalone = new();

    public IReadOnlyList<Node> Items => list?.Rows ?? [];

    private List<MatchReqList> Requests => SocketHandler.instance?.matchReqLists ?? standalone;

    public static MatchReqLists Build(Node parent, Vector2 position, Vector2 size, Action<MatchReqList> join)
    {
        var panel = parent.Add(new Node("MatchReqLists") { Position = position, Size = size, Active = false });
        var lists = panel.AddComponent(new MatchReqLists { join = join });
        lists.list = Kit.ScrollList(panel, "List", Vector2.Zero, size, 14f);
        return lists;
    }

    /// <summary>Adds an invitation and shows the list again.</summary>
    public void AddInvitation(MatchReqList request)
    {
        Requests.Add(request);
        Rebuild();
    }

    /// <summary>Takes the first invitation of <paramref name="roomId"/> away, if there is one, and shows the list again.</summary>
    public void RemoveInvitation(string roomId)
    {
        var requests = Requests;
        var index = requests.FindIndex(r => r.roomID == roomId);
        if (index >= 0)
            requests.RemoveAt(index);
        Rebuild();
    }

    public void Rebuild()
    {
        if (list is null)
            return;
        var requests = Requests;
        MatchReqList.Sort(requests);
        list.Clear();
        foreach (var request in requests)
        {
            var row = list.Row("MatchReq", MatchReqItem.Height);
            MatchReqItem.Build(row, request, this, r => join?.Invoke(r));
        }
        SetShown(requests.Count > 0);
    }

    private void SetShown(bool shown)
    {
        Node.Active = shown;
        if (emptyNote is not null)
            emptyNote.Active = !shown;
    }

    /// <summary>An element whose time is up leaves the list; the list hides with its last one.</summary>
    public void ItemExpired(MatchReqItem item)
    {
        list?.Remove(item.Node);
        if (list is { Rows.Count: 0 })
            SetShown(false);
    }
}
