namespace Hokm.Testing;

/// <summary>One frame as a <see cref="StompTestClient"/> read it, with the <see cref="System.Diagnostics.Stopwatch"/> time its message arrived.</summary>
public readonly record struct ReceivedFrame(string Text, long ArrivedAt);
