using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Desktop.Gallery;

/// <summary>
/// Every text of the catalogues on the level-up offers, in every language, measured at the design
/// size with the font's real glyph widths: each skill as a new skill and as each of its upgrades, and
/// the three consolation offers. The gallery's pictures only show the offers a seed happens to draw;
/// this makes sure no translation of any of them is cut off.
/// </summary>
internal static class CatalogueFit
{
    /// <summary>The texts that do not fit their boxes, one line each; empty when all fit.</summary>
    public static List<string> Check(GameContent content, TextMeasurer measurer, GameLog log)
    {
        var problems = new List<string>();
        foreach (string language in ScreenStates.Languages)
        {
            using ScenarioDriver driver = ScenarioDriver.Boot(content, 1, language);
            driver.StartBattle(spawning: false);
            driver.LevelUp();
            UIManager ui = driver.Ui;
            LevelUpButton button = ui.levelUpButtonList[0];
            var fit = new TextFit();
            var labels = new List<UiLabel>();
            button.GameObject.GetComponentsInChildren(labels);
            foreach (LevelUpData offer in Offers(driver))
            {
                button.thedata = offer;
                button.Init();
                driver.World.Ui.Layout();
                fit.Clear();
                foreach (UiLabel label in labels)
                {
                    if (label.IsShown && label.Text.Length > 0)
                    {
                        fit.Check(label, measurer, 1f);
                    }
                }

                foreach (TextOverflow o in fit.Found)
                {
                    problems.Add($"level-up offer ({language}): {o}");
                }
            }
        }

        log.Info($"catalogue texts on the level-up offers: {problems.Count} bigger than their boxes");
        return problems;
    }

    private static IEnumerable<LevelUpData> Offers(ScenarioDriver driver)
    {
        foreach (SkillData skill in driver.Gm.SkillDataBase)
        {
            int kept = skill.level;
            skill.level = 0;
            yield return new LevelUpData { theSkillData = skill, theType = LevelUpType.getASkill };
            for (int l = 0; l < skill.MaxLevel - 1; l++)
            {
                skill.level = l;
                yield return new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp };
            }

            skill.level = kept;
        }

        yield return new LevelUpData { theType = LevelUpType.getScore };
        yield return new LevelUpData { theType = LevelUpType.Recover };
        yield return new LevelUpData { theType = LevelUpType.damage };
    }
}
