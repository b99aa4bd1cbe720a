namespace Hokm.Bench.Render;

internal enum CardMotion
{
    /// <summary>Upright cards sliding about.</summary>
    Still,
    /// <summary>Fanned cards sliding about, one in ten turning as a card in flight does.</summary>
    SomeTurn,
    /// <summary>Every card turning every frame: the worst case.</summary>
    AllTurn,
}
