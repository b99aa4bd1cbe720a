namespace Hokm.Server.Game;

/// <summary>Looks up the profile of a signed-in user when the user takes a seat.</summary>
public interface IGamePlayerDirectory
{
    GamePlayer? Find(string userId);
}
