using System.Collections.ObjectModel;
using Aerolith.Content.Art;
using Aerolith.Platform.Audio;

namespace Aerolith.Content.Sound;

/// <summary>
/// Every sound of the game, synthesized when the kit is created: two music loops and the effects.
/// The same seed always gives the same samples.
/// </summary>
public sealed class SoundKit
{
    private static readonly (string Name, int SampleRate, Func<int, float[]> Build)[] Recipes =
    [
        ("music_battle", Songs.SampleRate, Songs.Battle),
        ("music_menu", Songs.SampleRate, Songs.Menu),
        ("sfx_shot", Effects.SampleRate, seed => Effects.Shot(Rng(seed, "sfx_shot"))),
        ("sfx_missile", Effects.SampleRate, seed => Effects.Missile(Rng(seed, "sfx_missile"))),
        ("sfx_enemy_died", Effects.SampleRate, seed => Effects.EnemyDied(Rng(seed, "sfx_enemy_died"))),
        ("sfx_hit", Effects.SampleRate, seed => Effects.Hit(Rng(seed, "sfx_hit"))),
        ("sfx_player_hit", Effects.SampleRate, seed => Effects.PlayerHit(Rng(seed, "sfx_player_hit"))),
        ("sfx_pickup", Effects.SampleRate, seed => Effects.Pickup(Rng(seed, "sfx_pickup"))),
        ("sfx_levelup", Effects.SampleRate, seed => Effects.LevelUp(Rng(seed, "sfx_levelup"))),
        ("sfx_click", Effects.SampleRate, seed => Effects.Click(Rng(seed, "sfx_click"))),
        ("sfx_revive", Effects.SampleRate, seed => Effects.Revive(Rng(seed, "sfx_revive"))),
        ("sfx_laser", Effects.SampleRate, seed => Effects.Laser(Rng(seed, "sfx_laser"))),
        ("sfx_blast", Effects.SampleRate, seed => Effects.Blast(Rng(seed, "sfx_blast"))),
        ("sfx_shield", Effects.SampleRate, seed => Effects.Shield(Rng(seed, "sfx_shield"))),
        ("sfx_dodge", Effects.SampleRate, seed => Effects.Dodge(Rng(seed, "sfx_dodge"))),
    ];

    private readonly Dictionary<string, AudioClip> _clips;

    private SoundKit(AudioClip[] clips)
    {
        _clips = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        Names = new ReadOnlyCollection<string>([.. clips.Select(c => c.Name)]);
    }

    /// <summary>Clip names in a fixed order: the music first, then the effects.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Synthesizes every clip; clips (and the parts of each song) are built in parallel.</summary>
    public static SoundKit Create(int seed = 7)
    {
        var clips = new AudioClip[Recipes.Length];
        Parallel.For(0, Recipes.Length, i =>
        {
            (string name, int rate, Func<int, float[]> build) = Recipes[i];
            clips[i] = new AudioClip(name, build(seed), rate);
        });
        return new SoundKit(clips);
    }

    internal static SoundKit FromClips(AudioClip[] clips) => new(clips); // read back from the kit cache

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out AudioClip? c)
            ? c
            : throw new KeyNotFoundException($"The sound kit has no clip named '{name}'.");

    public bool Contains(string name) => _clips.ContainsKey(name);

    private static KitRandom Rng(int seed, string name) => KitRandom.For(seed, name);
}
