using System.Globalization;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>The replays folder: which replay belongs to which ranking row, and what is kept.</summary>
public static class ReplayShelf
{
    /// <summary>"20240309-120000-2380-a1b2c3": the local time the run ended, its score, and a few random letters.</summary>
    public static string RunId(DateTime ended, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"{ended:yyyyMMdd-HHmmss}-{score}-{Guid.NewGuid().ToString("N")[..6]}");

    /// <summary>The replays in a folder, newest first, with the date and score their names carry (names that carry none are left out).</summary>
    public static List<(string Path, DateTime Ended, int Score)> List(string folder)
    {
        var list = new List<(string, DateTime, int)>();
        string[] files = new StoredFolder(folder).Files(ReplayFile.Extension); // none where a link leads outside the data folder
        foreach (string path in files)
        {
            string[] parts = Path.GetFileNameWithoutExtension(path).Split('-');
            if (parts.Length >= 3
                && DateTime.TryParseExact(parts[0] + parts[1], "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime ended)
                && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
            {
                list.Add((path, ended, score));
            }
        }

        list.Sort(static (a, b) => b.Item2 != a.Item2 ? b.Item2.CompareTo(a.Item2) : string.CompareOrdinal(b.Item1, a.Item1));
        return list;
    }

    /// <summary>
    /// The replay of each ranking record (in the records' order; null where none is kept): a record
    /// takes the newest replay of its score and day that no other record took.
    /// </summary>
    public static string?[] Match(IReadOnlyList<SavedData> records, List<(string Path, DateTime Ended, int Score)> replays)
    {
        var result = new string?[records.Count];
        var taken = new bool[replays.Count];
        for (int i = records.Count - 1; i >= 0; i--)
        {
            SavedData r = records[i];
            for (int j = 0; j < replays.Count; j++)
            {
                (string path, DateTime ended, int score) = replays[j];
                if (!taken[j] && score == r.score && ended.Year == r.year && ended.Month == r.month && ended.Day == r.day)
                {
                    taken[j] = true;
                    result[i] = path;
                    break;
                }
            }
        }

        return result;
    }

    /// <summary>Deletes the replays of runs not in the ranking beyond the <paramref name="keepOthers"/> most recent.</summary>
    public static void Prune(string folder, IReadOnlyList<SavedData> records, int keepOthers, Platform.Services.GameLog log)
    {
        var shelf = new StoredFolder(folder);
        List<(string Path, DateTime Ended, int Score)> replays = List(folder);
        var ranked = new HashSet<string>(Match(records, replays).OfType<string>());
        int others = 0;
        foreach ((string path, _, _) in replays)
        {
            if (ranked.Contains(path) || others++ < keepOthers)
            {
                continue;
            }

            if (shelf.Delete(path) is { } problem)
            {
                log.Warning($"an old replay could not be removed: {path}: {problem}");
            }
            else
            {
                log.Info($"old replay removed: {path}");
            }
        }
    }
}
