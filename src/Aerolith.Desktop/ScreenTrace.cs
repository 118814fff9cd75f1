using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Aerolith.Desktop.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Desktop;

/// <summary>
/// With <c>--verbose</c>, a line in the log each time what the window offers changes, once the
/// frame that shows it is drawn: the focused control (and whether its panel still ignores the
/// keys), then every button a click would press now, by caption, with its centre in window pixels:
/// <c>screen: focus '继续'; '继续' 270,567; '放弃' 270,655</c>. Scripts and the window tests wait
/// for these lines and click where they say. An unchanged screen costs a hash and no allocation.
/// </summary>
internal sealed class ScreenTrace(GameLog log)
{
    private readonly List<(UiButton Button, Vector2 At)> buttons = new();
    private readonly StringBuilder line = new();
    private int last;

    /// <summary>The window's controls after a drawn frame: the game's, then those of <paramref name="overlay"/> (the playback bar's).</summary>
    public void AfterFrame(UiSystem ui, UiSystem? overlay, Letterbox box)
    {
        buttons.Clear();
        Collect(ui, box);
        if (overlay is not null)
        {
            Collect(overlay, box);
        }

        Widget? focused = overlay?.Focus.Focused ?? ui.Focus.Focused;
        bool locked = overlay?.Focus.Focused is not null ? overlay.Focus.Locked : ui.Focus.Locked;
        var hash = new HashCode();
        hash.Add(focused is null ? 0 : RuntimeHelpers.GetHashCode(focused));
        hash.Add(locked);
        foreach ((UiButton button, Vector2 at) in buttons)
        {
            hash.Add(RuntimeHelpers.GetHashCode(button));
            hash.Add((int)at.X);
            hash.Add((int)at.Y);
        }

        int now = hash.ToHashCode();
        if (now == last)
        {
            return;
        }

        last = now;
        line.Clear().Append("screen: focus ");
        if (focused is null)
        {
            line.Append("none");
        }
        else
        {
            line.Append('\'').Append(Caption(focused)).Append('\'');
            if (locked)
            {
                line.Append(" (keys locked)");
            }
        }

        foreach ((UiButton button, Vector2 at) in buttons)
        {
            line.Append("; '").Append(Caption(button)).Append("' ")
                .Append(((int)at.X).ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(((int)at.Y).ToString(CultureInfo.InvariantCulture));
        }

        log.Info(line.ToString());
    }

    private void Collect(UiSystem ui, Letterbox box)
    {
        IReadOnlyList<Widget> widgets = ui.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is UiButton { Interactable: true } button && button.GameObject.ActiveInHierarchy)
            {
                Vector2 centre = button.Rect.Center;
                if (ui.ButtonAt(centre) == button)
                {
                    buttons.Add((button, box.ToWindow(centre)));
                }
            }
        }
    }

    /// <summary>The text on a control, or its object's name when it shows none.</summary>
    private static string Caption(Widget widget) =>
        widget.GameObject.GetComponentInChildren<UiLabel>()?.Text is { Length: > 0 } text ? text : widget.GameObject.Name;
}
