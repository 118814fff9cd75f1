/*
 * Hands its character to the name entry, which picks the letter's case and drops it once the text
 * is full.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>One on-screen key of the name entry.</summary>
public sealed class OnScreenKey : Behaviour
{
    public NameEntry? entry;
    public char key;

    public void Press() => entry?.Key(key);
}
