namespace Hokm.Client.Platform;

/// <summary>Kinds of log line, numbered as the log monitor counts them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
