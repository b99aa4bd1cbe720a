namespace Hokm.Client.Table;

/// <summary>What the table is doing; every state but <see cref="Playing"/> freezes play and its displays.</summary>
public enum GameState
{
    Playing = 0,
    Paused = 1,
    Reconnecting = 2,
    FetchingState = 3,
}
