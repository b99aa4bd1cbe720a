namespace Hokm.Server.Moderation;

/// <summary>A mute in force: its row id (unmute requests refer to it) and when it ends, Unix milliseconds.</summary>
public sealed record ActiveMute(long Id, long Until);
