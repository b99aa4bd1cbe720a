namespace Hokm.Server.Boards;

/// <summary>The three boards: experience of this week, experience ever, and the league score.</summary>
public enum BoardKind
{
    Weekly,
    Total,
    League,
}
