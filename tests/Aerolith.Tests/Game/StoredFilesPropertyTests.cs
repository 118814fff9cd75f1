/*
 * Feeds random, truncated and malformed text to the loaders of the records and settings files. No
 * text may cause an exception, loaded volumes must stay within 0 to 1, and a valid history must
 * survive a later save. All samples share one game and its folder, so they run on a single thread
 * and each cleans up after the last.
 */
using System.Text;
using Aerolith.Game;
using Aerolith.Menus;
using CsCheck;

namespace Aerolith.Tests.Game;

[Trait(Speed.Trait, Speed.Slow)]
public class StoredFilesPropertyTests
{
    /// <summary>
    /// Its score of 300 is what the final check of each sample looks for.
    /// </summary>
    private const string Valid = """{"SavedDataList":[{"score":300,"year":2024,"month":3,"day":9}]}""";

    private static readonly string[] Oddities =
    [
        """{"SavedDataList":[null,{"score":1}]}""", """{"BGM":"x","Audio":[]}""", """{"SavedDataList":{"a":1}}""", "1e999", "null", "true", "\"\"",
        """{"\ud800":1}""", """{"BGM":"\udc00","SavedDataList":[]}""", """{"SavedDataList":[{"\ud800":1,"score":1,"year":1,"month":1,"day":1}]}""", """{"\udbff\u0041":[]}""",
    ];

    /// <summary>
    /// Mixes plain noise with near misses: every prefix of a valid file, from empty to whole,
    /// extreme numbers, and nesting up to 400 deep.
    /// </summary>
    private static readonly Gen<string> Texts = Gen.OneOf(
        Gen.String,
        Gen.Const(Valid).SelectMany(v => Gen.Int[0, v.Length].Select(n => v[..n])),
        Gen.Int.Select(i => $$"""{"SavedDataList":[{"score":{{i}},"year":1,"month":2,"day":3}]}"""),
        Gen.Double.Select(d => $$"""{"SavedDataList":[{"score":{{d}}}],"BGM":{{d}},"Audio":{{d}}}"""),
        Gen.Int[1, 400].Select(depth => new string('[', depth) + new string(']', depth)),
        Gen.Int[1, 200].Select(depth => string.Concat(Enumerable.Repeat("""{"SavedDataList":""", depth)) + new string('}', depth)),
        Gen.Byte.Array[0, 64].Select(bytes => Encoding.Latin1.GetString(bytes)),
        Gen.Int[0, Oddities.Length - 1].Select(i => Oddities[i]));

    [Fact]
    public void No_stored_text_makes_the_loaders_throw_and_a_valid_file_is_never_lost()
    {
        using var game = new GameHarness();
        GameManager gm = game.Gm;
        Texts.Sample(
            text =>
            {
                File.WriteAllText(game.RecordsPath, text);
                File.WriteAllText(game.SettingsPath, text);
                gm.LoadData();
                GameManager.SavedSettingData settings = gm.LoadSetting();
                Assert.InRange(settings.BGM, 0f, 1f);
                Assert.InRange(settings.Audio, 0f, 1f);

                // Whatever was read, saving afterwards must not destroy a valid history on disk.
                foreach (string aside in Directory.GetFiles(game.DataDirectory, "playerDataList.json.unreadable-*"))
                {
                    // Removes the files set aside for this sample, so they do not pile up over
                    // 2000 samples.
                    File.Delete(aside);
                }

                File.WriteAllText(game.RecordsPath, Valid);
                gm.LoadData();
                // The new score is saved on top of the loaded history, which must still hold the
                // old one.
                gm.score = 5;
                gm.SaveTheScore();
                Assert.Contains("\"score\":300", File.ReadAllText(game.RecordsPath));
            },
            iter: 2000,
            threads: 1);

        // Catches exceptions that the game logged instead of letting them reach the test.
        Assert.True(game.Log.ExceptionCount == 0, game.Log.FirstException);
        Assert.NotNull(BGMManager.Current);
    }
}
