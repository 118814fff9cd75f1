using System.Collections.ObjectModel;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// Every sprite of the game, painted in code when the kit is created. The same seed always gives the
/// same pixels, whatever the machine or the order the sprites happen to be painted in.
/// </summary>
public sealed class ArtKit
{
    private readonly Dictionary<string, Sprite> _sprites;

    private ArtKit(Sprite[] sprites)
    {
        _sprites = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        var names = new string[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            _sprites.Add(sprites[i].Name, sprites[i]);
            names[i] = sprites[i].Name;
        }

        Names = new ReadOnlyCollection<string>(names);
    }

    /// <summary>Sprite names in a fixed order: background, ship, enemies, weapons, items, effects, interface, icons.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Paints every sprite. Sprites are independent, so they are painted in parallel.</summary>
    public static ArtKit Create(int seed = 7)
    {
        IReadOnlyList<SpriteRecipe> recipes = ArtCatalogue.All;
        var sprites = new Sprite[recipes.Count];

        // The slowest pieces first, so the parallel loop does not end waiting on one big picture.
        int[] order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => recipes[i].Cost).ToArray();
        Parallel.For(0, order.Length, k =>
        {
            int i = order[k];
            SpriteRecipe r = recipes[i];
            Sprite s = r.Build(KitRandom.For(seed, r.Name));
            if (s.Name != r.Name)
            {
                throw new InvalidOperationException($"The recipe for '{r.Name}' produced a sprite named '{s.Name}'.");
            }

            sprites[i] = s;
        });
        return new ArtKit(sprites);
    }

    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out Sprite? s)
            ? s
            : throw new KeyNotFoundException($"The art kit has no sprite named '{name}'.");

    public bool Contains(string name) => _sprites.ContainsKey(name);
}

/// <summary>How to paint one named sprite; Cost is a rough pixel count used to schedule the big ones first.</summary>
internal sealed record SpriteRecipe(string Name, int Cost, Func<KitRandom, Sprite> Build);
