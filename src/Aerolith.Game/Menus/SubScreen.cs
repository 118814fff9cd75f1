using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>A screen that closes by its back control (the bindings and the controls screens).</summary>
public sealed class SubScreen : Behaviour
{
    public void Close() => GameObject.SetActive(false);
}
