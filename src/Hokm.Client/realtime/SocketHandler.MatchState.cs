namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    public int activeLeauge;
    public bool friendlyMatch;
    public bool chatRoomatch;
    public string friendUserId = "";
    public string friendUserRoomId = "";
    public string roomId = "";
    public string groupId = "";
    public string matchId = "";
    public List<user> users = new();
    public string PlayerTeamId = "";
    public List<string> cards = new();
    public int rndNum;
    public bool UsersInfo;
    public string Hakem = "";
    public int HakemIndex = -1;
    public DateTime userSelectHokmTimer;
    public string Hokm = "";
    public string coverHokmString = "";
    public int turn;
    public bool playerTurn;
    public DateTime userTimer;
    public string selectedCard = "";
    public int nextSet;
    public bool setEnded;
    public bool fetchComing;
    public List<int> suggestText = new();
    public List<MatchReqList> matchReqLists = new();

    /// <summary>The table controller while a table screen exists.</summary>
    public ITableCalls? Table { get; set; }

    /// <summary>The table screen's menu while a table screen exists.</summary>
    public ITableMenuCalls? TableMenu { get; set; }

    /// <summary>The menu and social screens' room and chat panels.</summary>
    public IRoomScreenCalls? RoomScreens { get; set; }
}
