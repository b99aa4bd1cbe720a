namespace Hokm.Desktop;

/// <summary>Fault injection for the realtime channel, used to exercise reconnection by hand and in tests.</summary>
public sealed record ChaosOptions
{
    /// <summary>Drop the connection after a random time between these many seconds, again and again.</summary>
    public (double Min, double Max)? DropEverySeconds { get; init; }

    /// <summary>Stop delivering server messages for this many seconds after each connection.</summary>
    public double? SilenceSeconds { get; init; }

    /// <summary>Delay every message by this many milliseconds.</summary>
    public int? DelayMilliseconds { get; init; }

    /// <summary>Refuse new connections for this many seconds.</summary>
    public double? RefuseSeconds { get; init; }

    public bool Any => DropEverySeconds is not null || SilenceSeconds is not null || DelayMilliseconds is not null || RefuseSeconds is not null;
}
