namespace Hokm.Server.Stomp;

/// <summary>
/// The topic of a private conversation, "/topic/chats/" + pair id, where the pair id joins the first half of the
/// ordinally smaller user id with the second half of the larger. Only the two players it joins may listen.
/// </summary>
public static class PrivateChatTopic
{
    public const string Pattern = "/topic/chats/{pairId}";
    public const string PairIdValue = "pairId";

    public static string PairId(string a, string b)
    {
        var (smaller, larger) = string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);
        return smaller[..Half(smaller)] + larger[Half(larger)..];
    }

    /// <summary>Whether <paramref name="userId"/> is one of the two players a pair id can join.</summary>
    public static bool Includes(string pairId, string userId)
    {
        if (userId.Length == 0 || pairId.Length != userId.Length)
        {
            return false;
        }
        var half = Half(userId);
        return string.CompareOrdinal(pairId, 0, userId, 0, half) == 0
            || string.CompareOrdinal(pairId, half, userId, half, userId.Length - half) == 0;
    }

    private static int Half(string id) => Math.Min(12, id.Length);
}
