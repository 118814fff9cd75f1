using System.Globalization;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>Shows a volume slider's value as a whole percentage beside it.</summary>
public sealed class SliderPercent : Behaviour
{
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    public UiSlider? slider;
    public UiLabel? label;

    protected override void OnFrame()
    {
        if (slider is not null && label is not null)
        {
            label.Text = Percents[(int)MathF.Round(slider.NormalizedValue * 100f)];
        }
    }
}

/// <summary>The menu's first-start hint: shown to a new player until their first battle begins.</summary>
public sealed class ControlsHint : Behaviour
{
    public GameObject? hint;

    protected override void OnActivate()
    {
        bool show = PlayerPreferences.Current is { NewProfile: true, Values.ControlsHintSeen: false };
        hint?.SetActive(show);
    }

    /// <summary>The menu goes away when a battle starts: the hint has done its work.</summary>
    protected override void OnDeactivate()
    {
        if (hint is { ActiveSelf: true })
        {
            PlayerPreferences.Current?.MarkControlsHintSeen();
        }
    }
}
