using System.Collections.ObjectModel;
using Aerolith.Content.Art;
using Aerolith.Platform.Audio;

namespace Aerolith.Content.Sound;

/// <summary>
/// Every sound of the game, synthesized when the kit is created: the menu loop, the battle score's
/// sections, the stings and the effects.
/// The same seed always gives the same samples.
/// </summary>
public sealed class SoundKit
{
    private static readonly Recipe[] Recipes =
    [
        new("music_menu", Songs.SampleRate, Songs.Menu),
        .. BattleSections(),
        .. BossSections(),
        new("sting_death", Songs.SampleRate, Score.DeathSting),
        new("sting_result", Songs.SampleRate, Score.ResultSting),
        Effect("sfx_shot", Effects.Shot),
        Effect("sfx_missile", Effects.Missile),
        Effect("sfx_enemy_died", Effects.EnemyDied),
        Effect("sfx_hit", Effects.Hit),
        Effect("sfx_player_hit", Effects.PlayerHit),
        Effect("sfx_pickup", Effects.Pickup),
        Effect("sfx_pickup_heal", Effects.PickupHeal),
        Effect("sfx_pickup_missiles", Effects.PickupMissiles),
        Effect("sfx_levelup", Effects.LevelUp),
        Effect("sfx_new_best", Effects.NewBest),
        Effect("sfx_achievement", Effects.Achievement),
        Effect("sfx_click", Effects.Click),
        Effect("sfx_focus", Effects.Focus),
        Effect("sfx_confirm", Effects.Confirm),
        Effect("sfx_back", Effects.Back),
        Effect("sfx_revive", Effects.Revive),
        Effect("sfx_laser", Effects.Laser),
        Effect("sfx_blast", Effects.Blast),
        Effect("sfx_shield", Effects.Shield),
        Effect("sfx_dodge", Effects.Dodge),
        Effect("sfx_low_health", Effects.LowHealth),
    ];

    private readonly Dictionary<string, AudioClip> _clips;

    private SoundKit(AudioClip[] clips)
    {
        _clips = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        Names = new ReadOnlyCollection<string>([.. clips.Select(c => c.Name)]);
    }

    /// <summary>Clip names in a fixed order: the music first, then the effects.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The battle score's sections, tier by tier: <c>Battle[tier][variant]</c>.</summary>
    public IReadOnlyList<IReadOnlyList<AudioClip>> Battle { get; private init; } = [];

    /// <summary>The bosses' sections, one for each boss of the stage mode, in the bosses' order.</summary>
    public IReadOnlyList<AudioClip> Bosses { get; private init; } = [];

    /// <summary>The levels of the mixer's buses.</summary>
    public MixLevels Levels => SoundMix.Levels;

    /// <summary>Synthesizes every clip; clips (and the parts of each song) are built in parallel.</summary>
    public static SoundKit Create(int seed = 7, Func<string, Func<float[]>, float[]>? samples = null) => Create(seed, samples, bare: null); // samples: a source such as the kit cache, given the name and the synthesis

    /// <summary>As <see cref="Create(int, Func{string, Func{float[]}, float[]}?)"/>; <paramref name="bare"/>, when given, makes every clip that is not made later (a silent stand-in, say).</summary>
    internal static SoundKit Create(int seed, Func<string, Func<float[]>, float[]>? samples, Func<string, Func<float[]>, AudioClip>? bare)
    {
        // The battle's sections are not needed until the battle starts: they are made later (see
        // PrepareInBackground), so the menu comes up without waiting for four minutes of music.
        var clips = new AudioClip[Recipes.Length];
        for (int i = 0; i < Recipes.Length; i++)
        {
            Recipe r = Recipes[i];
            if (r.LoopSeconds is { } l)
            {
                clips[i] = AudioClip.Deferred(r.Name, () => r.Build(seed), r.SampleRate, (int)Math.Round(l * r.SampleRate));
                clips[i].Limits = SoundMix.Limits(r.Name);
            }
        }

        for (int i = 0; bare is not null && i < Recipes.Length; i++)
        {
            Recipe r = Recipes[i];
            if (r.LoopSeconds is null)
            {
                clips[i] = bare(r.Name, () => r.Build(seed));
                clips[i].Limits = SoundMix.Limits(r.Name);
            }
        }

        Parallel.For(0, bare is null ? Recipes.Length : 0, i =>
        {
            Recipe r = Recipes[i];
            if (r.LoopSeconds is null)
            {
                clips[i] = new AudioClip(r.Name, samples is null ? r.Build(seed) : samples(r.Name, () => r.Build(seed)), r.SampleRate) { Limits = SoundMix.Limits(r.Name) };
            }
        });
        var kit = new SoundKit(clips)
        {
            Battle = [.. Enumerable.Range(0, Score.Tiers).Select(t => (IReadOnlyList<AudioClip>)[.. Enumerable.Range(0, Score.Variants).Select(v => clips.First(c => c.Name == Score.Name(t, v)))])],
            Bosses = [.. Enumerable.Range(0, Score.Bosses).Select(b => clips.First(c => c.Name == Score.BossName(b)))],
        };
        return kit;
    }

    /// <summary>Starts making the clips that are made later (the battle's and the bosses' sections), on the thread pool.</summary>
    public Task PrepareInBackground() => Task.WhenAll(Battle.SelectMany(tier => tier).Concat(Bosses).Select(c => c.PrepareInBackground()));

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out AudioClip? c)
            ? c
            : throw new KeyNotFoundException($"The sound kit has no clip named '{name}'.");

    public bool Contains(string name) => _clips.ContainsKey(name);

    private static Recipe Effect(string name, Func<KitRandom, float[]> build) =>
        new(name, Effects.SampleRate, seed => build(KitRandom.For(seed, name)));

    private static IEnumerable<Recipe> BattleSections()
    {
        for (int tier = 0; tier < Score.Tiers; tier++)
        {
            for (int variant = 0; variant < Score.Variants; variant++)
            {
                (int t, int v) = (tier, variant);
                yield return new Recipe(Score.Name(t, v), Songs.SampleRate, seed => Score.Section(t, v, seed), Score.SectionSeconds);
            }
        }
    }

    private static IEnumerable<Recipe> BossSections()
    {
        for (int boss = 0; boss < Score.Bosses; boss++)
        {
            int b = boss;
            yield return new Recipe(Score.BossName(b), Songs.SampleRate, seed => Score.BossSection(b, seed), Score.SectionSeconds);
        }
    }

    /// <summary>How to make one clip; a looping section names its loop point (its tail lies past it).</summary>
    private sealed record Recipe(string Name, int SampleRate, Func<int, float[]> Build, double? LoopSeconds = null);
}
