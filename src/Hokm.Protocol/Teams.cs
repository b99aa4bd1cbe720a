namespace Hokm.Protocol;

/// <summary>
/// The two partnerships: seats 0 and 2 against seats 1 and 3. Seen from a viewer, team 0 is the viewer's own and team 1
/// the opponents'; events name a team by its id, which the client turns into that index.
/// </summary>
public static class Teams
{
    public const int Count = 2;
    public const int Own = 0;
    public const int Opponents = 1;

    public static int OfSeat(int seat) => seat % Count;

    public static int Other(int team) => 1 - team;
}
