using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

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
