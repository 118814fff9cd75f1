/*
 * Carries a level-up from the offers to their effect. PlayerLevelUP fills LevelUpWaitingList,
 * trims it at random, deals the entries to the buttons and stops game time. The clicked button
 * calls ChoiceASkill, which closes the panel and changes the ship, the GameManager's multipliers
 * and the shared skill record. A gained skill moves from allSkillData to the ship's holdSkills,
 * and the next set of offers is built from those two lists.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Player;

namespace Aerolith.UI;

/// <summary>The level-up offers and the choice.</summary>
public sealed partial class UIManager
{
    /// <summary>Builds the offers, shows them and pauses the game.</summary>
    public void PlayerLevelUP()
    {
        GameManager gm = GameManager.instance;
        LevelUpWaitingList.Clear();
        List<SkillData> held = gm.player?.holdSkills ?? new List<SkillData>();
        foreach (SkillData skill in held)
        {
            // The level is 0-based, so a skill with a MaxLevel of 5 is still offered at level 3
            // but not at 4, its last.
            if (skill.level < skill.MaxLevel - 1)
            {
                LevelUpWaitingList.Add(new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp });
            }
        }

        // Once the ship holds maxSkillNum skills, only upgrades are offered.
        if (held.Count != maxSkillNum)
        {
            foreach (SkillData skill in gm.allSkillData)
            {
                if (!held.Contains(skill))
                {
                    LevelUpWaitingList.Add(new LevelUpData { theSkillData = skill, theType = LevelUpType.getASkill });
                }
            }
        }

        // Upgrades and new skills are thinned out from one list, with no weighting between them.
        // With 9 candidates and a levelUpNum of 3, six are removed. The second test ends the loop
        // on an empty list even if levelUpNum is negative.
        while (LevelUpWaitingList.Count > levelUpNum && LevelUpWaitingList.Count > 0)
        {
            LevelUpWaitingList.RemoveAt(Random.Range(0, LevelUpWaitingList.Count));
        }

        if (LevelUpWaitingList.Count <= 2)
        {
            Log.Write("只有" + LevelUpWaitingList.Count.ToString(CultureInfo.InvariantCulture) + "个选项了");
        }

        // These substitutes carry no skill, so whatever handles an offer must accept a null
        // theSkillData.
        if (LevelUpWaitingList.Count == 0)
        {
            Log.Write("升级用完随便给点凑数");
            LevelUpWaitingList.Add(new LevelUpData { theType = LevelUpType.getScore });
            LevelUpWaitingList.Add(new LevelUpData { theType = LevelUpType.Recover });
            LevelUpWaitingList.Add(new LevelUpData { theType = LevelUpType.damage });
        }

        LevelUpPanel?.SetActive(true);
        for (int k = 0; k < levelUpButtonList.Count; k++)
        {
            LevelUpButton button = levelUpButtonList[k];
            // Activation comes before Init because Init hides a button without an offer; in the
            // other order, such a button would be shown again, blank.
            button.GameObject.SetActive(true);
            button.thedata = k < LevelUpWaitingList.Count ? LevelUpWaitingList[k] : null;
            button.Init();
        }

        // Scaled time stands still from here, so anything that has to move while the panel is open
        // needs unscaled time.
        Time.TimeScale = 0f;
        Log.Info($"level-up offers shown: {LevelUpWaitingList.Count}");
    }

    /// <summary>Applies an offer, closes the panel, redraws the held skills and stops the ship.</summary>
    public void ChoiceASkill(LevelUpData thedata)
    {
        Log.Info($"level-up offer taken: {thedata.theType} {thedata.theSkillData?.ID.ToString(CultureInfo.InvariantCulture) ?? "-"}");
        CloseAPanal(LevelUpPanel);
        GameManager gm = GameManager.instance;
        PlayerController? ship = gm.player;
        SkillData? skill = thedata.theSkillData;
        switch (thedata.theType)
        {
            case LevelUpType.getASkill when skill is not null && ship is not null:
                ship.holdSkills.Add(skill);
                gm.allSkillData.Remove(skill);
                if (skill.isPasstiveSkill)
                {
                    float health = First(skill.addHealth);
                    ship.maxHP *= 1f + health;
                    // Scaling both values by the same factor keeps the filled share of the bar: 50
                    // of 100 with a bonus of 0.2 becomes 60 of 120.
                    ship.HP *= 1f + health;
                    if (skill.ID == 111)
                    {
                        gm.MissP += SkillData.At(skill.addSpeed, skill.level);
                    }
                    else
                    {
                        ship.moveSpeed *= 1f + First(skill.addSpeed);
                    }

                    gm.damageMultiply += First(skill.addDamage);
                    gm.ExpMultiply += First(skill.addExp);
                    gm.HitSpeedMultiply += First(skill.hitSpeed);
                    if (skill.ID == 119)
                    {
                        ship.UseSkill119();
                    }
                    else if (skill.ID == 116)
                    {
                        gm.passiveSkill.Add(skill);
                    }
                }

                break;
            case LevelUpType.getScore:
                gm.AddScord(10000f);
                break;
            case LevelUpType.Recover:
                // Without a ship the argument is not evaluated either, so reading ship.maxHP
                // cannot fail here.
                ship?.Recovery(0.2f * ship.maxHP);
                break;
            case LevelUpType.damage:
                ship?.UseItem903();
                break;
            // Catches a new-skill offer whose skill or ship is missing. Without this case it would
            // fall to the default branch, which raises the level of a skill that was never gained.
            case LevelUpType.getASkill:
                break;
            default:
                if (skill is null)
                {
                    break;
                }

                // The level rises before the lists are read, so a step from 0 to 1 applies entry 1
                // on top of the bonuses already given.
                skill.level += 1;
                int l = skill.level;
                if (skill.isPasstiveSkill)
                {
                    ship?.AddMaxHP(SkillData.At(skill.addHealth, l));
                    if (skill.ID == 111)
                    {
                        gm.MissP += SkillData.At(skill.addSpeed, l);
                    }
                    else if (ship is not null)
                    {
                        ship.moveSpeed += SkillData.At(skill.addSpeed, l);
                    }

                    gm.damageMultiply += SkillData.At(skill.addDamage, l);
                    gm.ExpMultiply += SkillData.At(skill.addExp, l);
                    gm.HitSpeedMultiply += SkillData.At(skill.hitSpeed, l);
                    if (skill.ID == 119)
                    {
                        ship?.bullet119?.SetRange();
                    }
                }
                else if (skill.ID == 102 && ship?.the102Controller is { } ring && ring.Exists)
                {
                    ring.ReInit();
                }

                break;
        }

        // This must follow the switch: the slots draw level + 1 pips and read holdSkills, so an
        // earlier call would show the state before the choice.
        theSkillArea?.Init(thedata);
        if (ship is not null)
        {
            // The target becomes the ship's present position and the direction zero, so no
            // movement from before the panel opened is left in these fields.
            ship.targetPotion = ship.Transform.Position;
            ship.dir = System.Numerics.Vector3.Zero;
            ship.Inputing = false;
        }
    }

    private static float First(List<float> list) => SkillData.At(list, 0);
}
