using System.Collections.ObjectModel;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// Every sprite of the game, painted in code when the kit is created. The same seed always gives the
/// same pixels, whatever the machine or the order the sprites happen to be painted in.
/// </summary>
/// <remarks>
/// Conventions: game sprites are 100 px per world unit (the background tiles 50, the blast and the aura
/// 112 and 128, so each is two units across at scale 1), pivots are centred, and every sprite that is not
/// an interface piece or a repeating strip fades to clear before its edges, so halos may be larger than the
/// body: the ship's body is about 0.95 units wide in a 1.28 unit picture. Ships, shots and missiles point
/// up; enemies point down, towards the player, except the chaser 302 and the spawner's child 304, which
/// fly along their own up axis. The carrier 203's pod sockets sit 0.7 units from its centre on both
/// diagonals. Beam strips run along x and repeat every 64 px; across them the bright core is centred.
/// </remarks>
public sealed class ArtKit
{
    private readonly Dictionary<string, Sprite> _sprites;

    private ArtKit(Sprite[] sprites)
    {
        Sprites = new ReadOnlyCollection<Sprite>(sprites);
        _sprites = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        var names = new string[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            _sprites.Add(sprites[i].Name, sprites[i]);
            names[i] = sprites[i].Name;
        }

        Names = new ReadOnlyCollection<string>(names);
    }

    /// <summary>Every sprite, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>Sprite names in a fixed order: background, ship, enemies, weapons, items, effects, interface, icons.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Paints every sprite. Sprites are independent, so they are painted in parallel.</summary>
    public static ArtKit Create(int seed = 7)
    {
        IReadOnlyList<SpriteRecipe> recipes = ArtCatalogue.All;
        var sprites = new Sprite[recipes.Count];

        // The slowest pieces first, handed out one at a time, so no thread is left finishing a big
        // picture alone at the end while the others sit idle.
        int[] order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => recipes[i].Cost).ToArray();
        int next = -1;
        int workers = Math.Clamp(Environment.ProcessorCount, 1, order.Length);
        Parallel.For(0, workers, _ =>
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < order.Length)
            {
                int i = order[k];
                SpriteRecipe r = recipes[i];
                Sprite s = r.Build(seed);
                if (s.Name != r.Name)
                {
                    throw new InvalidOperationException($"The recipe for '{r.Name}' produced a sprite named '{s.Name}'.");
                }

                sprites[i] = s;
            }
        });
        return new ArtKit(sprites);
    }

    /// <summary>A kit of sprites painted earlier (read back from the kit cache).</summary>
    internal static ArtKit FromSprites(Sprite[] sprites) => new(sprites);

    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out Sprite? s)
            ? s
            : throw new KeyNotFoundException($"The art kit has no sprite named '{name}'.");

    public bool Contains(string name) => _sprites.ContainsKey(name);
}
