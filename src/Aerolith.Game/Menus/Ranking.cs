using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The ranking screen's root: a tap outside the interface returns to the menu.</summary>
public sealed class RankPanel : Behaviour
{
    public GameObject? MainPanel;

    /// <summary>A line under the list for what went wrong (a replay that cannot be played); empty otherwise.</summary>
    public UiLabel? message;

    /// <summary>The control that names the board shown and switches to the next mode's.</summary>
    public UiLabel? boardLabel;

    public RankDataPanel? rows;

    protected override void OnActivate()
    {
        ShowMessage(null);
        ShowBoardName();
    }

    /// <summary>Shows the next mode's board (each mode has its own); the mode is the one the next restart plays.</summary>
    public void NextBoard()
    {
        if (GameManager.Current is not { } gm)
        {
            return;
        }

        IReadOnlyList<GameMode> modes = gm.Modes.All;
        int at = 0;
        for (int i = 0; i < modes.Count; i++)
        {
            at = modes[i].Id == gm.Mode ? i : at;
        }

        gm.Mode = modes[(at + 1) % modes.Count].Id;
        rows?.ShowMyRecord();
        ShowBoardName();
    }

    private void ShowBoardName()
    {
        if (boardLabel is not null && GameManager.Current is { } gm)
        {
            boardLabel.Source = null;
            boardLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Live.Translations[ModeNames.BoardFormat], Live.Translations[ModeNames.Of(gm.Mode)]);
        }
    }

    /// <summary>Shows <paramref name="text"/> (a text of the game's own, shown in the chosen language) under the list, or clears it.</summary>
    public void ShowMessage(string? text)
    {
        if (message is not null)
        {
            message.Source = text;
            message.Text = text is null ? string.Empty : Live.Translations[text];
        }
    }

    protected override void OnFrame()
    {
        if (!PointerPress.Happened(Live))
        {
            return;
        }

        if (PointerPress.OverInterface(Live))
        {
            Log.Write("点击到UI");
            return;
        }

        ReturnMainPanel();
    }

    public void ReturnMainPanel()
    {
        MainPanel?.SetActive(true);
        GameObject.SetActive(false);
    }
}

/// <summary>
/// The list of stored runs, best first, rebuilt each time it is shown. The list is as tall as all the
/// records, so that it scrolls through every one of them, but rows are made only for the records in
/// view (a virtualised list): as it scrolls, the same rows move down the list and show the records
/// that come into view. A file of a hundred thousand runs opens as fast as one of twenty.
/// </summary>
public sealed class RankDataPanel : Behaviour
{
    public Template? slotPrefab;
    public UiGridLayout? dataArea;

    private readonly List<RankingSlot> rows = new();

    // Each record's run in the history (time survived, level reached), matched when the list is shown.
    private RunRecord?[] runs = [];

    // Each record's replay, if it is kept, matched when the list is shown.
    private string?[] replays = [];
    private UiScrollArea? view;
    private int shownFrom = -1;
    private int shownCount = -1;

    protected override void OnActivate() => ShowMyRecord();

    /// <summary>Brings the rows in line with the scroll position.</summary>
    protected override void OnFrame() => FillRows();

    public void ShowMyRecord()
    {
        if (dataArea is null)
        {
            return;
        }

        foreach (Transform child in dataArea.Transform.Children)
        {
            child.GameObject.Destroy();
        }

        rows.Clear();
        view = dataArea.Transform.Parent?.GameObject.GetComponent<UiScrollArea>();
        List<SavedData> stored = GameManager.instance.allScoreData.SavedDataList;
        int n = stored.Count;
        runs = RunStats.Current?.History.Match(stored, GameManager.instance.Mode) ?? [];
        replays = GameManager.instance.Recorder is { } recorder ? ReplayShelf.Match(stored, ReplayShelf.List(recorder.FolderOf(GameManager.instance.Mode))) : [];
        int made = Math.Min(n, RowsInView());
        for (int i = 0; i < made && slotPrefab is not null; i++)
        {
            GameObject row = Live.SpawnChild(slotPrefab, dataArea.Transform);
            if (row.GetComponent<RankingSlot>() is { } slot)
            {
                rows.Add(slot);
            }
        }

        dataArea.SetHeight(((dataArea.CellHeight + dataArea.Spacing) * n) + dataArea.TopMargin);
        shownFrom = -1;
        FillRows();
        Log.Info($"ranking shows {n} runs");
    }

    /// <summary>Rows for the records from the first one in view, each with its place, score and date.</summary>
    private void FillRows()
    {
        if (dataArea is null)
        {
            return;
        }

        List<SavedData> records = GameManager.instance.allScoreData.SavedDataList;
        int n = records.Count;
        float pitch = dataArea.CellHeight + dataArea.Spacing;
        float scrolled = view?.ScrollPosition ?? 0f;
        int first = pitch > 0f ? (int)MathF.Floor((scrolled - dataArea.TopMargin) / pitch) : 0;
        first = Math.Clamp(first, 0, Math.Max(0, n - rows.Count));
        if (first == shownFrom && n == shownCount)
        {
            return;
        }

        shownFrom = first;
        shownCount = n;
        dataArea.FirstRow = first;
        for (int k = 0; k < rows.Count; k++)
        {
            int i = first + k;
            bool used = i < n;
            rows[k].GameObject.SetActive(used);
            if (used)
            {
                SavedData r = records[n - 1 - i];
                rows[k].Init(
                    (i + 1).ToString(CultureInfo.InvariantCulture) + ".",
                    r.score.ToString(CultureInfo.InvariantCulture),
                    $"{r.year.ToString(CultureInfo.InvariantCulture)}/{r.month.ToString(CultureInfo.InvariantCulture)}/{r.day.ToString(CultureInfo.InvariantCulture)}");
                rows[k].GetComponent<RankingRunInfo>()?.Show(n - 1 - i < runs.Length ? runs[n - 1 - i] : null);
                rows[k].SetReplay(n - 1 - i < replays.Length ? replays[n - 1 - i] : null);
            }
        }
    }

    /// <summary>How many rows the viewport can show at once, with one more for a row cut in two at each edge.</summary>
    private int RowsInView()
    {
        if (dataArea is null)
        {
            return 0;
        }

        // In layout pixels: from the last layout, or from the viewport's own size before its first one.
        float height = view is null ? 0f
            : view.Rect.Height > 0f && view.Scale.Y > 0f ? view.Rect.Height / view.Scale.Y
            : view.Layout.OffsetMax.Y - view.Layout.OffsetMin.Y;
        float pitch = dataArea.CellHeight + dataArea.Spacing;
        return height > 0f && pitch > 0f ? (int)MathF.Ceiling(height / pitch) + 2 : int.MaxValue;
    }
}

/// <summary>One row of the ranking: place, score, date, and a play control when the run's replay is kept.</summary>
public sealed class RankingSlot : Behaviour
{
    public const string OtherVersion = "这段回放来自另一版本的游戏，无法播放";
    public const string OtherData = "这段回放来自另一份游戏数据，无法播放";
    public const string Damaged = "回放文件已损坏，无法播放";
    public const string Missing = "找不到这段回放";

    public List<UiLabel> theTexts = new();

    /// <summary>The play control at the row's end, shown only for a run whose replay is kept.</summary>
    public UiButton? play;

    private string? replayPath;

    /// <summary>The replay of this row's run, or null.</summary>
    public string? ReplayPath => replayPath;

    public void SetReplay(string? path)
    {
        replayPath = path;
        play?.GameObject.SetActive(path is not null);
    }

    /// <summary>The play control's handler: the replay is read and checked, then watched, or the ranking says why it cannot be.</summary>
    public void PlayReplay()
    {
        if (replayPath is null || GameManager.Current is not { } gm)
        {
            return;
        }

        try
        {
            gm.RequestedReplay = ReplayFile.Load(replayPath, gm.Modes.ContentHashOf);
        }
        catch (ReplayException e)
        {
            Log.Warning($"the replay cannot be played: {e.Message}");
            UIManager.Current?.RankPanel?.GetComponent<RankPanel>()?.ShowMessage(FaultText(e.Fault));
        }
    }

    /// <summary>What the ranking tells a player about a replay that cannot be played.</summary>
    public static string FaultText(ReplayFault fault) => fault switch
    {
        ReplayFault.OtherVersion => OtherVersion,
        ReplayFault.OtherData => OtherData,
        ReplayFault.Missing => Missing,
        _ => Damaged,
    };

    public void Init(string text1, string text2, string text3)
    {
        if (theTexts.Count < 3)
        {
            return;
        }

        theTexts[0].Text = text1;
        theTexts[1].Text = text2;
        theTexts[2].Text = text3;
    }
}

/// <summary>A ranking row's time survived and level reached, from the run's history; a dash for runs from before it was kept.</summary>
public sealed class RankingRunInfo : Behaviour
{
    public UiLabel? time;
    public UiLabel? level;

    public void Show(RunRecord? run)
    {
        if (time is not null)
        {
            time.Text = run is null ? "-" : Aerolith.UI.HudReadout.Clock(run.SecondsSurvived);
        }

        if (level is not null)
        {
            level.Text = run is null ? "-" : run.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The ranking's sign that its list scrolls: a slim bar beside the rows whose thumb shows how much of
/// the list is in view and where; shown only while some rows are out of view.
/// </summary>
public sealed class ScrollSign : Behaviour
{
    public UiScrollArea? scroll;
    public UiImage? track;
    public UiImage? thumb;

    /// <summary>Height of the list's viewport and of the track, in layout pixels.</summary>
    public float viewportHeight;

    /// <summary>The thumb is never shorter than this, in layout pixels.</summary>
    public float minimumThumb = 60f;

    /// <summary>The share of the list in view, and how far down the view is (0 at the top, 1 at the bottom); read after a frame.</summary>
    public float ShownShare { get; private set; } = 1f;

    public float Position { get; private set; }

    protected override void OnFrame()
    {
        if (scroll is null || track is null || thumb is null)
        {
            return;
        }

        float max = scroll.MaxScroll;
        bool scrolls = max > 0.5f && viewportHeight > 0f;
        if (track.GameObject.ActiveSelf != scrolls)
        {
            track.GameObject.SetActive(scrolls);
        }

        if (!scrolls)
        {
            ShownShare = 1f;
            Position = 0f;
            return;
        }

        ShownShare = viewportHeight / (viewportHeight + max);
        Position = Math.Clamp(scroll.ScrollPosition / max, 0f, 1f);
        float height = MathF.Max(minimumThumb, viewportHeight * ShownShare);
        float top = (viewportHeight - height) * Position;
        RectLayout layout = RectLayout.TopBand(height, top);
        if (thumb.Layout != layout)
        {
            thumb.Layout = layout;
        }
    }
}
