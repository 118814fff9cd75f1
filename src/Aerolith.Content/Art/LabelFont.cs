/*
 * Answers, pixel by pixel, whether a character's glyph is inked. Pixel folds the character to
 * lower case, finds its string and reads index row * 4 + col, since a row takes three marks and a
 * separator: for 'a', column 2 of row 1 is index 6, a '#'. A character without an entry, such as a
 * space, reads as blank. New glyphs must keep the 19-character layout, because the index
 * arithmetic relies on it.
 */
namespace Aerolith.Content.Art;

/// <summary>A 3 x 5 pixel font used only to caption the review sheet.</summary>
internal static class LabelFont
{
    /// <summary>Five rows of three pixels, rows separated by spaces.</summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['a'] = ".#. #.# ### #.# #.#",
        ['b'] = "##. #.# ##. #.# ##.",
        ['c'] = ".## #.. #.. #.. .##",
        ['d'] = "##. #.# #.# #.# ##.",
        ['e'] = "### #.. ##. #.. ###",
        ['f'] = "### #.. ##. #.. #..",
        ['g'] = ".## #.. #.# #.# .##",
        ['h'] = "#.# #.# ### #.# #.#",
        ['i'] = "### .#. .#. .#. ###",
        ['j'] = "..# ..# ..# #.# .#.",
        ['k'] = "#.# #.# ##. #.# #.#",
        ['l'] = "#.. #.. #.. #.. ###",
        ['m'] = "#.# ### ### #.# #.#",
        ['n'] = "##. #.# #.# #.# #.#",
        ['o'] = ".#. #.# #.# #.# .#.",
        ['p'] = "##. #.# ##. #.. #..",
        ['q'] = ".#. #.# #.# ##. .##",
        ['r'] = "##. #.# ##. #.# #.#",
        ['s'] = ".## #.. .#. ..# ##.",
        ['t'] = "### .#. .#. .#. .#.",
        ['u'] = "#.# #.# #.# #.# ###",
        ['v'] = "#.# #.# #.# #.# .#.",
        ['w'] = "#.# #.# ### ### #.#",
        ['x'] = "#.# #.# .#. #.# #.#",
        ['y'] = "#.# #.# .#. .#. .#.",
        ['z'] = "### ..# .#. #.. ###",
        ['0'] = "### #.# #.# #.# ###",
        ['1'] = ".#. ##. .#. .#. ###",
        ['2'] = "##. ..# .#. #.. ###",
        ['3'] = "##. ..# .#. ..# ##.",
        ['4'] = "#.# #.# ### ..# ..#",
        ['5'] = "### #.. ##. ..# ##.",
        ['6'] = ".## #.. ### #.# ###",
        ['7'] = "### ..# .#. .#. .#.",
        ['8'] = "### #.# ### #.# ###",
        ['9'] = "### #.# ### ..# ##.",
        ['_'] = "... ... ... ... ###",
    };

    /// <summary>
    /// Three glyph columns plus one blank, so neighbouring letters don't touch.
    /// </summary>
    public const int Advance = 4;

    /// <summary>Whether the glyph of ch has its pixel (col 0..2, row 0..4) set.</summary>
    public static bool Pixel(char ch, int col, int row) =>
        Glyphs.TryGetValue(char.ToLowerInvariant(ch), out string? g) && g[(row * 4) + col] == '#';
}
