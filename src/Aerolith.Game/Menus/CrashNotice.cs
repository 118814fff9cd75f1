using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// A small note on the menu after a run that crashed: where its report was written. It shows until
/// the player first leaves the menu, and only at the start that follows the crash.
/// </summary>
public sealed class CrashNotice : Behaviour
{
    /// <summary>The line above the report's path.</summary>
    public string caption = string.Empty;

    public UiLabel? label;

    public void Show(string reportPath)
    {
        if (label is not null)
        {
            label.Text = caption + "\n" + reportPath;
        }
    }

    protected override void OnDeactivate()
    {
        if (label is not null)
        {
            label.Text = string.Empty;
        }
    }
}
