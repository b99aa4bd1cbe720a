using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The three switches of a layer of the menu (the footer, the tutorial layer): its opacity, whether its controls are
/// interactable, and whether it accepts touches at all. A layer takes taps only while it is both.
/// </summary>
public sealed class CanvasGroup
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;

    public CanvasGroup(Node node)
    {
        Node = node;
        Apply();
    }

    public Node Node { get; }

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            Apply();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Apply();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            blocksRaycasts = value;
            Apply();
        }
    }

    /// <summary>The layer can be seen and tapped.</summary>
    public bool TakesTouches => alpha > 0f && interactable && blocksRaycasts;

    private void Apply()
    {
        Node.Opacity = alpha;
        Node.Interactable = interactable && blocksRaycasts;
    }
}
