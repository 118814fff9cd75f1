using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>One on-screen key of the name entry.</summary>
public sealed class OnScreenKey : Behaviour
{
    public NameEntry? entry;
    public char key;

    public void Press() => entry?.Key(key);
}
