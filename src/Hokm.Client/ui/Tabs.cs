using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>A row of tab buttons of which one is selected; built by <see cref="Kit.Tabs"/>.</summary>
public sealed class Tabs : Component
{
    private readonly List<Node> tabs = new();

    public event Action<int>? Selected;

    public int Index { get; private set; } = -1;

    public IReadOnlyList<Node> Buttons => tabs;

    public void Add(Node tab) => tabs.Add(tab);

    /// <summary>Selects tab <paramref name="index"/>: it is shown at full strength, the others dimmed.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= tabs.Count || index == Index)
            return;
        Index = index;
        for (var i = 0; i < tabs.Count; i++)
            tabs[i].Opacity = i == index ? 1f : 0.55f;
        Selected?.Invoke(index);
    }
}
