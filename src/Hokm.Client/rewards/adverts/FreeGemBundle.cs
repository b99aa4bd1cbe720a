using Hokm.Client.Api;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>The free-gem bundle: a "Shop" advert's claim pays what the server booked.</summary>
public static class FreeGemBundle
{
    public static void Booked(Booking booking) => GemCredit.Credit("free-gem bundle", booking.Gem);
}
