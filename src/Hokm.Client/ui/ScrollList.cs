using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>
/// Rows stacked from the top inside a <see cref="ScrollView"/>; built by <see cref="Kit.ScrollList"/>. A row is any
/// node; give it its size before adding it.
/// </summary>
public sealed class ScrollList : Component
{
    private readonly List<Node> rows = new();

    public ScrollList(ScrollView view, float spacing)
    {
        View = view;
        Spacing = spacing;
    }

    public ScrollView View { get; }

    public float Spacing { get; }

    public IReadOnlyList<Node> Rows => rows;

    /// <summary>Adds an empty row as wide as the list and <paramref name="height"/> high under the last one, to build on.</summary>
    public Node Row(string name, float height) => Add(new Node(name) { Size = new Vector2(Node.Size.X, height) });

    /// <summary>Adds <paramref name="row"/> under the last one and returns it.</summary>
    public Node Add(Node row)
    {
        View.Content.Add(row);
        rows.Add(row);
        Layout();
        return row;
    }

    /// <summary>Takes <paramref name="row"/> out and closes the gap it leaves.</summary>
    public void Remove(Node row)
    {
        if (!rows.Remove(row))
            return;
        row.Destroy();
        Layout();
    }

    public void Clear()
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
        Layout();
    }

    private void Layout()
    {
        var width = Node.Size.X;
        var height = rows.Sum(r => r.Size.Y) + (Spacing * Math.Max(0, rows.Count - 1));
        View.Content.Size = new Vector2(width, height);
        var top = height / 2f;
        foreach (var row in rows)
        {
            row.Position = new Vector2(0f, top - (row.Size.Y / 2f));
            top -= row.Size.Y + Spacing;
        }
        View.SetOffset(View.Offset);
    }
}
