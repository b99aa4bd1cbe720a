namespace Hokm.Client.Realtime;

/// <summary>One STOMP frame: a command, headers kept in insertion order, and a text body.</summary>
public sealed class StompMessage
{
    private readonly OrderedDictionary<string, string> headers;

    public StompMessage(string command)
        : this(command, new OrderedDictionary<string, string>(), "")
    {
    }

    public StompMessage(string command, string body)
        : this(command, new OrderedDictionary<string, string>(), body)
    {
    }

    public StompMessage(string command, OrderedDictionary<string, string> headers, string body)
    {
        Command = command;
        this.headers = headers;
        Body = body;
    }

    public string Command { get; }

    public IReadOnlyDictionary<string, string> Headers => headers;

    public string Body { get; }

    /// <summary>Reading an absent header yields empty text; setting a present one replaces its value in place.</summary>
    public string this[string name]
    {
        get => headers.TryGetValue(name, out var value) ? value : "";
        set => headers[name] = value;
    }
}
