/*
 * Maps the ship's held skills onto the slots by position and empties the slots beyond them; with
 * no ship, all slots are emptied.
 */
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.UI;

/// <summary>The row of held skills.</summary>
public sealed class SkillArea : Behaviour
{
    public List<SkillSlot> SkillSlots = new();

    protected override void OnActivate() => Init(null);

    /// <summary>Redraws the slots; the slot of an upgraded skill plays its level-up animation instead.</summary>
    public void Init(LevelUpData? thedata)
    {
        var held = GameManager.Current?.player?.holdSkills;
        int heldCount = held?.Count ?? 0;
        for (int k = 0; k < SkillSlots.Count; k++)
        {
            SkillSlot slot = SkillSlots[k];
            if (k < heldCount)
            {
                // LevelUpthis redraws the slot itself, at once or when its animation ends, so
                // slot.Init is skipped; calling it here would show the new pip too early.
                if (thedata is { theType: LevelUpType.levelUp } && thedata.theSkillData == slot.theSkill && slot.theSkill is not null)
                {
                    slot.LevelUpthis();
                    continue;
                }

                slot.theSkill = held![k];
            }
            else
            {
                slot.theSkill = null;
            }

            slot.Init();
        }
    }
}
