using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Aerolith.Content.Art;
using Aerolith.Content.Sound;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content;

/// <summary>
/// What the rules read of the art and sound kits: every sprite's size, pixels per unit, pivot and
/// border, and every clip's length and sample rate; nothing of the pixels or samples themselves.
/// A game that is never drawn or heard (a replay being verified, a balance run) is built from
/// "bare" kits made from this table in no time, and plays exactly as with the painted ones. The
/// table (<c>KitShapes.txt</c>, embedded) is written from the real kits by
/// <c>dotnet run -c Release --project bench/Aerolith.Benchmarks -- kit-shapes --write</c>; a test
/// fails when it no longer matches them.
/// </summary>
public static class KitShapes
{
    public const string ResourceName = "Aerolith.Content.KitShapes.txt";

    /// <summary>The file the table is kept in, relative to the repository's root.</summary>
    public const string SourcePath = "src/Aerolith.Content/KitShapes.txt";

    /// <summary>The table of <paramref name="art"/> and <paramref name="sound"/>, one line per sprite and clip.</summary>
    public static string Describe(ArtKit art, SoundKit sound)
    {
        var text = new StringBuilder();
        text.Append("# What the rules read of the kits (see KitShapes.cs); written by the kit-shapes benchmark, do not edit.\n");
        foreach (Sprite s in art.Sprites)
        {
            text.Append(CultureInfo.InvariantCulture, $"sprite {s.Name} {s.Image.Width} {s.Image.Height} {R(s.PixelsPerUnit)} {R(s.Pivot.X)} {R(s.Pivot.Y)} {s.Border}\n");
        }

        foreach (string name in sound.Names)
        {
            AudioClip c = sound.Get(name);
            if (c.SampleCount is { } count)
            {
                text.Append(CultureInfo.InvariantCulture, $"clip {c.Name} {count} {c.SampleRate} {c.LoopSamples}\n");
            }
            else
            {
                text.Append(CultureInfo.InvariantCulture, $"music {c.Name} {c.SampleRate} {c.LoopSamples}\n"); // made later; its samples stay the real ones
            }
        }

        return text.ToString();

        static string R(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The table this build carries.</summary>
    public static string Embedded()
    {
        using Stream stream = typeof(KitShapes).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The build carries no {ResourceName}.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Sprites of the table's sizes, with no pixels painted.</summary>
    internal static ArtKit BareArt()
    {
        var sprites = new List<Sprite>();
        foreach (string[] f in Lines("sprite"))
        {
            sprites.Add(new Sprite(
                f[1],
                RgbaImage.SizeOnly(Int(f[2]), Int(f[3])),
                Float(f[4]),
                new Vector2(Float(f[5]), Float(f[6])),
                Int(f[7])));
        }

        return ArtKit.FromSprites([.. sprites]);
    }

    /// <summary>Silent clips of the table's lengths; the music as in the real kit, made only if something reads it.</summary>
    internal static SoundKit BareSound() => SoundKit.Create(7, samples: null, bare: (name, _) =>
    {
        foreach (string[] f in Lines("clip"))
        {
            if (f[1] == name)
            {
                return AudioClip.Silent(name, Int(f[2]), Int(f[3]));
            }
        }

        throw new InvalidOperationException($"{SourcePath} has no clip '{name}': write the table again (see KitShapes).");
    });

    private static IEnumerable<string[]> Lines(string kind)
    {
        foreach (string line in table.Value)
        {
            string[] f = line.Split(' ');
            if (f[0] == kind)
            {
                yield return f;
            }
        }
    }

    private static readonly Lazy<string[]> table = new(() => Embedded().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(static l => !l.StartsWith('#')).ToArray());

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
