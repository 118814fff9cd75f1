using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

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
