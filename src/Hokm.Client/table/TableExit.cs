using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// The way out of a match: Esc, or the window's close button while the match runs, asks "Leave the game?" first. On
/// yes the table forgets the match and goes back to the menu; the server goes on playing the seat, and the fee is not
/// returned. Once the game is over, Esc on the result panel leaves as its button does.
/// </summary>
public sealed class TableExit : Behaviour
{
    public ConfirmDialog dialog = null!;

    private Func<bool>? guard;

    public bool IsAsking => dialog.IsOpen;

    private static bool MatchRunning => CardDealer.instance is { gameOver: false };

    protected override void Start()
    {
        guard = AskOnClose;
        ClientApp.CloseGuard = guard;
    }

    protected override void OnDestroy()
    {
        if (ClientApp.CloseGuard == guard)
            ClientApp.CloseGuard = null;
    }

    /// <summary>The table's keys pass here first; true when the key was for the way out.</summary>
    public bool OnKey(Key key)
    {
        if (dialog.OnKey(key))
            return true;
        if (key != Key.Escape)
            return false;
        if (MatchRunning)
            Ask();
        else if (CardDealer.instance?.ResultConfirmButton?.GetComponent<Button>() is { } confirm)
            confirm.Click();
        return true;
    }

    public void Ask() => dialog.Open(Leave);

    private bool AskOnClose()
    {
        if (!MatchRunning)
            return false;
        Ask();
        return true;
    }

    private static void Leave() => CardDealer.instance?.LeaveMidMatch();
}
