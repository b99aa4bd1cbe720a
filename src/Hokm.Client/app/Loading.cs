using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>A loading overlay that hides itself after at most ten seconds, whatever it waits for.</summary>
public sealed class Loading : Behaviour
{
    public const float MaxSeconds = 10f;

    public bool active;
    public float time = MaxSeconds;

    /// <summary>Raised when the overlay hides, by itself or when closed.</summary>
    public event Action? Hidden;

    public void Show()
    {
        time = MaxSeconds;
        active = true;
        Node.Active = true;
    }

    public void Hide()
    {
        var wasShown = Node.Active;
        active = false;
        time = MaxSeconds;
        Node.Active = false;
        if (wasShown)
            Hidden?.Invoke();
    }

    protected override void Update()
    {
        active = true;
        time -= Node.Host?.Time.unscaledDeltaTime ?? 0f;
        if (time <= 0f)
            Hide();
    }
}
