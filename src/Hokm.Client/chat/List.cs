using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// One list panel of the social screen: its rows as the server sent them (<see cref="listItems"/>) and the rows
/// shown, rebuilt by <see cref="Createlist"/> with the online entries first.
/// </summary>
public sealed class List : Component
{
    public List(ListItems.Kind kind, ScrollList rows, Node emptyNote, Func<ScrollList, ListItems, Node> rowBuilder)
    {
        Kind = kind;
        Rows = rows;
        EmptyNote = emptyNote;
        this.rowBuilder = rowBuilder;
    }

    private readonly Func<ScrollList, ListItems, Node> rowBuilder;

    public ListItems.Kind Kind { get; }

    public ScrollList Rows { get; }

    public Node EmptyNote { get; }

    public List<ListItems> listItems = new();

    /// <summary>Redraws the list: every shown row goes and one row per entry comes, online entries first.</summary>
    public void Createlist()
    {
        Rows.Clear();
        listItems = listItems.OrderByDescending(item => item.isOnline).ToList();
        foreach (var item in listItems)
            rowBuilder(Rows, item);
        EmptyNote.Active = listItems.Count == 0;
    }

    public IEnumerable<ListElement> Elements => Rows.Rows.Select(r => r.GetComponent<ListElement>()).OfType<ListElement>();

    /// <summary>Opening a row's options closes the options of every other row of the list.</summary>
    public void ToggleOptions(ListElement row)
    {
        var open = row.options?.Active != true;
        foreach (var element in Elements)
        {
            if (element.options is not null)
                element.options.Active = false;
        }
        if (open && row.options is not null)
            row.options.Active = true;
    }
}
