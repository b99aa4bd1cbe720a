using System.Globalization;
using Hokm.Client.Localization;

namespace Hokm.Client.Table;

/// <summary>The Persian and English texts of the table's notices, dialogs and cues, and of the menu's quit question.</summary>
public static class TableTexts
{
    public static readonly (string Fa, string En) ConnectionLost = ("اتصال قطع شد؛ در حال وصل شدن دوباره…", "Connection lost — reconnecting…");
    public static readonly (string Fa, string En) YourTurn = ("نوبت توست", "Your turn");
    public static readonly (string Fa, string En) LateServerPlayed = ("دیر کردی؛ سرور به جات بازی کرد", "Too late: the server played for you");
    public static readonly (string Fa, string En) LastTrick = ("دست قبل", "Last trick");
    public static readonly (string Fa, string En) LeaveTitle = ("از بازی خارج می‌شی؟", "Leave the game?");
    public static readonly (string Fa, string En) LeaveBody = ("سرور به جای تو کارت بازی می‌کنه و ورودی بازی برنمی‌گرده.", "The server plays your cards for you, and the table's fee stays spent.");
    public static readonly (string Fa, string En) Leave = ("خروج", "Leave");
    public static readonly (string Fa, string En) Stay = ("ادامه‌ی بازی", "Keep playing");
    public static readonly (string Fa, string En) QuitTitle = ("از حکم خارج می‌شی؟", "Quit Hokm?");
    public static readonly (string Fa, string En) QuitBody = ("هر وقت خواستی برگرد، میز منتظرته.", "Come back any time: the tables will be waiting.");
    public static readonly (string Fa, string En) Quit = ("خروج", "Quit");
    public static readonly (string Fa, string En) Cancel = ("ماندن", "Stay");

    /// <summary>"While you were away: …" from the parts of a recap, or empty text when nothing worth telling happened.</summary>
    public static string Recap(int tricks, int setsEnded, bool setWon, string hokm, bool hokmForPlayer)
    {
        var parts = new List<string>();
        if (setsEnded > 0)
            parts.Add(setWon ? Texts.Pick("دست رو بردین", "your team won the set") : Texts.Pick("دست رو باختین", "the other team won the set"));
        if (tricks > 0)
        {
            parts.Add(tricks == 1
                ? Texts.Pick("۱ دست به جات بازی شد", "1 trick was played for you")
                : Texts.Pick(Persian(tricks) + " دست به جات بازی شد", tricks.ToString(CultureInfo.InvariantCulture) + " tricks were played for you"));
        }
        if (hokm.Length > 0)
        {
            // Persian names the suit: the Persian font has no suit symbols.
            var fa = PersianSuit(hokm);
            var en = Suit(hokm);
            parts.Add(hokmForPlayer
                ? Texts.Pick("حکم " + fa + " به جات انتخاب شد", "the hokm " + en + " was chosen for you")
                : Texts.Pick("حکم " + fa + " شد", "the hokm is " + en));
        }
        return parts.Count == 0 ? "" : Texts.Pick("وقتی نبودی: ", "While you were away: ") + string.Join(Texts.Pick("؛ ", "; "), parts) + ".";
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
    public static string Seconds(int value) => Texts.Pick(Persian(value), value.ToString(CultureInfo.InvariantCulture));
}
