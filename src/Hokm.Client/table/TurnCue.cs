using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// The player's own turn told at the hand: "Your turn" and the whole seconds left, above the cards, while the player
/// may play. The ring on the avatar keeps running beside it.
/// </summary>
public sealed class TurnCue : Behaviour
{
    /// <summary>From here on the seconds turn red.</summary>
    public const int HurrySeconds = 4;

    public Node pill = null!;
    public Text seconds = null!;
    public Node? lateNotice;

    private int shownSeconds = -1;

    public bool IsShown => pill.Active;

    /// <summary>Whole seconds left until <paramref name="deadline"/>, rounded up, never below zero.</summary>
    public static int SecondsLeft(DateTime deadline, DateTime now) => Math.Max(0, (int)Math.Ceiling((deadline - now).TotalSeconds));

    protected override void Start()
    {
        pill.Active = false;
    }

    protected override void Update()
    {
        var dealer = CardDealer.instance;
        var socket = SocketHandler.instance;
        var show = dealer is { canInteract: true, IsGameplayBlocked: false } && socket is { turn: 0 }
            && dealer.userTimeSlider[0].Node.Active && lateNotice?.Active != true;
        if (!show)
        {
            if (pill.Active)
                Hide();
            return;
        }
        if (!pill.Active)
        {
            Appear();
            CardDealer.Announce(CardDealer.MomentTurnCue);
        }
        var left = SecondsLeft(socket!.userTimer, Node.Host!.Clock.LocalNow);
        if (left == shownSeconds)
            return;
        shownSeconds = left;
        seconds.Value = TableTexts.Seconds(left);
        seconds.Color = left <= HurrySeconds ? Palette.LoseRed : Palette.Gold;
    }

    private void Appear()
    {
        pill.Active = true;
        pill.Opacity = 0f;
        pill.Scale = new System.Numerics.Vector2(0.8f);
        pill.FadeTo(1f, 0.2f);
        pill.ScaleTo(1f, 0.25f, Ease.OutBack);
    }

    private void Hide()
    {
        Node.Host!.Tweens.Kill(pill);
        pill.Active = false;
        shownSeconds = -1;
    }
}
