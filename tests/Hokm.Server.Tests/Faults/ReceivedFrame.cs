namespace Hokm.Server.Tests.Faults;

/// <summary>One frame as a <see cref="LiveStompClient"/> read it, with the <see cref="System.Diagnostics.Stopwatch"/> time it arrived.</summary>
public readonly record struct ReceivedFrame(string Text, long ArrivedAt);
