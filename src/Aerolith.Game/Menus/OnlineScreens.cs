using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The online screens' texts (Chinese; shown through the text table), and the one line each state of the server reads as.</summary>
public static class OnlineTexts
{
    public const string OnlineRanking = "在线排行";
    public const string NotSignedUp = "未注册";
    public const string EnterName = "输入你的名字";
    public const string NameHint = "用键盘输入，或用下方按键编辑";
    public const string SignUp = "注册";
    public const string SigningUp = "正在注册...";
    public const string NameRule = "名字为 1 到 24 个字符";
    public const string Space = "空格";
    public const string Erase = "删除";
    public const string Local = "本地";
    public const string Online = "在线";
    public const string Today = "今日";
    public const string Player = "玩家";
    public const string AroundMe = "我的位置";
    public const string PreviousPage = "上一页";
    public const string NextPage = "下一页";
    public const string Loading = "加载中...";
    public const string Downloading = "正在下载回放...";
    public const string CannotPlay = "无法播放：{0}";
    public const string Off = "在线排行未开启";
    public const string Offline = "离线";
    public const string Unreachable = "服务器无法连接";
    public const string OtherVersion = "服务器版本不同";
    public const string Connecting = "正在连接...";
    public const string Connected = "已连接";
    public const string Daily = "每日挑战";
    public const string StartDaily = "开始挑战";
    public const string DayLeft = "今日剩余 {0}";
    public const string DayBest = "今日最佳：{0} 分（{1}）";
    public const string NoBestYet = "今日尚无成绩";
    public const string Sending = "正在发送成绩...";
    public const string Pending = "等待服务器验证...";
    public const string Verified = "已验证 · 在线第 {0} 名";
    public const string VerifiedDaily = "已验证 · 在线第 {0} 名 · 今日第 {1} 名";
    public const string Rejected = "未通过验证：{0}";
    public const string NotSent = "未能发送：{0}";
    public const string SentLater = "{0}，稍后再发送";
    public const string VerifiedMark = "验";
    public const string ServerAddress = "服务器地址";
    public const string Rename = "改名";
    public const string EnterServer = "输入服务器地址";
    public const string ServerHint = "以 http:// 或 https:// 开头";
    public const string ServerRule = "不是 http 或 https 地址";
    public const string UseServer = "使用";

    /// <summary>Every text above, for the text tables and the font.</summary>
    public static readonly string[] Texts =
    [
        OnlineRanking, NotSignedUp, EnterName, NameHint, SignUp, SigningUp, NameRule, Space, Erase, Local, Online, Today,
        Player, AroundMe, PreviousPage, NextPage, Loading, Downloading, CannotPlay, Off, Offline, Unreachable, OtherVersion,
        Connecting, Connected, Daily, StartDaily, DayLeft, DayBest, NoBestYet, Sending, Pending, Verified, VerifiedDaily,
        Rejected, NotSent, SentLater, VerifiedMark, ServerAddress, Rename, EnterServer, ServerHint, ServerRule, UseServer,
    ];

    /// <summary>The line for the server's state (Chinese).</summary>
    public static string Connection(OnlineConnection state) => state switch
    {
        OnlineConnection.Off => Off,
        OnlineConnection.Checking => Connecting,
        OnlineConnection.Ready => Connected,
        OnlineConnection.Offline => Offline,
        OnlineConnection.OtherVersion => OtherVersion,
        _ => Unreachable,
    };

    /// <summary>The line for a request that did not work, in the shown language: the state of the server, or the server's own reason.</summary>
    public static string Failure(TextTable t, OnlineOutcome outcome, string problem, bool enabled) => outcome switch
    {
        OnlineOutcome.Offline => t[enabled ? Offline : Off],
        OnlineOutcome.OtherVersion => t[OtherVersion],
        OnlineOutcome.Refused => problem.Length > 0 ? problem : t[Unreachable],
        _ => t[Unreachable],
    };

    /// <summary>The result panel's line for a run's online state, in the shown language; null when nothing is said (online off).</summary>
    public static string? RunLine(TextTable t, OnlineRunState state) => state.Phase switch
    {
        OnlineRunPhase.Sending => t[Sending],
        OnlineRunPhase.Pending => t[Pending],
        OnlineRunPhase.Verified when state.DailyRank is { } day => Format(t[VerifiedDaily], state.Rank ?? 0, day),
        OnlineRunPhase.Verified => Format(t[Verified], state.Rank ?? 0),
        OnlineRunPhase.Rejected => Format(t[Rejected], state.Reason),
        OnlineRunPhase.Unreachable => Format(t[SentLater], t[Unreachable]),
        OnlineRunPhase.OtherVersion => Format(t[SentLater], t[OtherVersion]),
        OnlineRunPhase.NotSent => Format(t[NotSent], state.Reason),
        _ => null,
    };

    /// <summary>"h:mm:ss".</summary>
    public static string Hours(TimeSpan left)
    {
        long s = Math.Max(0L, (long)left.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    public static string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    internal static void Say(UiLabel? label, string text, Color? color = null)
    {
        if (label is null)
        {
            return;
        }

        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }

        if (color is { } c)
        {
            label.Color = c;
        }
    }
}

/// <summary>
/// The settings screen's online row: on and off, and a line with the server, the player's name and
/// the server's state. Switching it on the first time (no player signed up on this server) opens
/// the name entry instead. Under the line, one control edits the server's address (typed in the
/// entry) and one opens the name entry again to rename the player (or sign up, with none yet).
/// </summary>
public sealed class OnlineSettingRow : Behaviour
{
    public UiLabel? value;
    public UiLabel? status;
    public GameObject? nameEntry;

    /// <summary>The server control: the entry opens on the address this game talks to.</summary>
    public void EditServer() => Open(server: true);

    /// <summary>The rename control: the name entry, on the player's name (a suggested one before signing up).</summary>
    public void Rename() => Open(server: false);

    private void Open(bool server)
    {
        if (GameManager.Current?.Online is null || nameEntry?.GetComponent<NameEntry>() is not { } entry)
        {
            return;
        }

        entry.ForServer = server;
        nameEntry.SetActive(true);
    }

    protected override void OnFrame()
    {
        TextTable t = Live.Translations;
        if (GameManager.Current?.Online is not { } online)
        {
            OnlineTexts.Say(value, "-");
            OnlineTexts.Say(status, string.Empty);
            return;
        }

        OnlineTexts.Say(value, t[online.Active ? "开" : "关"]);
        string name = online.SignedUp ? online.Settings.Name : t[OnlineTexts.NotSignedUp];
        OnlineTexts.Say(status, $"{online.Server} · {name} · {t[OnlineTexts.Connection(online.Connection)]}");
    }

    /// <summary>The row's control: off when on; on when a player is signed up here, else the name entry opens.</summary>
    public void Toggle()
    {
        if (GameManager.Current?.Online is not { } online)
        {
            return;
        }

        if (online.Active)
        {
            online.SwitchOff();
        }
        else if (!online.SwitchOn())
        {
            nameEntry?.SetActive(true);
        }
    }
}

/// <summary>
/// The name entry: the keyboard types the name (Backspace erases), and the on-screen keys edit it
/// for a pad or a mouse (a letter starts a word in capitals and goes on in small letters). It opens
/// with a suggested name, "Pilot" and four digits; its accept control signs the player up on the
/// server (or renames the player already signed up) and closes once the server has answered yes.
/// </summary>
public sealed class NameEntry : Behaviour
{
    /// <summary>The longest address the entry takes.</summary>
    public const int MaxServerLength = 200;

    public UiLabel? nameText;
    public UiLabel? status;
    public UiLabel? title;
    public UiLabel? hint;
    public UiLabel? acceptText;

    /// <summary>True while the entry edits the server's address instead of the name (set before it opens; it goes back to the name when closed).</summary>
    public bool ForServer { get; set; }

    private string name = string.Empty;
    private OnlineTicket<PlayerCreated>? signUp;
    private OnlineTicket<bool>? rename;

    /// <summary>The name as it stands.</summary>
    public string Name => name;

    /// <summary>"Pilot 4821": four digits that follow from <paramref name="seed"/>.</summary>
    public static string Suggested(int seed) => string.Create(CultureInfo.InvariantCulture, $"Pilot {1000 + (int)((uint)seed * 2654435761u % 9000u)}");

    protected override void OnActivate()
    {
        OnlineService? online = GameManager.Current?.Online;
        name = ForServer ? online?.Server ?? string.Empty : online is { SignedUp: true } ? online.Settings.Name : Suggested(Live.Random.Seed);
        signUp = null;
        rename = null;
        OnlineTexts.Say(status, string.Empty);
        ShowMode(Live.Translations);
        Live.Ui.Focus.TextEntry = Typed;
    }

    /// <summary>The texts of the mode (the name or the address) and the text as it stands.</summary>
    private void ShowMode(TextTable t)
    {
        OnlineTexts.Say(nameText, name);
        Caption(title, ForServer ? OnlineTexts.EnterServer : OnlineTexts.EnterName, t);
        Caption(hint, ForServer ? OnlineTexts.ServerHint : OnlineTexts.NameHint, t);
        Caption(acceptText, ForServer ? OnlineTexts.UseServer : OnlineTexts.SignUp, t);
    }

    /// <summary>A caption of the game's own (given in Chinese), shown in the player's language and kept so when it changes.</summary>
    private static void Caption(UiLabel? label, string chinese, TextTable t)
    {
        if (label is not null && !string.Equals(label.Source, chinese, StringComparison.Ordinal))
        {
            label.Source = chinese;
        }

        OnlineTexts.Say(label, t[chinese]);
    }

    protected override void OnDeactivate()
    {
        if (Live.Ui.Focus.TextEntry == Typed)
        {
            Live.Ui.Focus.TextEntry = null;
        }

        ForServer = false;
    }

    protected override void OnFrame()
    {
        TextTable t = Live.Translations;
        ShowMode(t);
        if (signUp is { Finished: true } s)
        {
            signUp = null;
            Answered(s.Result.Done, s.Result.Outcome, s.Result.Problem, t);
        }

        if (rename is { Finished: true } r)
        {
            rename = null;
            Answered(r.Result.Done, r.Result.Outcome, r.Result.Problem, t);
        }
    }

    /// <summary>Characters the keyboard typed and Backspaces pressed.</summary>
    public void Typed(string text, int erased)
    {
        for (int i = 0; i < erased && name.Length > 0; i++)
        {
            name = name[..^1];
        }

        foreach (char c in text)
        {
            if (name.Length < (ForServer ? MaxServerLength : OnlineSettings.MaxNameLength) && !char.IsControl(c))
            {
                name += c;
            }
        }
    }

    /// <summary>An on-screen key: a letter (capital at a word's start in a name, small in an address), a digit, a mark or a space.</summary>
    public void Key(char c)
    {
        bool wordStart = !ForServer && (name.Length == 0 || name[^1] == ' ');
        Typed((char.IsLetter(c) && !wordStart ? char.ToLowerInvariant(c) : c).ToString(), 0);
    }

    public void EraseOne() => Typed(string.Empty, 1);

    /// <summary>The accept control: signs up (or renames) with the name as it stands.</summary>
    public void Accept()
    {
        if (GameManager.Current?.Online is not { } online || signUp is not null || rename is not null)
        {
            return;
        }

        TextTable t = Live.Translations;
        if (ForServer)
        {
            if (online.ChangeServer(name))
            {
                Log.Info($"the entry is closed: the game talks to {online.Server}");
                Close();
            }
            else
            {
                OnlineTexts.Say(status, t[OnlineTexts.ServerRule], new Color(1f, 0.35f, 0.43f));
            }

            return;
        }

        if (OnlineSettings.NormaliseName(name) is null)
        {
            OnlineTexts.Say(status, t[OnlineTexts.NameRule], new Color(1f, 0.35f, 0.43f));
            return;
        }

        OnlineTexts.Say(status, t[OnlineTexts.SigningUp], new Color(0.61f, 0.79f, 0.9f));
        if (online.SignedUp)
        {
            rename = online.Rename(name);
            online.SwitchOn();
        }
        else
        {
            signUp = online.SignUp(name);
        }
    }

    public void Close() => GameObject.SetActive(false);

    private void Answered(bool done, OnlineOutcome outcome, string problem, TextTable t)
    {
        if (done)
        {
            Log.Info("the name entry is closed: the server took the name");
            Close();
            return;
        }

        OnlineTexts.Say(status, OnlineTexts.Failure(t, outcome, problem, enabled: true), new Color(1f, 0.35f, 0.43f));
    }
}

/// <summary>One on-screen key of the name entry.</summary>
public sealed class OnScreenKey : Behaviour
{
    public NameEntry? entry;
    public char key;

    public void Press() => entry?.Key(key);
}

/// <summary>
/// The ranking screen's tabs: Local (the stored runs), Online (the season's board) and Today (the
/// daily board). The local parts of the screen show on the first tab only; the online board takes
/// their place on the other two. Without an online service the tabs are hidden.
/// </summary>
public sealed class RankTabs : Behaviour
{
    public const int LocalTab = 0;
    public const int SeasonTab = 1;
    public const int TodayTab = 2;

    public List<GameObject> localParts = new();
    public GameObject? emptyNote;
    public GameObject? tabRow;
    public GameObject? onlinePart;
    public OnlineBoardView? board;
    public List<UiLabel> captions = new();

    public int Tab { get; private set; }

    protected override void OnActivate()
    {
        tabRow?.SetActive(GameManager.Current?.Online is not null);
        Show(LocalTab);
    }

    public void ShowLocal() => Show(LocalTab);

    public void ShowSeason() => Show(SeasonTab);

    public void ShowToday() => Show(TodayTab);

    public void Show(int tab)
    {
        if (tab != Tab || tab != LocalTab)
        {
            Log.Info($"ranking tab: {(tab == LocalTab ? "local" : tab == SeasonTab ? "online" : "today")}");
        }

        Tab = tab;
        bool local = tab == LocalTab;
        foreach (GameObject part in localParts)
        {
            part.SetActive(local);
        }

        emptyNote?.SetActive(local && GameManager.Current is { } gm && gm.allScoreData.SavedDataList.Count == 0);
        onlinePart?.SetActive(!local);
        if (!local)
        {
            board?.Open(daily: tab == TodayTab);
        }

        for (int k = 0; k < captions.Count; k++)
        {
            captions[k].Color = k == tab ? new Color(1f, 0.83f, 0.35f) : new Color(0.61f, 0.79f, 0.9f);
        }
    }
}

/// <summary>
/// A page of an online board: ten rows of rank, name, score, time, level and the verified mark, the
/// player's own row in gold, a play control on each. Every request is a ticket looked at each
/// frame: the screen says "loading" and keeps working until the answer is in, and says in one line
/// what the server's state is when it does not come.
/// </summary>
public sealed class OnlineBoardView : Behaviour
{
    public const int PageRows = 10;

    public List<OnlineRow> rows = new();
    public UiLabel? status;
    public UiLabel? message;

    private bool daily;
    private int offset;
    private long total;

    // The mode whose season board is asked for: the one the ranking shows.
    private string mode = ModeIds.Classic;
    private OnlineTicket<Board>? loading;
    private OnlineTicket<ReplayFile>? download;

    /// <summary>The rows shown, empty while loading or when the board could not be read.</summary>
    public List<BoardRow> Shown { get; } = new();

    public bool Daily => daily;

    /// <summary>A request is on its way.</summary>
    public bool Loading => loading is not null;

    public void Open(bool daily)
    {
        this.daily = daily;
        mode = GameManager.Current?.Mode ?? ModeIds.Classic;
        offset = 0;
        download = null;
        OnlineTexts.Say(message, string.Empty);
        Load();
    }

    public void AroundMe()
    {
        if (GameManager.Current?.Online is { } online)
        {
            Begin(online.AroundMe(daily, mode));
        }
    }

    public void PreviousPage()
    {
        if (offset > 0)
        {
            offset = Math.Max(0, offset - PageRows);
            Load();
        }
    }

    public void NextPage()
    {
        if (offset + PageRows < total)
        {
            offset += PageRows;
            Load();
        }
    }

    /// <summary>Shows a board as if the server had sent it (the answer of a request, or a picture's rows).</summary>
    public void Present(Board board)
    {
        loading = null;
        total = board.Total;
        Shown.Clear();
        string mine = GameManager.Current?.Online is { SignedUp: true } online ? online.Settings.PlayerId : string.Empty;
        int at = board.Rows.FindIndex(r => mine.Length > 0 && r.PlayerId == mine);
        int first = at >= PageRows ? Math.Min(at - (PageRows / 2), board.Rows.Count - PageRows) : 0;
        Shown.AddRange(board.Rows.Skip(Math.Max(0, first)).Take(PageRows));
        offset = Shown.Count > 0 ? (int)Math.Max(0, Shown[0].Rank - 1) : offset;
        Fill(mine);
        OnlineTexts.Say(status, Shown.Count == 0 ? Live.Translations["暂无记录"] : string.Empty);
        Log.Info($"online board ({(daily ? "today" : "season " + mode)}): {Shown.Count} rows of {total}");
    }

    /// <summary>Says in one line why the board is not shown (a picture of the offline states seeds it here).</summary>
    public void Fail(OnlineOutcome outcome, string problem)
    {
        loading = null;
        Shown.Clear();
        Fill(string.Empty);
        OnlineService? online = GameManager.Current?.Online;
        OnlineTexts.Say(status, OnlineTexts.Failure(Live.Translations, outcome, problem, online?.Settings.Enabled == true));
        Log.Info($"online board ({(daily ? "today" : "season")}) not shown: {outcome}{(problem.Length > 0 ? ": " + problem : string.Empty)}");
    }

    /// <summary>A row's play control: the run's replay is downloaded and checked in the background, then watched.</summary>
    public void Play(BoardRow row)
    {
        if (GameManager.Current?.Online is not { } online || download is not null)
        {
            return;
        }

        download = online.DownloadReplay(row.RunId, row.Score);
        OnlineTexts.Say(message, Live.Translations[OnlineTexts.Downloading]);
    }

    /// <summary>The mode whose season board is shown (the today board is Classic's).</summary>
    public string Mode => daily ? ModeIds.Classic : mode;

    protected override void OnFrame()
    {
        if (!daily && GameManager.Current is { } current && current.Mode != mode)
        {
            // The ranking has switched to another mode's board: its online board follows.
            Open(daily: false);
        }

        if (loading is { Finished: true } l)
        {
            loading = null;
            if (l.Result.Done && l.Result.Value is { } board)
            {
                Present(board);
            }
            else
            {
                Fail(l.Result.Outcome, l.Result.Problem);
            }
        }

        if (download is { Finished: true } d)
        {
            download = null;
            if (d.Result.Done && d.Result.Value is { } file && GameManager.Current is { } gm)
            {
                OnlineTexts.Say(message, string.Empty);
                gm.RequestedReplay = file;
            }
            else
            {
                Log.Warning($"an online run cannot be watched: {d.Result.Outcome}: {d.Result.Problem}");
                OnlineTexts.Say(message, OnlineTexts.Format(Live.Translations[OnlineTexts.CannotPlay], OnlineTexts.Failure(Live.Translations, d.Result.Outcome, d.Result.Problem, enabled: true)));
            }
        }
    }

    private void Load()
    {
        if (GameManager.Current?.Online is not { } online)
        {
            Fail(OnlineOutcome.Offline, string.Empty);
            return;
        }

        Begin(daily ? online.DailyBoard(offset, PageRows) : online.SeasonBoard(offset, PageRows, mode: mode));
    }

    private void Begin(OnlineTicket<Board> ticket)
    {
        Shown.Clear();
        Fill(string.Empty);
        loading = ticket;
        OnlineTexts.Say(status, Live.Translations[OnlineTexts.Loading]);
        OnFrame(); // a request that could not even start (online off) answers at once
    }

    private void Fill(string mine)
    {
        for (int k = 0; k < rows.Count; k++)
        {
            BoardRow? r = k < Shown.Count ? Shown[k] : null;
            rows[k].GameObject.SetActive(r is not null);
            if (r is not null)
            {
                rows[k].Show(r, mine.Length > 0 && r.PlayerId == mine, this);
            }
        }
    }
}

/// <summary>One row of an online board.</summary>
public sealed class OnlineRow : Behaviour
{
    public UiLabel? place;
    public UiLabel? player;
    public UiLabel? score;
    public UiLabel? time;
    public UiLabel? level;
    public UiLabel? mark;
    public UiImage? backing;

    private BoardRow? row;
    private OnlineBoardView? view;

    /// <summary>The row shown, or null.</summary>
    public BoardRow? Row => row;

    /// <summary>This is the player's own run.</summary>
    public bool Mine { get; private set; }

    public void Show(BoardRow shown, bool mine, OnlineBoardView from)
    {
        row = shown;
        view = from;
        Mine = mine;
        Color text = mine ? new Color(1f, 0.83f, 0.35f) : new Color(0.92f, 0.96f, 1f);
        OnlineTexts.Say(place, shown.Rank.ToString(CultureInfo.InvariantCulture) + ".", new Color(1f, 0.83f, 0.35f));
        OnlineTexts.Say(player, shown.Name, text);
        OnlineTexts.Say(score, shown.Score.ToString(CultureInfo.InvariantCulture), text);
        OnlineTexts.Say(time, Aerolith.UI.HudReadout.Clock(shown.BattleSeconds), text);
        OnlineTexts.Say(level, shown.Level.ToString(CultureInfo.InvariantCulture), text);
        OnlineTexts.Say(mark, shown.VerifiedAt is null ? string.Empty : Live.Translations[OnlineTexts.VerifiedMark]);
        if (backing is not null)
        {
            backing.Color = new Color(1f, 1f, 1f, 0.75f); // the player's own row is told by its texts, all in gold
        }
    }

    public void Play()
    {
        if (row is not null)
        {
            view?.Play(row);
        }
    }
}

/// <summary>The menu's daily challenge control: shown while online ranking is on.</summary>
public sealed class DailyChallengeControl : Behaviour
{
    public GameObject? button;
    public GameObject? panel;

    protected override void OnFrame()
    {
        bool on = GameManager.Current?.Online is { Settings.Enabled: true };
        if (button is not null && button.ActiveSelf != on)
        {
            button.SetActive(on);
        }
    }

    public void Open() => panel?.SetActive(true);
}

/// <summary>
/// The daily challenge: today's seed fetched in the background, how long the day has left and
/// today's best; its start control starts a battle from the day's seed (restarts keep it; once
/// back at the menu, its start control plays an ordinary run again).
/// </summary>
public sealed class DailyPanel : Behaviour
{
    public UiLabel? status;
    public UiLabel? date;
    public UiLabel? timeLeft;
    public UiLabel? best;
    public UiButton? start;

    private OnlineTicket<DailyInfo>? ticket;
    private long shownSecond = -1;

    /// <summary>Today's challenge once fetched.</summary>
    public DailyInfo? Info { get; private set; }

    protected override void OnActivate()
    {
        Info = null;
        shownSecond = -1;
        OnlineTexts.Say(date, string.Empty);
        OnlineTexts.Say(timeLeft, string.Empty);
        OnlineTexts.Say(best, string.Empty);

        if (GameManager.Current?.Online is { } online)
        {
            ticket = online.Daily();
            OnlineTexts.Say(status, Live.Translations[OnlineTexts.Loading]);
        }
        else
        {
            OnlineTexts.Say(status, Live.Translations[OnlineTexts.Off]);
        }
    }

    /// <summary>Shows a day as if the server had sent it (the answer of the request, or a picture's day).</summary>
    public void Present(DailyInfo info)
    {
        ticket = null;
        Info = info;
        shownSecond = -1;
        OnlineTexts.Say(status, string.Empty);
        OnlineTexts.Say(date, info.Date);
        TextTable t = Live.Translations;
        OnlineTexts.Say(best, info.Best is { } b ? OnlineTexts.Format(t[OnlineTexts.DayBest], b.Score, b.Name) : t[OnlineTexts.NoBestYet]);
    }

    protected override void OnFrame()
    {
        if (ticket is { Finished: true } done)
        {
            ticket = null;
            if (done.Result.Done && done.Result.Value is { } info)
            {
                Present(info);
            }
            else
            {
                OnlineTexts.Say(status, OnlineTexts.Failure(Live.Translations, done.Result.Outcome, done.Result.Problem, enabled: true));
            }
        }

        if (Info is { } day && GameManager.Current?.Online is { } online)
        {
            TimeSpan left = online.TimeLeft(day);
            long second = (long)left.TotalSeconds;
            if (second != shownSecond)
            {
                shownSecond = second;
                OnlineTexts.Say(timeLeft, OnlineTexts.Format(Live.Translations[OnlineTexts.DayLeft], OnlineTexts.Hours(left)));
            }
        }
    }

    /// <summary>The start control: a battle from today's seed (nothing until the day is known; the control stays where the focus can reach it as the answer comes).</summary>
    public void StartChallenge()
    {
        if (Info is not { } day || GameManager.Current is not { } gm)
        {
            return;
        }

        Log.Info($"the daily challenge of {day.Date} starts");
        GameObject.SetActive(false);
        gm.Daily = new DailyBattle(day.Date, day.Seed);
        gm.LoadNextScene();
    }

    public void Close() => GameObject.SetActive(false);
}

/// <summary>The result panel's online line: the ended run's state as the server has it (nothing for a watched run, nor with online ranking off).</summary>
public sealed class OnlineRunLine : Behaviour
{
    public UiLabel? line;

    private OnlineRunState? shown;
    private Language shownLanguage;

    /// <summary>The state shown, or null.</summary>
    public OnlineRunState? Shown => shown;

    protected override void OnActivate() => shown = null;

    protected override void OnFrame()
    {
        if (line is null || GameManager.Current is not { } gm)
        {
            return;
        }

        OnlineRunState? state = null;
        if (gm.Online is { } online && !gm.WatchingReplay && gm.Recorder?.LastWritten is { } written
            && online.Runs.TryGetValue(Path.GetFileNameWithoutExtension(written), out OnlineRunState? s))
        {
            state = s;
        }

        TextTable t = Live.Translations;
        if (ReferenceEquals(state, shown) && t.Language == shownLanguage)
        {
            return;
        }

        shown = state;
        shownLanguage = t.Language;
        string? text = state is null ? null : OnlineTexts.RunLine(t, state);
        line.GameObject.SetActive(text is not null);
        OnlineTexts.Say(line, text ?? string.Empty, state?.Phase switch
        {
            OnlineRunPhase.Verified => new Color(1f, 0.83f, 0.35f),
            OnlineRunPhase.Rejected or OnlineRunPhase.NotSent => new Color(1f, 0.35f, 0.43f),
            _ => new Color(0.61f, 0.79f, 0.9f),
        });
    }
}
