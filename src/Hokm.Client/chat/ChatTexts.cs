/*
 * Supplies the wording for the public chat, its phone confirmation and the social screen. Nearly
 * all of it is Persian and English pairs that hold no language of their own: screen builders pass
 * both halves to a control, which can then follow a change of language. LeagueName and ShareText
 * instead call Texts.Pick and hand back one finished string, so a caller that keeps the result
 * keeps the language picked at that moment. Refusal maps the server's answer to a typed friend
 * code onto one of the pairs. Nothing here changes once the type is initialised.
 */
namespace Hokm.Client.Chat;

/// <summary>The chat's and the social screen's texts in Persian and English.</summary>
public static class ChatTexts
{
    /// <summary>
    /// Indexed by league number together with the English array, so both need the same length and
    /// order: league 2 is the ministers' league in each. LeagueName reads both arrays before it
    /// picks a language, so a missing entry in either would throw whatever language is shown. A
    /// sixth league also needs the upper bound of 5 there raised.
    /// </summary>
    private static readonly string[] LeagueNamesPersian = ["لیگ تازه کاران", "لیگ سربازان", "لیگ وزیران", "لیگ ملکه ها", "لیگ حاکمان "];
    private static readonly string[] LeagueNamesEnglish = ["Newbies' League", "Soldiers' League", "Ministers' League", "Queens' League", "Overlords' League"];

    public static readonly (string Fa, string En) PublicTitle = ("گفتگوی عمومی", "Public chat");
    public static readonly (string Fa, string En) Placeholder = ("پیامت را بنویس…", "Write a message…");
    public static readonly (string Fa, string En) Send = ("ارسال", "Send");
    public static readonly (string Fa, string En) Back = ("بازگشت", "Back");
    public static readonly (string Fa, string En) Rules = ("قوانین", "Rules");
    public static readonly (string Fa, string En) RulesTitle = ("قوانین گفتگو", "Chat rules");
    /// <summary>
    /// Only tells the player about the longer wait after repeated messages; the wait itself is not
    /// set here, so a change of that rule needs this text changed too.
    /// </summary>
    public static readonly (string Fa, string En) RulesBody = (
        "با احترام بنویس. توهین، تبلیغ و انتشار اطلاعات شخصی ممنوع است. پیام‌های تکراری پشت سر هم مکث طولانی‌تری می‌گیرند.",
        "Be polite. No insults, adverts or personal details. Repeating the same message makes you wait longer.");
    public static readonly (string Fa, string En) Close = ("بستن", "Close");
    public static readonly (string Fa, string En) Profile = ("نمایه", "Profile");
    public static readonly (string Fa, string En) Report = ("گزارش", "Report");
    public static readonly (string Fa, string En) Play = ("بازی", "Play");
    public static readonly (string Fa, string En) OpenTable = ("باز کردن میز", "Open a table");
    public static readonly (string Fa, string En) Staff = ("اطلاعیه", "Notice");
    public static readonly (string Fa, string En) FirstMessage = ("اولین پیام را بفرست.", "Send the first message.");
    public static readonly (string Fa, string En) Empty = ("هنوز پیامی نیست. اولین نفر باش!", "No messages yet. Be the first!");

    public static readonly (string Fa, string En) PhoneTitle = ("تأیید شماره موبایل", "Confirm your phone number");
    public static readonly (string Fa, string En) PhoneBody = (
        "برای نوشتن در گفتگوی عمومی شماره موبایلت را تأیید کن. کد تأیید پیامک می‌شود.",
        "To write in the public chat, confirm your mobile number. We text you a code.");
    /// <summary>
    /// The same sample number in Persian and in Latin digits, 11 digits starting with 09, to show
    /// the expected form.
    /// </summary>
    public static readonly (string Fa, string En) PhonePlaceholder = ("۰۹۱۲۳۴۵۶۷۸۹", "09123456789");
    public static readonly (string Fa, string En) SendCode = ("ارسال کد", "Send code");
    public static readonly (string Fa, string En) CodeTitle = ("کد تأیید", "Confirmation code");
    /// <summary>
    /// The length of 5 is written into this text and into the placeholder below, in both languages,
    /// so a code of another length means changing all four strings.
    /// </summary>
    public static readonly (string Fa, string En) CodeBody = ("کد ۵ رقمی پیامک‌شده را وارد کن.", "Type the 5-digit code we texted you.");
    public static readonly (string Fa, string En) CodePlaceholder = ("کد ۵ رقمی", "5-digit code");
    public static readonly (string Fa, string En) Verify = ("تأیید", "Verify");
    public static readonly (string Fa, string En) WrongCode = ("کد اشتباه است", "Wrong code");
    public static readonly (string Fa, string En) BadNumber = ("این شماره درست نیست", "That number does not look right");
    public static readonly (string Fa, string En) ResendPause = ("کمی صبر کن و دوباره کد بگیر", "Wait a minute before asking for a new code");

    public static readonly (string Fa, string En) SocialTitle = ("دوستان", "Friends");
    /// <summary>
    /// Same words as SocialTitle, but this one captions a tab and the other the bar, so either can
    /// be reworded alone.
    /// </summary>
    public static readonly (string Fa, string En) FriendsTab = ("دوستان", "Friends");
    public static readonly (string Fa, string En) ChatsTab = ("گفتگوها", "Chats");
    public static readonly (string Fa, string En) RequestsTab = ("درخواست‌ها", "Requests");
    public static readonly (string Fa, string En) BlockedTab = ("مسدودها", "Blocked");
    public static readonly (string Fa, string En) AddFriend = ("افزودن دوست", "Add friend");
    public static readonly (string Fa, string En) MyCode = ("کد دوستی من", "My friend code");
    public static readonly (string Fa, string En) Menu = ("منو", "Menu");
    public static readonly (string Fa, string En) Online = ("آنلاین", "Online");
    public static readonly (string Fa, string En) Offline = ("آفلاین", "Offline");
    public static readonly (string Fa, string En) Chat = ("گفتگو", "Chat");
    /// <summary>
    /// The English half also names the option's node: SocialRows.Options strips the spaces and adds
    /// "Button", giving RemoveButton. Rewording it renames that node for whoever looks it up by
    /// name.
    /// </summary>
    public static readonly (string Fa, string En) Remove = ("حذف", "Remove");
    /// <summary>
    /// Captions both the row option, whose node becomes BlockButton from the English half, and the
    /// button over an open conversation.
    /// </summary>
    public static readonly (string Fa, string En) Block = ("مسدود", "Block");
    public static readonly (string Fa, string En) Unblock = ("رفع مسدودی", "Unblock");
    public static readonly (string Fa, string En) Accept = ("قبول", "Accept");
    public static readonly (string Fa, string En) Decline = ("رد", "Decline");
    public static readonly (string Fa, string En) Yes = ("بله", "Yes");
    public static readonly (string Fa, string En) No = ("نه", "No");
    /// <summary>
    /// This and the next three go to ListPanel as the note of one list each; List.Createlist shows
    /// the note when the list has no rows.
    /// </summary>
    public static readonly (string Fa, string En) NoFriends = ("هنوز دوستی نداری. با کد دوستی دعوتشان کن!", "No friends yet. Invite them with your friend code!");
    public static readonly (string Fa, string En) NoChats = ("هنوز گفتگویی نداری.", "No conversations yet.");
    public static readonly (string Fa, string En) NoRequests = ("درخواست تازه‌ای نداری.", "No new requests.");
    public static readonly (string Fa, string En) NoBlocked = ("کسی را مسدود نکرده‌ای.", "You have blocked no one.");
    public static readonly (string Fa, string En) NewFriendTitle = ("افزودن دوست", "Add a friend");
    public static readonly (string Fa, string En) NewFriendBody = ("کد دوستی دوستت را وارد کن.", "Type your friend's friend code.");
    /// <summary>
    /// Placeholder of the friend-code field, not to be mixed up with CodePlaceholder, which speaks
    /// of the texted code.
    /// </summary>
    public static readonly (string Fa, string En) CodeInput = ("کد دوستی", "Friend code");
    public static readonly (string Fa, string En) SendRequest = ("ارسال درخواست", "Send request");
    public static readonly (string Fa, string En) FriendCodeTitle = ("کد دوستی من", "My friend code");
    public static readonly (string Fa, string En) FriendCodeBody = ("این کد را به دوستانت بده تا تو را اضافه کنند.", "Give this code to your friends so they can add you.");
    public static readonly (string Fa, string En) Copy = ("کپی", "Copy");
    public static readonly (string Fa, string En) Share = ("اشتراک", "Share");
    public static readonly (string Fa, string En) Copied = ("کپی شد", "Copied");
    public static readonly (string Fa, string En) CopiedToShare = ("کپی شد؛ برای اشتراک جایی بچسبانش", "Copied — paste it to share");
    public static readonly (string Fa, string En) Shared = ("ارسال شد", "Shared");
    public static readonly (string Fa, string En) DeleteTitle = ("حذف دوست", "Remove friend");
    public static readonly (string Fa, string En) DeleteBody = ("این بازیکن از دوستانت حذف شود؟", "Remove this player from your friends?");
    public static readonly (string Fa, string En) BlockTitle = ("مسدود کردن", "Block player");
    public static readonly (string Fa, string En) BlockBody = ("این بازیکن مسدود شود؟ دیگر پیامی از او نمی‌گیری.", "Block this player? You will get no more messages from them.");
    public static readonly (string Fa, string En) UnblockTitle = ("رفع مسدودی", "Unblock player");
    public static readonly (string Fa, string En) UnblockBody = ("این بازیکن از مسدودی درآید؟", "Unblock this player?");
    public static readonly (string Fa, string En) RequestSentTitle = ("درخواست ارسال شد", "Request sent");
    public static readonly (string Fa, string En) RequestSentBody = ("وقتی دوستت قبول کند در فهرست دوستانت می‌آید.", "Your friend appears in your list once they accept.");
    public static readonly (string Fa, string En) WrongCodeTitle = ("کد اشتباه", "Wrong code");
    /// <summary>
    /// Serves twice: as the text the wrong-code panel is built with and as the answer of Refusal
    /// for values it does not list.
    /// </summary>
    public static readonly (string Fa, string En) NoSuchPlayer = ("بازیکنی با این کد پیدا نشد.", "No player has this code.");
    public static readonly (string Fa, string En) OwnCode = ("این کد دوستی خودت است.", "This is your own friend code.");
    public static readonly (string Fa, string En) AlreadyAsked = ("با این بازیکن دوستی یا درخواستی در جریان داری.", "You are already friends or a request is pending.");
    public static readonly (string Fa, string En) Ok = ("باشه", "OK");

    /// <summary>The friend-code share text, piece by piece as the stores expect it.</summary>
    public static string ShareText(string code, string link) => Localization.Texts.Pick(
        "بیا با هم حکم بازی کنیم " + "\n\n" + "کد دوستی من در بازی قارولین:" + "\n\n" + code + "\n\n" + " لینک بازی:" + "\n\n" + link,
        "Lets Play Hokm! " + "\n\n" + "Friendship Code:" + "\n\n" + code + "\n\n" + " Invite Link:" + "\n\n" + link);

    /// <summary>
    /// A single string and not a pair, so it reads the same in both languages.
    /// </summary>
    public const string ShareTitle = "Share Text via";

    /// <summary>The league's name on a bubble; numbers outside 0..4 leave it empty.</summary>
    public static string LeagueName(int league) =>
        league is >= 0 and < 5 ? Localization.Texts.Pick(LeagueNamesPersian[league], LeagueNamesEnglish[league]) : "";

    /// <summary>A name on a bubble or a row: its first 10 characters and "..." when longer.</summary>
    public static string ShortName(string name) => name.Length > 10 ? name[..10] + "..." : name;

    /// <summary>
    /// The two listed refusals get their own line; the discard arm takes NoSuchPlayer and any value
    /// added to the enum later, which would then read as "No player has this code." until it gets
    /// an arm here. For example, OwnCode gives "This is your own friend code." Returning the pair
    /// leaves the choice of language to the caller.
    /// </summary>
    public static (string Fa, string En) Refusal(FriendCodeRefusal refusal) => refusal switch
    {
        FriendCodeRefusal.OwnCode => OwnCode,
        FriendCodeRefusal.AlreadyAsked => AlreadyAsked,
        _ => NoSuchPlayer,
    };
}
