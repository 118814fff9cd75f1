using System.Globalization;
using System.Text;
using System.Text.Json;
using Aerolith.Platform.UI;

namespace Aerolith.Desktop.Gallery;

/// <summary>A rectangle of a picture in its pixels.</summary>
public sealed record PictureRect(float X, float Y, float Width, float Height);

/// <summary>
/// The label that shows which screen is up, as drawn in one picture: its text and colour, its
/// box, the part of the box that is not cut away, and where its measured text lies.
/// </summary>
public sealed record PictureMark(string Path, string Text, string Color, PictureRect Box, PictureRect Visible, PictureRect TextArea, float LetterHeight);

/// <summary>A text bigger than its box, in design pixels.</summary>
public sealed record PictureOverflow(string Label, string Text, float BoxWidth, float BoxHeight, float TextWidth, float TextHeight);

/// <summary>A label showing a character that neither font can draw (it would show as nothing).</summary>
public sealed record PictureBlank(string Label, string Text, string Character);

/// <summary>A text drawn smaller than the least letter height or fainter than the least contrast against its backing.</summary>
public sealed record PictureIllegible(string Label, string Text, float LetterHeight, double Contrast);

/// <summary>One picture of the gallery.</summary>
public sealed record GalleryPicture(string File, string Screen, string State, string Language, string Size, int Width, int Height, PictureMark? Mark, IReadOnlyList<PictureOverflow> Overflows, IReadOnlyList<PictureBlank> Blanks, IReadOnlyList<PictureIllegible> Illegible);

/// <summary>A state the driver could not reach, and why.</summary>
public sealed record GalleryFailure(string State, string Language, string Error);

/// <summary>What a gallery run made: every picture, the contact sheet, what went wrong.</summary>
public sealed record GalleryIndex(string Version, string ContactSheet, IReadOnlyList<GalleryPicture> Pictures, IReadOnlyList<GalleryFailure> Failures)
{
    public const string JsonFile = "index.json";
    public const string MarkdownFile = "index.md";

    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public int OverflowCount => Pictures.Sum(p => p.Overflows.Count);

    public int BlankCount => Pictures.Sum(p => p.Blanks.Count);

    public int IllegibleCount => Pictures.Sum(p => p.Illegible.Count);

    internal static PictureOverflow From(TextOverflow o) => new(o.Label, o.Text, o.BoxWidth, o.BoxHeight, o.TextWidth, o.TextHeight);

    /// <summary>Writes index.json (for the tests) and index.md (for people) into <paramref name="folder"/>.</summary>
    public void Write(string folder)
    {
        AtomicWrite(Path.Combine(folder, JsonFile), JsonSerializer.Serialize(this, JsonOptions));
        AtomicWrite(Path.Combine(folder, MarkdownFile), Markdown());
    }

    public string Markdown()
    {
        var md = new StringBuilder();
        md.AppendLine(CultureInfo.InvariantCulture, $"# Screen gallery (version {Version})");
        md.AppendLine();
        md.AppendLine(CultureInfo.InvariantCulture, $"Every screen and state of the game, drawn by `aerolith --gallery DIR`. Contact sheet: [{ContactSheet}]({ContactSheet}).");
        md.AppendLine();
        md.AppendLine(CultureInfo.InvariantCulture, $"{Pictures.Count} pictures; {OverflowCount} texts bigger than their boxes; {BlankCount} texts with characters the fonts cannot draw; {IllegibleCount} texts too small or too faint; {Failures.Count} states not reached.");
        md.AppendLine();
        md.AppendLine("| screen | state | language | size | picture | texts too big | characters not drawn | texts too small or faint |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (GalleryPicture p in Pictures)
        {
            string too = p.Overflows.Count == 0 ? "none" : string.Join("<br>", p.Overflows.Select(o => Escape($"{o.Label} \"{o.Text}\" {o.TextWidth:0.#}×{o.TextHeight:0.#} in {o.BoxWidth:0.#}×{o.BoxHeight:0.#}")));
            string blank = p.Blanks.Count == 0 ? "none" : string.Join("<br>", p.Blanks.Select(b => Escape($"{b.Label} \"{b.Text}\": {b.Character}")));
            string faint = p.Illegible.Count == 0 ? "none" : string.Join("<br>", p.Illegible.Select(t => Escape(string.Create(CultureInfo.InvariantCulture, $"{t.Label} \"{t.Text}\" {t.LetterHeight:0.#} px, {t.Contrast:0.00}:1"))));
            md.AppendLine(CultureInfo.InvariantCulture, $"| {p.Screen} | {p.State} | {p.Language} | {p.Width}×{p.Height} | `{p.File}` | {too} | {blank} | {faint} |");
        }

        if (Failures.Count > 0)
        {
            md.AppendLine();
            md.AppendLine("## States not reached");
            md.AppendLine();
            foreach (GalleryFailure f in Failures)
            {
                md.AppendLine(CultureInfo.InvariantCulture, $"- {f.State} ({f.Language}): {Escape(f.Error)}");
            }
        }

        return md.ToString();
    }

    private static string Escape(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).ReplaceLineEndings(" ");

    private static void AtomicWrite(string path, string text) => Aerolith.Platform.Storage.SafeFile.WriteAllText(path, text);
}
