using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>
/// Follows the battle with its score. While the music player plays a section of the score, shortly
/// before the section's loop point it queues the next: the following variant, from the tier that
/// the difficulty level has reached, so the music grows with the battle and the variants take turns.
/// It lives beside <see cref="BGMManager"/> and only ever queues; the scenes choose their music.
/// </summary>
public sealed class BattleScore : Behaviour
{
    /// <summary>Seconds before the loop point at which the next section is chosen.</summary>
    public const float ChooseAhead = 0.5f;

    /// <summary>The sections tier by tier, <see cref="variants"/> to a tier.</summary>
    public List<AudioClip> sections = new();

    public int variants = 4;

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

        int at = sections.IndexOf(clip);
        if (at < 0 || clip.LoopLength - player.Position > ChooseAhead)
        {
            return;
        }

        int variant = ((at % variants) + 1) % variants;
        int tier = TierFor(GameManager.Current?.level ?? 1);
        int next = (tier * variants) + variant;
        if (next < sections.Count)
        {
            player.Queue(sections[next]);
        }
    }
}
