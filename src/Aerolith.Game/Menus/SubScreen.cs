using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>A screen that closes by its back control (the bindings and the controls screens).</summary>
public sealed class SubScreen : Behaviour
{
    public void Close() => GameObject.SetActive(false);
}
