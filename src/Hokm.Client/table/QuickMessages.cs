/*
 * Holds the two message tables and a bounds-checked lookup. A message is known by its index alone,
 * so both arrays must keep the same length and order: index 1 is "Well played!" in English and its
 * counterpart in Persian.
 */
namespace Hokm.Client.Table;

/// <summary>The quick messages players send at the table, by number, in Persian and in English.</summary>
public static class QuickMessages
{
    public static readonly string[] Persian =
    [
        "سلام! خوش اومدی",
        "دمت گرم!",
        "عجب بازی‌ای!",
        "آفرین، عالی بود",
        "یه کم سریع‌تر لطفاً",
        "حکم رو خوب انتخاب کردی",
        "شانس آوردیم!",
        "ببخشید، اشتباه شد",
        "بازم بازی کنیم؟",
        "تیم خوبی هستیم",
        "حواست به حکم باشه",
        "خسته نباشی",
        "ایول!",
        "مرسی، بازی خوبی بود",
    ];

    public static readonly string[] English =
    [
        "Hi! Welcome",
        "Well played!",
        "What a game!",
        "Great move",
        "A bit faster, please",
        "Nice trump choice",
        "Lucky us!",
        "Sorry, my mistake",
        "Play again?",
        "We make a good team",
        "Watch the trump",
        "Good effort",
        "Awesome!",
        "Thanks, good game",
    ];

    public static string Get(int index, bool english)
    {
        var table = english ? English : Persian;
        // With 14 entries the valid indexes are 0 to 13; a negative index, or 14 and up, gives
        // empty text instead of throwing.
        return index >= 0 && index < table.Length ? table[index] : "";
    }
}
