namespace Hokm.Server.Configuration;

/// <summary>One chance-wheel slot: its gems or chat days, and its share of the draw.</summary>
public sealed record WheelSlot(int Gem, int Chat, int Weight);
