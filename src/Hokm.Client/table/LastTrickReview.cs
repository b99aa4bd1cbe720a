using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// Shows the last finished trick, its four cards by seat and the taking card raised, while L is held or a pile is
/// pressed; a short tap on a pile keeps it up for a moment.
/// </summary>
public sealed class LastTrickReview : Behaviour
{
    public const float TapSeconds = 0.35f;
    public const float TapShowSeconds = 2.5f;

    public Node panel = null!;
    public Node[] cards = new Node[4];
    public TrickRecord record = null!;

    private double pressedAt = -1;
    private double hideAt = -1;

    public bool IsShown => panel.Active;

    protected override void Start() => panel.Active = false;

    /// <summary>L went down or a pile was pressed.</summary>
    public void Hold()
    {
        hideAt = -1;
        pressedAt = Now;
        Show();
    }

    /// <summary>L went up or the pile was let go; a short tap leaves the trick up a little longer.</summary>
    public void Release()
    {
        if (pressedAt >= 0 && Now - pressedAt < TapSeconds && panel.Active)
            hideAt = Now + TapShowSeconds;
        else
            panel.Active = false;
        pressedAt = -1;
    }

    protected override void Update()
    {
        if (hideAt >= 0 && Now >= hideAt)
        {
            hideAt = -1;
            panel.Active = false;
        }
    }

    private double Now => Node.Host!.Time.realtimeSinceStartup;

    private void Show()
    {
        if (record.Last is not { } last)
        {
            panel.Active = false;
            return;
        }
        for (var seat = 0; seat < 4; seat++)
        {
            var card = cards[seat];
            card.Active = last[seat].Length > 0;
            if (!card.Active)
                continue;
            card.ShowFace(last[seat]);
            var taking = seat == record.LastWinnerSeat;
            card.Scale = new Vector2(taking ? 1.12f : 1f);
            card.Tint = taking ? Color.White : CardDealer.Grey;
            card.SiblingIndex = taking ? card.Parent!.Children.Count - 1 : 0;
        }
        panel.Active = true;
    }
}
