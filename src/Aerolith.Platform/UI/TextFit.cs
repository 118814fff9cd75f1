using System.Globalization;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;

namespace Aerolith.Platform.UI;

/// <summary>A label whose text is wider or taller than its box, in layout pixels.</summary>
public sealed record TextOverflow(string Label, string Text, float BoxWidth, float BoxHeight, float TextWidth, float TextHeight)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Label} \"{Text}\" is {TextWidth:0.#} x {TextHeight:0.#} in a box of {BoxWidth:0.#} x {BoxHeight:0.#}");
}

/// <summary>
/// Checks that each label's text fits its box, measured by a <see cref="TextMeasurer"/> at the
/// size it is drawn. Each label found too small is reported once (with the first text that did
/// not fit): written to the log when one is given and kept in <see cref="Found"/>. Nothing is
/// allocated while every text fits.
/// </summary>
public sealed class TextFit
{
    /// <summary>Drawn pixels a text may pass its box by, for rounding.</summary>
    public const float Slack = 0.5f;

    private const int MaxKept = 512;

    private readonly HashSet<UiLabel> reported = new();
    private readonly List<TextOverflow> found = new();

    /// <summary>Where each overflow is written as a warning; null keeps them quiet.</summary>
    public GameLog? Log { get; set; }

    public IReadOnlyList<TextOverflow> Found => found;

    /// <summary>A widget's path of object names from its root, such as "Interface/LevelUpPanel/Offer0/Title".</summary>
    public static string PathOf(Component widget)
    {
        var names = new List<string>();
        for (Transform? t = widget.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Measures a laid-out label's text as drawn at <paramref name="scale"/> drawn pixels per layout
    /// pixel, wrapped to the label's width, reports it when it does not fit the label's rectangle
    /// (a word wider than the box, or more lines than its height holds), and returns the measure.
    /// </summary>
    public TextBlock Check(UiLabel label, TextMeasurer measurer, float scale)
    {
        float px = label.DrawFontSize * scale;
        float width = label.Rect.Width * scale;
        float height = label.Rect.Height * scale;
        TextBlock text = measurer.Measure(label.Text, px, width);
        if (!text.FitsIn(width, height, Slack) && reported.Count < MaxKept && reported.Add(label))
        {
            var overflow = new TextOverflow(PathOf(label), label.Text, label.Rect.Width, label.Rect.Height, text.Width / scale, text.Height / scale);
            found.Add(overflow);
            Log?.Warning("text bigger than its box: " + overflow);
        }

        return text;
    }

    /// <summary>Forgets what was found, so that every label is checked afresh.</summary>
    public void Clear()
    {
        reported.Clear();
        found.Clear();
    }
}
