using System.Diagnostics;
using System.Text;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.UI;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// A huge records file (10 MB by default, about a quarter of a million runs, scores full of ties)
/// through the four things the game does with it: load it, sort it, save it after a run (sort, cap
/// to 20, write) and open the ranking on it. Each is timed several times; the median and the worst
/// are printed. Options: <c>--megabytes M</c> (10), <c>--repeats N</c> (9), <c>--seed S</c> (3).
/// </summary>
internal static class RecordsBenchmark
{
    public static int Run(string[] args)
    {
        double megabytes = Double(args, "--megabytes", 10);
        int repeats = Int(args, "--repeats", 9);
        int seed = Int(args, "--seed", 3);

        string folder = Path.Combine(Path.GetTempPath(), "aerolith-records-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            (string text, int count) = HugeFile(megabytes, seed);
            string path = folder + GameManager.RecordsFile;
            File.WriteAllText(path, text);
            Console.WriteLine($"records: {count} runs in {Mb(Encoding.UTF8.GetByteCount(text))}, {repeats} repeats each");

            GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);

            // Start-up to the first frame as a player meets it, the records read once by code not yet
            // warm: with the file and without. A first start on an empty folder goes before both, so
            // the difference is the records' own cold read and not the boot's first compilation
            // (which every start pays, with a file or not).
            string empty = Path.Combine(folder, "empty");
            string warmUp = Path.Combine(folder, "warm-up");
            double first = Time(() => Boot(content, warmUp, seed).Frame(1f / 60f));
            double withFile = Time(() => Boot(content, folder, seed).Frame(1f / 60f));
            double without = Time(() => Boot(content, empty, seed).Frame(1f / 60f));
            Console.WriteLine($"  first start   {F(first, "0")} ms on an empty folder (the boot's code compiled)");
            Console.WriteLine($"  start-up      {F(withFile, "0")} ms with the file, {F(without, "0")} ms without (the first, cold read of it: about {F(withFile - without, "0")} ms)");

            GameSession session = Boot(content, folder, seed);
            World world = session.World;
            session.Frame(1f / 60f);
            GameManager gm = GameManager.instance;

            var load = new List<double>();
            var sort = new List<double>();
            var save = new List<double>();
            var ranking = new List<double>();
            for (int r = 0; r < repeats; r++)
            {
                load.Add(Time(gm.LoadData));
                Check(gm.allScoreData.SavedDataList.Count == count, "the file did not load whole");

                var copy = new List<SavedData>(gm.allScoreData.SavedDataList);
                sort.Add(Time(gm.SortingList));
                gm.allScoreData.SavedDataList.Clear();
                gm.allScoreData.SavedDataList.AddRange(copy);

                ranking.Add(Time(() =>
                {
                    UIManager.instance.MainPanel!.GetComponent<Aerolith.Menus.MenuNavigation>()!.OpenRanking();
                    session.Frame(1f / 60f);
                    world.Ui.Layout();
                }));
                UIManager.instance.RankPanel!.GetComponent<Aerolith.Menus.RankPanel>()!.ReturnMainPanel();
                session.Frame(1f / 60f);

                gm.score = 777_777;
                save.Add(Time(gm.SaveTheScore));
                Check(gm.allScoreData.SavedDataList.Count == GameManager.MaxRecords, "the save did not cap the list");
                File.WriteAllText(path, text);
            }

            Console.WriteLine($"  load          median {Ms(load)}, worst {Ms(load, 1.0)}");
            Console.WriteLine($"  sort          median {Ms(sort)}, worst {Ms(sort, 1.0)}");
            Console.WriteLine($"  save          median {Ms(save)}, worst {Ms(save, 1.0)} (sort, cap to {GameManager.MaxRecords}, write)");
            Console.WriteLine($"  open ranking  median {Ms(ranking)}, worst {Ms(ranking, 1.0)} (the screen and its first frame)");
            double worst = Math.Max(withFile - without, new[] { load, sort, save, ranking }.Max(l => Percentile(l, 1.0)));
            Console.WriteLine(worst <= 200 ? "records: each within 0.2 s, the cold first read included" : $"records: the slowest took {F(worst, "0")} ms, above the 0.2 s target");
            GameManager.ForgetSingletons();
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static GameSession Boot(GameContent content, string folder, int seed)
    {
        GameManager.ForgetSingletons();
        return GameBoot.Boot(new BootOptions { DataDirectory = folder, Seed = seed, Content = content, Now = () => new DateTime(2025, 6, 1) });
    }

    /// <summary>A records file of at least <paramref name="megabytes"/>: scores with many ties, dates over a few years.</summary>
    private static (string Text, int Count) HugeFile(double megabytes, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder("{\"SavedDataList\":[");
        int count = 0;
        while (text.Length < megabytes * 1024 * 1024)
        {
            if (count > 0)
            {
                text.Append(',');
            }

            text.Append("{\"score\":").Append(random.Next(0, 20_000))
                .Append(",\"year\":").Append(random.Next(2020, 2027))
                .Append(",\"month\":").Append(random.Next(1, 13))
                .Append(",\"day\":").Append(random.Next(1, 29)).Append('}');
            count++;
        }

        return (text.Append("]}").ToString(), count);
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static string Ms(List<double> samples, double fraction = 0.5) => F(Percentile(samples, fraction), "0.0") + " ms";

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("records: " + what);
        }
    }
}
