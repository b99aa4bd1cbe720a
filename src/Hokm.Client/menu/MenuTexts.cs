/*
 * Pairs two name arrays by league number, with language 1 picking English and any other value
 * Persian; an entry must keep the same index in both.
 */
namespace Hokm.Client.Menu;

/// <summary>The menu's texts in Persian and English.</summary>
internal static class MenuTexts
{
    private static readonly string[] LeagueNamesPersian = ["لیگ تازه کاران", "لیگ سربازان", "لیگ وزیران", "لیگ ملکه ها", "لیگ حاکمان"];
    private static readonly string[] LeagueNamesEnglish = ["NewBies", "Soldiers' League", "Ministers' League", "Queens' League", "Overlords' League"];

    public const string TurnsPersian = " شرط پیروزی: {0} دست ";
    public const string TurnsEnglish = "  Win Sets: ";
    public const string FeeEnglish = "Entry Fee: ";

    /// <summary>
    /// League 5 or -1 gives an empty string instead of an index error.
    /// </summary>
    public static string LeagueName(int league, int language) =>
        league is >= 0 and < 5 ? (language == 1 ? LeagueNamesEnglish : LeagueNamesPersian)[league] : "";
}
