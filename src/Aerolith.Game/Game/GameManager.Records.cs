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

    private const float DefaultVolume = 0.5f;

    /// <summary>The records' and the settings' JSON, made at build time: keys are the field names, compact.</summary>
    private static readonly RecordsJson StoredJsonOfRecords = new(StoredJson.Options(StoredKeys.FieldNames, indented: false));

    /// <summary>
    /// Why the score records are not written for the rest of this run, or null while they are. Saving
    /// is switched off in two cases only, both found by <see cref="LoadData"/>, so that a file the
    /// game could not understand is never replaced by a shorter list: something stands at the
    /// records file's name that cannot be read, or the file is malformed and cannot be moved aside.
    /// Each <see cref="LoadData"/> (start, and every run teardown) looks at the file afresh.
    /// </summary>
    private string? recordSavingOffBecause;

    /// <summary>The stored volumes.</summary>
    public sealed class SavedSettingData
    {
        public float BGM;
        public float Audio;
    }

    private string DataFolder => Live.App.Platform == BuildPlatform.Phone ? Live.Files.DataDirectory : Live.Files.AssetDataDirectory;

    /// <summary>
    /// Reads the score records into <see cref="allScoreData"/>. A malformed file is kept aside under
    /// another name and replaced by a fresh one holding the records of it that are whole.
    /// </summary>
    public void LoadData()
    {
        createTimer = 0f;
        level = initLevel;
        allScoreData.SavedDataList.Clear();
        recordSavingOffBecause = null;
        string path = DataFolder + RecordsPath;
        AppFiles files = Live.Files;
        byte[] bytes;
        try
        {
            if (!files.Exists(path))
            {
                Log.Write("创建文件");
                if (!WatchingReplay)
                {
                    files.CreateEmpty(path); // a replay being watched writes nothing, not even an empty file
                }

                if (Live.App.Platform != BuildPlatform.Phone)
                {
                    return;
                }
            }

            bytes = files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (SafeFile.Present(path))
            {
                SwitchOffRecordSaving($"{path} cannot be read ({e.Message})");
            }
            else
            {
                Log.Error($"cannot create the score records file {path}: {e.Message}");
            }

            return;
        }

        if (RecordsReader.TooShort(bytes))
        {
            return;
        }

        RecordsReader.Reading reading = RecordsReader.Read(bytes);
        allScoreData = new SaveDataList { SavedDataList = reading.Records };
        if (reading.Problem is { } problem && SetAsideBadFile(path, "score records", problem))
        {
            StartFreshRecords(path);
        }
    }

    /// <summary>Sorts, caps and writes the records; a failed write is logged and play goes on.</summary>
    public void SaveData()
    {
        SortingList();
        if (WatchingReplay)
        {
            return;
        }

        string text = JsonSerializer.Serialize(allScoreData, StoredJsonOfRecords.SaveDataList);
        string path = DataFolder + RecordsPath;
        if (recordSavingOffBecause is { } why)
        {
            Log.Error($"score records not saved: {why}; the file is kept as it is");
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

            StoredFile.Write(Live.Files, path, text);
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

    /// <summary>
    /// Ascending by score; of equal scores the newer date first (records equal in both end as the
    /// neighbour-exchange sort leaves them); then only the best 20 stay, the lowest going first.
    /// </summary>
    public void SortingList()
    {
        List<SavedData> list = allScoreData.SavedDataList;
        RecordOrder.Sort(list);
        if (list.Count > MaxRecords)
        {
            list.RemoveRange(0, list.Count - MaxRecords);
        }
    }

    /// <summary>Writes the music manager's two volumes.</summary>
    public void SaveSetting()
    {
        if (BGMManager.Current is not { } music || WatchingReplay)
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

            StoredFile.Write(Live.Files, path, JsonSerializer.Serialize(data, StoredJsonOfRecords.SavedSettingData));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the settings to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the volumes: 0.5 each when the file is missing or unreadable; a malformed file (not an
    /// object of numbers, the text null included) also gives 0.5 each and is kept aside under another
    /// name. A key that is missing gives its volume 0.5.
    /// </summary>
    public SavedSettingData LoadSetting()
    {
        string path = DataFolder + SettingsFile;
        StoredRead stored = new StoredFile(Live.Files, path, Live.Now).Read();
        if (stored.Kind == StoredReadKind.Malformed)
        {
            SetAsideBadFile(path, "settings", stored.Problem!);
            return Defaults();
        }

        if (stored.Text is not { } text)
        {
            return Defaults(); // missing or unreadable
        }

        if (text.Length == 0)
        {
            SaveSetting();
            return Defaults();
        }

        if (ReadVolumes(text, out string? problem) is { } read)
        {
            return read;
        }

        SetAsideBadFile(path, "settings", problem!);
        return Defaults();

        static SavedSettingData Defaults() => new() { BGM = DefaultVolume, Audio = DefaultVolume };
    }

    /// <summary>The two volumes of a settings text, kept within 0 to 1; null (with the reason) when the text is not an object of numbers.</summary>
    private static SavedSettingData? ReadVolumes(string text, out string? problem)
    {
        problem = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = root.ValueKind == JsonValueKind.Null ? "it holds null, not an object" : "it does not hold an object";
                return null;
            }

            var data = new SavedSettingData { BGM = DefaultVolume, Audio = DefaultVolume };
            foreach (JsonProperty p in root.EnumerateObject())
            {
                bool bgm = p.NameEquals("BGM");
                if (!bgm && !p.NameEquals("Audio"))
                {
                    continue;
                }

                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double v))
                {
                    problem = $"\"{p.Name}\" is not a number";
                    return null;
                }

                // A hand-edited file may hold anything; a volume is kept within 0 to 1.
                float volume = double.IsFinite(v) ? (float)Math.Clamp(v, 0.0, 1.0) : DefaultVolume;
                if (bgm)
                {
                    data.BGM = volume;
                }
                else
                {
                    data.Audio = volume;
                }
            }

            return data;
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            // A lone surrogate in a key or a value cannot be compared or read: the text is malformed like bad JSON.
            problem = $"it is not valid JSON ({e.Message.Split('\n')[0]})";
            return null;
        }
    }

    /// <summary>Switches saving the records off for the rest of this run; see <see cref="recordSavingOffBecause"/>.</summary>
    private void SwitchOffRecordSaving(string why)
    {
        recordSavingOffBecause = why;
        Log.Error($"the score records will not be saved this run: {why}");
    }

    /// <summary>Writes the whole records kept from a malformed file as the new records file.</summary>
    private void StartFreshRecords(string path)
    {
        if (WatchingReplay)
        {
            return; // a replay being watched writes nothing
        }

        try
        {
            StoredFile.Write(Live.Files, path, JsonSerializer.Serialize(allScoreData, StoredJsonOfRecords.SaveDataList));
            Log.Info($"a fresh {path} keeps the {allScoreData.SavedDataList.Count} whole records of the old one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write a fresh score records file {path}: {e.Message}");
        }
    }

    /// <summary>Renames a malformed file out of the way, whole; returns whether it went.</summary>
    private bool SetAsideBadFile(string path, string what, string problem)
    {
        if (WatchingReplay)
        {
            Log.Error($"the {what} in {path} could not be read ({problem}); left as it is while a replay plays");
            return false;
        }

        try
        {
            string aside = new StoredFile(Live.Files, path, Live.Now).SetAside();
            Log.Error($"the {what} in {path} could not be read ({problem}); kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the {what} in {path} could not be read ({problem}) nor moved aside ({e.Message}); it is left untouched");
            if (what == "score records")
            {
                SwitchOffRecordSaving($"{path} is malformed and could not be moved aside");
            }

            return false;
        }
    }
}
