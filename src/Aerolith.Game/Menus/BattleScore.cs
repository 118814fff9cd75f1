using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>
/// Follows the battle with its score. While the music player plays a section of the score, shortly
/// before the section's loop point it queues the next: the following variant, from the tier that
/// the difficulty level has reached, so the music grows with the battle and the variants take turns.
/// While a boss of the stage mode is in the field, its own section plays instead (at once when it
/// arrives, looping while it fights), and when it falls the ordinary sections come back at the
/// boss section's loop point.
/// It lives beside <see cref="BGMManager"/>; the scenes choose their music.
/// </summary>
public sealed class BattleScore : Behaviour
{
    /// <summary>Seconds before the loop point at which the next section is chosen.</summary>
    public const float ChooseAhead = 0.5f;

    /// <summary>The sections tier by tier, <see cref="variants"/> to a tier.</summary>
    public List<AudioClip> sections = new();

    public int variants = 4;

    /// <summary>The bosses' sections, by the index of the boss's template in the stages (the last stands in past the end).</summary>
    public List<AudioClip> bossSections = new();

    /// <summary>The lowest difficulty level of each tier after the first (levels 1 and 2 are tier 1).</summary>
    public List<int> tierLevels = new() { 3, 5, 7 };

    /// <summary>The tier (0-based) for a difficulty level.</summary>
    public int TierFor(int level)
    {
        int tier = 0;
        while (tier < tierLevels.Count && level >= tierLevels[tier])
        {
            tier++;
        }

        int tiers = variants > 0 ? sections.Count / variants : 0;
        return Math.Min(tier, Math.Max(0, tiers - 1));
    }

    protected override void OnFrame()
    {
        if (BGMManager.Current is not { } music || music.GameObject != GameObject || music.BGM is not { } player
            || !player.IsPlaying || player.Queued is not null || player.Clip is not { } clip || variants <= 0)
        {
            return;
        }

        AudioClip? boss = BossSection();
        if (boss is not null)
        {
            if (clip != boss && (sections.Contains(clip) || bossSections.Contains(clip)))
            {
                player.Clip = boss;
                player.Play();
            }

            return;
        }

        int at = sections.IndexOf(clip);
        bool fromBoss = at < 0 && bossSections.Contains(clip);
        if ((at < 0 && !fromBoss) || clip.LoopLength - player.Position > ChooseAhead)
        {
            return;
        }

        if (fromBoss)
        {
            at = variants - 1; // the ordinary sections take up again from their first variant
        }

        int variant = ((at % variants) + 1) % variants;
        int tier = TierFor(GameManager.Current?.level ?? 1);
        int next = (tier * variants) + variant;
        if (next < sections.Count)
        {
            player.Queue(sections[next]);
        }
    }

    /// <summary>The section of the stage's boss while it is in the field, else null (and always null outside the stage mode).</summary>
    private AudioClip? BossSection()
    {
        if (bossSections.Count == 0 || GameManager.Current?.StageRun is not { } stages || stages.Boss is not { } boss
            || !boss.Exists || boss.isDied)
        {
            return null;
        }

        int index = stages.Stage.Boss;
        return bossSections[Math.Clamp(index, 0, bossSections.Count - 1)];
    }
}
