using Aerolith.Platform.Core;
using Aerolith.Platform.Services;

namespace Aerolith.Menus;

/// <summary>What counts as a press for the tap-outside rules, and whether it lies on the interface.</summary>
public static class PointerPress
{
    /// <summary>The primary button went down this frame, or failing that the first touch has just begun.</summary>
    public static bool Happened(World world) =>
        world.Input.MouseButtonDown || (world.Input.TouchCount > 0 && world.Input.GetTouch(0).Phase == Platform.Input.TouchPhase.Began);

    /// <summary>Over an interface element: by the first touch's finger on phones, by the mouse elsewhere.</summary>
    public static bool OverInterface(World world)
    {
        if (world.App.Platform is BuildPlatform.Phone or BuildPlatform.IPhone)
        {
            return world.Input.TouchCount > 0 && world.Ui.IsPointerOverWidget(world.Input.GetTouch(0).FingerId);
        }

        return world.Ui.IsPointerOverWidget();
    }
}
