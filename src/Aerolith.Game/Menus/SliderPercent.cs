/*
 * Rounds the slider's normalized value each frame to an index into ready-made strings, so no text
 * is built per frame.
 */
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
            // Needs a value from 0 to 1: 0.426 rounds to index 43, "43%".
            label.Text = Percents[(int)MathF.Round(slider.NormalizedValue * 100f)];
        }
    }
}
