using System.Text.Json;
using Aerolith.Menus;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>The score records and the volume settings on disk.</summary>
public sealed partial class GameManager
{
    public const string RecordsFile = "/playerDataList.json";
    public const string SettingsFile = "/SettingData.json";
    public const int MaxRecords = 20;

    // Set when the records file could not be read or moved aside: never write over it then.
    private bool recordsFileUntouchable;

    /// <summary>The stored volumes.</summary>
    public sealed class SavedSettingData
    {
        public float BGM;
        public float Audio;
    }

    private string DataFolder => Live.App.Platform == BuildPlatform.Phone ? Live.Files.DataDirectory : Live.Files.AssetDataDirectory;

    /// <summary>Reads the score records into <see cref="allScoreData"/>; a bad file is logged and moved aside.</summary>
    public void LoadData()
    {
        createTimer = 0f;
        level = initLevel;
        allScoreData.SavedDataList.Clear();
        string path = DataFolder + RecordsFile;
        AppFiles files = Live.Files;
        string text;
        try
        {
            if (!files.Exists(path))
            {
                Log.Write("创建文件");
                files.CreateEmpty(path);
                if (Live.App.Platform != BuildPlatform.Phone)
                {
                    recordsFileUntouchable = false;
                    return;
                }
            }

            text = files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read the score records {path}: {e.Message}; they will not be written over this run");
            recordsFileUntouchable = true;
            return;
        }

        recordsFileUntouchable = false;
        if (text.Length < 2)
        {
            return;
        }

        try
        {
            SaveDataList parsed = Json.Deserialize<SaveDataList>(text);
            parsed.SavedDataList ??= new List<SavedData>();
            parsed.SavedDataList.RemoveAll(static r => r is null);
            allScoreData = parsed;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            allScoreData = new SaveDataList();
            SetAsideBadFile(path, "score records", e.Message);
        }
    }

    /// <summary>Sorts, caps and writes the records; a failed write is logged and play goes on.</summary>
    public void SaveData()
    {
        SortingList();
        string text = Json.Serialize(allScoreData);
        string path = DataFolder + RecordsFile;
        if (recordsFileUntouchable)
        {
            Log.Error($"score records not saved: {path} could not be read and is kept as it is");
            return;
        }

        try
        {
            if (Live.App.Platform == BuildPlatform.Phone)
            {
                if (!Live.Files.Exists(path))
                {
                    Live.Files.CreateEmpty(path);
                }
            }
            else
            {
                Log.Write("储存非安卓");
            }

            Live.Files.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the score records to {path}: {e.Message}");
        }
    }

    /// <summary>Appends this run's score with today's date and saves.</summary>
    public void SaveTheScore()
    {
        SavedData record = GenerateSaveData(score, Live.Now());
        allScoreData.SavedDataList.Add(record);
        SaveData();

        // The run's story goes to a file of its own; the records file stays as it is.
        RunStats.Current?.RunStored(record);
    }

    public SavedData GenerateSaveData(int theScore, DateTime theTime) =>
        new() { score = theScore, year = theTime.Year, month = theTime.Month, day = theTime.Day };

    /// <summary>Ascending by score; of equal scores the newer date first; then only the best 20 stay.</summary>
    public void SortingList()
    {
        List<SavedData> list = allScoreData.SavedDataList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j + 1 < n - i; j++)
            {
                SavedData earlier = list[j];
                SavedData later = list[j + 1];
                if (later.score < earlier.score || (later.score == earlier.score && DateKey(later) >= DateKey(earlier)))
                {
                    list[j] = later;
                    list[j + 1] = earlier;
                }
            }
        }

        while (list.Count > MaxRecords)
        {
            list.RemoveAt(0);
        }
    }

    /// <summary>Writes the music manager's two volumes.</summary>
    public void SaveSetting()
    {
        if (BGMManager.Current is not { } music)
        {
            return;
        }

        var data = new SavedSettingData { BGM = music.BGMVolume, Audio = music.AudioVolume };
        string path = DataFolder + SettingsFile;
        try
        {
            if (Live.App.Platform == BuildPlatform.Phone && !Live.Files.Exists(path))
            {
                Live.Files.CreateEmpty(path);
            }

            Live.Files.WriteAllText(path, Json.Serialize(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the settings to {path}: {e.Message}");
        }
    }

    /// <summary>Reads the volumes; 0.5 each when the file is missing, empty or broken.</summary>
    public SavedSettingData LoadSetting()
    {
        string path = DataFolder + SettingsFile;
        try
        {
            string text = Live.Files.ReadAllText(path);
            if (text.Length > 0)
            {
                SavedSettingData parsed = Json.Deserialize<SavedSettingData>(text);
                return new SavedSettingData { BGM = Volume(parsed.BGM), Audio = Volume(parsed.Audio) };
            }

            SaveSetting();
            return Defaults();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return Defaults();
        }

        static SavedSettingData Defaults() => new() { BGM = 0.5f, Audio = 0.5f };

        // A hand-edited file may hold anything; a volume is kept within 0 to 1.
        static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
    }

    private static int DateKey(SavedData r) => (r.year * 10000) + (r.month * 100) + r.day;

    private void SetAsideBadFile(string path, string what, string problem)
    {
        try
        {
            string aside = Live.Files.MoveAside(path, "unreadable", Live.Now());
            Log.Error($"the {what} in {path} could not be read ({problem}); kept as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            recordsFileUntouchable = true;
            Log.Error($"the {what} in {path} could not be read ({problem}) nor moved aside ({e.Message}); it is left untouched");
        }
    }
}
