using Aerolith.Game;
using Aerolith.Platform.Storage;
using CsCheck;

namespace Aerolith.Tests.Game;

/// <summary>
/// The records are sorted in O(n log n), yet must end exactly as the neighbour-exchange sort that
/// defines their order leaves them, ties included: that sort swaps records whose score and date
/// key are equal, so their order is neither kept nor simply reversed.
/// </summary>
public class RecordOrderPropertyTests
{
    // Dates whose keys (year × 10000 + month × 100 + day) collide while their fields differ, so
    // that the order of tied records shows in the saved text, and a year whose key overflows.
    private static readonly (int Year, int Month, int Day)[] Dates =
    [
        (2024, 1, 1), (2024, 0, 101), (2023, 12, 31), (2023, 13, -69), (2024, 3, 9), (429497, 1, 1), (-429496, 72, 96),
    ];

    private static readonly Gen<SavedData> Record = Gen.Select(Gen.Int[0, 3], Gen.Int[0, Dates.Length - 1], (score, d) =>
        new SavedData { score = score, year = Dates[d].Year, month = Dates[d].Month, day = Dates[d].Day });

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void Sorting_gives_exactly_what_the_exchange_sort_gives_on_lists_full_of_ties()
    {
        using var game = new GameHarness();
        List<SavedData> live = game.Gm.allScoreData.SavedDataList;
        Gen.OneOf(Record.List[0, 45], Record.List[100, 400]).Sample(
            records =>
            {
                List<SavedData> expected = records.Select(Copy).ToList();
                ExchangeSortAndCap(expected);
                live.Clear();
                live.AddRange(records);

                game.Gm.SortingList();

                Assert.Equal(Json.Serialize(expected), Json.Serialize(live));
            },
            iter: 3000,
            threads: 1);
    }

    [Fact]
    public void Twenty_identical_best_runs_and_a_hundred_thousand_others_sort_and_cap_as_the_exchange_sort_would()
    {
        // Too big for the exchange sort in a test; its result is known: the best 20, lowest first.
        using var game = new GameHarness();
        List<SavedData> live = game.Gm.allScoreData.SavedDataList;
        live.Clear();
        for (int i = 0; i < 100_000; i++)
        {
            live.Add(new SavedData { score = i % 997, year = 2024, month = 1 + (i % 12), day = 1 + (i % 28) });
        }

        live.Add(new SavedData { score = 5000, year = 2024, month = 0, day = 101 });
        live.Add(new SavedData { score = 5000, year = 2024, month = 1, day = 1 });

        game.Gm.SortingList();

        Assert.Equal(GameManager.MaxRecords, live.Count);
        Assert.Equal(new[] { (5000, 1), (5000, 0) }, live.TakeLast(2).Select(r => (r.score, r.month)).ToArray());
        Assert.All(live.Take(18), r => Assert.Equal(996, r.score));
    }

    /// <summary>The order as the records' rules define it: n passes of neighbour exchanges, then the lowest go.</summary>
    private static void ExchangeSortAndCap(List<SavedData> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j + 1 < n - i; j++)
            {
                SavedData earlier = list[j];
                SavedData later = list[j + 1];
                if (later.score < earlier.score || (later.score == earlier.score && Key(later) >= Key(earlier)))
                {
                    list[j] = later;
                    list[j + 1] = earlier;
                }
            }
        }

        while (list.Count > GameManager.MaxRecords)
        {
            list.RemoveAt(0);
        }

        static int Key(SavedData r) => unchecked((r.year * 10000) + (r.month * 100) + r.day);
    }

    private static SavedData Copy(SavedData r) => new() { score = r.score, year = r.year, month = r.month, day = r.day };
}
