using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

/// <summary>What a reward claim booked on the server: the gems and, for the counted claims, the new index and its time to live.</summary>
public readonly record struct Booking(int Gem, int Index = 0, long Ttl = 0);

public sealed partial class NetHandler
{
    public const string LadderClaimPath = "api/daily-bonus/ladder/claim";
    public const string BundleClaimPath = "api/daily-bonus/ads/bundle/claim";
    public const string EndGameClaimPath = "api/daily-bonus/ads/endGame/claim";
    public const string BannerClaimPath = "api/daily-bonus/ads/banner/claim";

    /// <summary>The reward ladder's steps: three videos and the final prize.</summary>
    public const int LadderSteps = 4;

    /// <summary>The pending bundle advert was started from the free gem button.</summary>
    public bool freeGemRewardActivate;

    /// <summary>
    /// The ladder claim after a ladder video or for the final prize. <paramref name="booked"/> gets the old index
    /// (the step just claimed) and the booking; the record's index and time to live follow the answer.
    /// </summary>
    public void VideoCompleteMultiStep(Action<int, Booking> booked)
    {
        var infos = Record;
        var step = infos.video3MultiCount;
        Claim(LadderClaimPath, body =>
        {
            var fallback = step >= 0 && step < Pelekan.Count ? Pelekan[step] : 0;
            var booking = new Booking(GemOr(body, fallback), JsonMembers.Int(body, "index"), JsonMembers.Long(body, "ttl"));
            infos.video3MultiCount = booking.Index;
            infos.nextLadderTTL = booking.Ttl;
            infos.finalvideo3MultiReward = booking.Index == LadderSteps - 1;
            booked(step, booking);
        });
    }

    /// <summary>The bundle claim after a "Shop" advert; the record's bundle position and time to live follow the answer.</summary>
    public void VideoCompletebundle(Action<Booking> booked)
    {
        var infos = Record;
        Claim(BundleClaimPath, body =>
        {
            var booking = new Booking(GemOr(body, infos.shopadreward), JsonMembers.Int(body, "index"), JsonMembers.Long(body, "ttl"));
            infos.videoCount = booking.Index;
            infos.nextBundleTTL = booking.Ttl;
            freeGemRewardActivate = false;
            booked(booking);
        });
    }

    /// <summary>The end-game claim after an "EndGame" advert.</summary>
    public void VideoComplete(Action<Booking> booked) => Claim(EndGameClaimPath, body => booked(new Booking(JsonMembers.Int(body, "gem"))));

    /// <summary>The banner claim on the first opening of a banner link.</summary>
    public void bannerReward(Action<Booking> booked) => Claim(BannerClaimPath, body => booked(new Booking(JsonMembers.Int(body, "gem"))));

    /// <summary>The server books "gem"; an older server that leaves it out booked the configured amount.</summary>
    private static int GemOr(JsonNode body, int configured) => JsonMembers.Has(body, "gem") ? JsonMembers.Int(body, "gem") : configured;

    /// <summary>
    /// Posts an empty claim under the loading overlay. The status is looked at first: a refusal, an unreachable server
    /// or an answer that cannot be read shows the connection-error panel and changes nothing.
    /// </summary>
    private void Claim(string path, Action<JsonNode> answered)
    {
        OpenLoading();
        client!.Post(ServerAddress + path, new JsonObject(), response =>
        {
            CloseLoading();
            if (!response.IsSuccess)
            {
                Log.Warning($"The claim {path} was refused ({response.StatusCode}): {ErrorOf(response)}");
                OpenErrorconnection();
                return;
            }
            try
            {
                answered(JsonMembers.Parse(response.Text));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                Log.Warning($"The claim {path} answered what cannot be read: {e.Message}");
                OpenErrorconnection();
            }
        });
    }

    private static string ErrorOf(ApiResponse response)
    {
        try
        {
            return JsonMembers.Text(JsonMembers.Parse(response.Text), "error");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return response.Error.Length > 0 ? response.Error : "no readable error";
        }
    }
}
