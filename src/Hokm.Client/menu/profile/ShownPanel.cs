using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// A panel's behaviour that runs its sequence each time the panel is shown, whoever shows it (the menu, the panel
/// chain or the tutorial): a hidden panel is not updated, so a frame without an update before this one means the
/// panel has just been shown.
/// </summary>
public abstract class ShownPanel : Behaviour
{
    private long lastFrame = -2;

    protected override void Update()
    {
        var frame = Node.Host!.Time.frameCount;
        if (frame != lastFrame + 1)
            OnShown();
        lastFrame = frame;
    }

    protected abstract void OnShown();
}
