using System.Globalization;
using Hokm.Client.Platform;

namespace Hokm.Client.Table;

/// <summary>The Persian and English texts of the table's notices, dialogs and cues, in one place.</summary>
public static class TableTexts
{
    public static string ConnectionLost => Pick("اتصال قطع شد؛ در حال وصل شدن دوباره…", "Connection lost — reconnecting…");

    public static string YourTurn => Pick("نوبت توست", "Your turn");

    public static string LateServerPlayed => Pick("دیر کردی؛ سرور به جات بازی کرد", "Too late: the server played for you");

    public static string HakemChoosing => Pick("حاکم داره حکم رو انتخاب می‌کنه…", "The hakem is choosing the trump…");

    public static string LastTrick => Pick("دست قبل", "Last trick");


    public static string LeaveTitle => Pick("از بازی خارج می‌شی؟", "Leave the game?");

    public static string LeaveBody => Pick("سرور به جای تو کارت بازی می‌کنه و ورودی بازی برنمی‌گرده.", "The server plays your cards for you, and the table's fee stays spent.");

    public static string Leave => Pick("خروج", "Leave");

    public static string Stay => Pick("ادامه‌ی بازی", "Keep playing");

    public static string QuitTitle => Pick("از حکم خارج می‌شی؟", "Quit Hokm?");

    public static string QuitBody => Pick("هر وقت خواستی برگرد، میز منتظرته.", "Come back any time: the tables will be waiting.");

    public static string Quit => Pick("خروج", "Quit");

    public static string Cancel => Pick("ماندن", "Stay");

    /// <summary>"While you were away: …" from the parts of a recap, or null when nothing worth telling happened.</summary>
    public static string Recap(int tricks, int setsEnded, bool setWon, string hokm, bool hokmForPlayer)
    {
        var parts = new List<string>();
        if (setsEnded > 0)
            parts.Add(setWon ? Pick("دست رو بردین", "your team won the set") : Pick("دست رو باختین", "the other team won the set"));
        if (tricks > 0)
            parts.Add(tricks == 1 ? Pick("۱ دست به جات بازی شد", "1 trick was played for you") : Pick(Persian(tricks) + " دست به جات بازی شد", tricks + " tricks were played for you"));
        if (hokm.Length > 0)
        {
            // Persian names the suit: the Persian font has no suit symbols.
            var fa = PersianSuit(hokm);
            var en = Suit(hokm);
            parts.Add(hokmForPlayer ? Pick("حکم " + fa + " به جات انتخاب شد", "the hokm " + en + " was chosen for you") : Pick("حکم " + fa + " شد", "the hokm is " + en));
        }
        return parts.Count == 0 ? "" : Pick("وقتی نبودی: ", "While you were away: ") + string.Join(Pick("؛ ", "; "), parts) + ".";
    }

    /// <summary>The suit symbol of a hokm letter.</summary>
    public static string Suit(string hokm) => hokm switch
    {
        "p" => "♠",
        "d" => "♥",
        "g" => "♣",
        "k" => "♦",
        _ => "",
    };

    public static string PersianSuit(string hokm) => hokm switch
    {
        "p" => "پیک",
        "d" => "دل",
        "g" => "گشنیز",
        "k" => "خشت",
        _ => "",
    };

    /// <summary>A number written in Persian digits.</summary>
    public static string Persian(int value) =>
        string.Concat(value.ToString(CultureInfo.InvariantCulture).Select(c => char.IsAsciiDigit(c) ? (char)('۰' + (c - '0')) : c));

    /// <summary>Seconds left as the turn cue shows them: in the reading language's digits.</summary>
    public static string Seconds(int value) => Pick(Persian(value), value.ToString(CultureInfo.InvariantCulture));

    private static string Pick(string fa, string en) => PlayerPrefs.GetInt("Language", 0) == 1 ? en : fa;
}
