using Aerolith.Content;

namespace Aerolith.Desktop.Rendering;

/// <summary>The characters the fonts are rasterised with: printable ASCII plus every character of the game's texts.</summary>
internal static class GlyphSet
{
    // Punctuation that Chinese texts commonly use.
    private const string Punctuation = "，。、！？；：“”‘’（）《》【】…—·～％＋－×";

    /// <summary>The sorted, distinct code points for the game's texts and any <paramref name="extra"/> ones.</summary>
    public static int[] ForGame(IEnumerable<int>? extra = null)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }

        foreach (string text in GameText.All())
        {
            AddAll(set, text);
        }

        AddAll(set, Punctuation);
        if (extra is not null)
        {
            set.UnionWith(extra);
        }

        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    /// <summary>Adds every code point of <paramref name="text"/> (surrogate pairs joined).</summary>
    public static void AddAll(ISet<int> set, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (c >= 0x20)
            {
                set.Add(c);
            }
        }
    }
}
