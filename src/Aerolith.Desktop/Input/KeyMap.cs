/*
 * Builds one fixed table of raylib and game key pairs when the type is first used. The input pump
 * keeps its key-down flags in an array parallel to it, so a pair's index stands for one physical
 * key and the table must keep its length and order while the game runs. Lookup by code is a plain
 * scan that ends at the first match.
 */
using Aerolith.Platform.Input;
using Raylib_cs;

namespace Aerolith.Desktop.Input;

/// <summary>Which raylib key is which of the game's keys.</summary>
internal static class KeyMap
{
    /// <summary>Every mapped pair; a game key may have more than one raylib key (both Enter keys).</summary>
    public static readonly (KeyboardKey Raylib, Key Game)[] Pairs = Build();

    /// <summary>The game's key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key ToGame(int raylibKey)
    {
        for (int i = 0; i < Pairs.Length; i++)
        {
            if ((int)Pairs[i].Raylib == raylibKey)
            {
                return Pairs[i].Game;
            }
        }

        return Key.None;
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++)
        {
            // Relies on both enums numbering the letters in sequence: i = 2 pairs C with C.
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (int i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        for (int i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            // The keypad shares the digit, so Seven and Kp7 both give Digit7; the pump reports it
            // up only once neither is held.
            pairs.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }

        // Left and right modifiers become one game key, under the same rule.
        pairs.Add((KeyboardKey.LeftShift, Key.Shift));
        pairs.Add((KeyboardKey.RightShift, Key.Shift));
        pairs.Add((KeyboardKey.LeftControl, Key.Control));
        pairs.Add((KeyboardKey.RightControl, Key.Control));
        pairs.Add((KeyboardKey.LeftAlt, Key.Alt));
        pairs.Add((KeyboardKey.RightAlt, Key.Alt));

        pairs.Add((KeyboardKey.Up, Key.Up));
        pairs.Add((KeyboardKey.Down, Key.Down));
        pairs.Add((KeyboardKey.Left, Key.Left));
        pairs.Add((KeyboardKey.Right, Key.Right));
        pairs.Add((KeyboardKey.Space, Key.Space));
        pairs.Add((KeyboardKey.Enter, Key.Enter));
        pairs.Add((KeyboardKey.KpEnter, Key.Enter));
        pairs.Add((KeyboardKey.Escape, Key.Escape));
        pairs.Add((KeyboardKey.Backspace, Key.Backspace));
        pairs.Add((KeyboardKey.Tab, Key.Tab));
        return pairs.ToArray();
    }
}
