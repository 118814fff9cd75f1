using System.Collections;
using System.Reflection;
using Aerolith.Game;

namespace Aerolith.Content.Verification;

/// <summary>
/// The content a verification plays with (<see cref="GameContent.LoadHeadless"/>: sprites with their
/// sizes and no pixels, silent clips, no music), loaded once per process and per design screen. The
/// catalogue records (skills, enemy kinds, items) are shared by every game made from it and carry
/// run state, so their fields are kept as loaded and put back before every verification: a replay
/// then plays the same whatever was verified before it.
/// </summary>
internal sealed class VerificationContent
{
    private static readonly Lock Gate = new();
    private static VerificationContent? last;
    private static (int Width, int Height, Task<VerificationContent> Load)? ahead;
    private static string? dataHash;
    private static ModeCatalogue? modes;

    private readonly List<(object Record, FieldInfo Field, object? Value)> saved = new();

    private VerificationContent(GameContent content, int width, int height)
    {
        Content = content;
        Width = width;
        Height = height;
        GameManager template = content.GameManager.GetComponent<GameManager>()!;
        foreach (object record in template.SkillDataBase.Cast<object>().Concat(template.allEnemyData).Concat(template.allItems))
        {
            foreach (FieldInfo f in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                object? value = f.GetValue(record);
                saved.Add((record, f, value switch
                {
                    Array array => array.Clone(),
                    IList list => list.Cast<object?>().ToList(),
                    _ => value,
                }));
            }
        }
    }

    /// <summary>The hash of the shipped rule data, which a replay must carry.</summary>
    public static string DataHash => dataHash ??= Loading.DataHash.Of(GameContent.DefaultDataFolder);

    public GameContent Content { get; }

    /// <summary>The content hash a replay of each mode must carry: the shipped data's, with each mode's preset for the modes beside Classic.</summary>
    public static string? ContentHashOf(string mode) => (modes ??= Loading.ModePresets.Load(GameContent.DefaultDataFolder, Loading.GameData.From(Loading.DataFile.Load(Path.Combine(GameContent.DefaultDataFolder, Loading.GameData.FileName), Loading.GameData.FileName)), DataHash)).ContentHashOf(mode);

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Starts loading the content for a design screen on a pool thread, so that a first
    /// verification finds it loaded while it was reading its file; nothing when it is loaded or
    /// being loaded already.
    /// </summary>
    public static void LoadAhead(int width, int height)
    {
        lock (Gate)
        {
            if ((last is { } c && c.Width == width && c.Height == height) || (ahead is { } a && a.Width == width && a.Height == height))
            {
                return;
            }

            ahead = (width, height, Task.Run(() => Load(width, height)));
        }
    }

    /// <summary>The content for a design screen (the one loaded last is kept; another size loads anew).</summary>
    public static VerificationContent For(int width, int height)
    {
        Task<VerificationContent>? loading = null;
        lock (Gate)
        {
            if (last is { } c && c.Width == width && c.Height == height)
            {
                return c;
            }

            if (ahead is { } a && a.Width == width && a.Height == height)
            {
                loading = a.Load;
            }

            ahead = null;
            last = null;
        }

        // A load ahead that failed fails here as a load now would have.
        VerificationContent made = loading is not null ? loading.GetAwaiter().GetResult() : Load(width, height);
        lock (Gate)
        {
            last = made;
        }

        return made;
    }

    private static VerificationContent Load(int width, int height) => new(GameContent.LoadHeadless(null, width, height), width, height);

    /// <summary>Puts every catalogue record's fields back as they were loaded.</summary>
    public void PutRecordsBack()
    {
        foreach ((object record, FieldInfo f, object? value) in saved)
        {
            if (value is List<object?> items && f.GetValue(record) is IList list)
            {
                list.Clear();
                foreach (object? item in items)
                {
                    list.Add(item);
                }
            }
            else
            {
                f.SetValue(record, value is Array array ? array.Clone() : value);
            }
        }
    }
}
