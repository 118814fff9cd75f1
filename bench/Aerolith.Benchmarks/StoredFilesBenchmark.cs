using System.Text;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Storage;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Aerolith.Benchmarks;

/// <summary>
/// The stored files' JSON, read and written as the game does at every run's end and every settings
/// change: a full ranking of 20 records (read, sort, write) and the preferences. Measured with
/// BenchmarkDotNet, which suits a short, steady piece of code like this one.
/// </summary>
[MemoryDiagnoser]
public class StoredFilesBenchmark
{
    private byte[] records = [];
    private string preferences = string.Empty;

    public static int Run(string[] args)
    {
        IConfig config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithId("short"))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<StoredFilesBenchmark>(config, args);
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        var list = new SaveDataList();
        var random = new Random(1);
        for (int i = 0; i < GameManager.MaxRecords; i++)
        {
            list.SavedDataList.Add(new SavedData { score = random.Next(100, 90000), year = 2026, month = 1 + random.Next(12), day = 1 + random.Next(28) });
        }

        records = Encoding.UTF8.GetBytes(Json.Serialize(list));
        var prefs = new Preferences { Language = "en", ScreenEffects = "reduced", Window = new WindowPlace { X = 10, Y = 20, Width = 540, Height = 960 } };
        prefs.StoreBindings(new Platform.Input.InputBindings());
        preferences = prefs.ToJson();
    }

    /// <summary>A run's end: the ranking read, sorted in the game's order and written again.</summary>
    [Benchmark]
    public string RecordsRoundTrip()
    {
        RecordsReader.Reading reading = RecordsReader.Read(records);
        List<SavedData> list = reading.Records;
        RecordOrder.Sort(list);
        var root = new SaveDataList();
        root.SavedDataList.AddRange(list);
        return Json.Serialize(root);
    }

    /// <summary>A settings change: the preferences read and written.</summary>
    [Benchmark]
    public string PreferencesRoundTrip() => Preferences.FromJson(preferences).ToJson();
}
