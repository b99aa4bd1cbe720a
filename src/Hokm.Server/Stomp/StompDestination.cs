namespace Hokm.Server.Stomp;

/// <summary>The three families of destinations and the shape every destination must have.</summary>
public static class StompDestination
{
    public const string ApplicationPrefix = "/app/";
    public const string TopicPrefix = "/topic/";
    public const string UserQueuePrefix = "/user/queue/";

    private const int MaxLength = 512;

    /// <summary>
    /// An absolute path of non-empty segments of printable characters, with no "." or ".." segment; wildcards and
    /// spaces have no meaning here and are refused.
    /// </summary>
    public static bool IsValid(string destination)
    {
        if (destination.Length is < 2 or > MaxLength || destination[0] != '/')
        {
            return false;
        }
        foreach (var segment in destination[1..].Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c is '*' or '#' or '>'))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsTopic(string destination) =>
        destination.StartsWith(TopicPrefix, StringComparison.Ordinal) && destination.Length > TopicPrefix.Length;

    public static bool IsUserQueue(string destination) =>
        destination.StartsWith(UserQueuePrefix, StringComparison.Ordinal) && destination.Length > UserQueuePrefix.Length;

    public static bool IsApplication(string destination) =>
        destination.StartsWith(ApplicationPrefix, StringComparison.Ordinal) && destination.Length > ApplicationPrefix.Length;
}
