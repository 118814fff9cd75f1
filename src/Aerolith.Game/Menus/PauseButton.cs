using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The pause button shown during play.</summary>
public sealed class PauseButton : Behaviour
{
    /// <summary>
    /// The pause key (Escape, a pad's start) works the pause button while it is shown; it closes the
    /// pause panel again. A window that loses the focus pauses as if the button were pressed, unless
    /// a panel already stops play.
    /// </summary>
    protected override void OnFrame()
    {
        if (UIManager.Current is not { SettingPanel: { } panel } ui)
        {
            return;
        }

        if (Input.IsActionDown(InputAction.Pause))
        {
            Input.ConsumeAction(InputAction.Pause);
            if (ui.CheckPanalAble())
            {
                PauseGame();
            }
            else if (panel.ActiveSelf && Live.Ui.Focus.ActiveScope?.GameObject == panel)
            {
                panel.GetComponent<PausePanel>()?.Continue();
            }
        }
        else if (Input.FocusLost && ui.CheckPanalAble())
        {
            Log.Info("the window lost the focus: paused");
            PauseGame();
        }
    }

    public void PauseGame()
    {
        if (UIManager.Current?.SettingPanel is { } panel && !panel.ActiveSelf)
        {
            panel.SetActive(true);
        }
    }
}
