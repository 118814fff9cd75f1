using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>
/// The result panel's account of the run, beside its specified score lines: the time survived, the
/// enemies killed, the level reached, the skills held with their levels, and the damage each skill
/// dealt as a bar chart. Filled once as the panel opens.
/// </summary>
public sealed class RunSummaryView : Behaviour
{
    public UiLabel? timeValue;
    public UiLabel? killsValue;
    public UiLabel? levelValue;
    public List<UiImage> skillIcons = new();
    public List<UiLabel> skillLevels = new();
    public List<GameObject> damageRows = new();
    public List<UiImage> damageIcons = new();
    public List<UiImage> damageBars = new();
    public List<UiLabel> damageValues = new();

    /// <summary>The figures of the run that just ended: its statistics, or what the game itself shows where none were gathered.</summary>
    public static RunFigures? Figures(World world)
    {
        if (GameManager.Current is not { } gm)
        {
            return null;
        }

        var figures = new RunFigures { Level = gm.playerLevel };
        var held = new Dictionary<int, SkillData>();
        foreach (SkillData s in gm.SkillDataBase)
        {
            held[s.ID] = s;
        }

        if (RunStats.Current?.Ended is { } run)
        {
            figures.Seconds = run.SecondsSurvived;
            figures.Kills = run.TotalKills;
            figures.Level = run.PlayerLevel;
            foreach (HeldSkill h in run.Skills)
            {
                if (held.TryGetValue(h.Id, out SkillData? skill))
                {
                    figures.Skills.Add((skill, h.Level - 1));
                }
            }

            foreach (SourceDamage d in run.Damage)
            {
                figures.Damage[d.Source] = d.Damage;
            }

            return figures;
        }

        if (UIManager.Current?.PlayerHP?.GameObject.GetComponent<HudReadout>() is { } hud)
        {
            figures.Seconds = hud.BattleSeconds;
        }

        if (gm.player is { } ship)
        {
            foreach (SkillData s in ship.holdSkills)
            {
                figures.Skills.Add((s, s.level));
            }
        }

        return figures;
    }

    protected override void OnActivate()
    {
        RunFigures? f = Figures(Live);
        if (f is null)
        {
            return;
        }

        Set(timeValue, HudReadout.Clock(f.Seconds));
        Set(killsValue, f.Kills is { } k ? k.ToString(CultureInfo.InvariantCulture) : "-");
        Set(levelValue, f.Level.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < skillIcons.Count; i++)
        {
            bool held = i < f.Skills.Count;
            skillIcons[i].GameObject.SetActive(held);
            if (held)
            {
                skillIcons[i].Sprite = f.Skills[i].Skill.UIImage;
                Set(i < skillLevels.Count ? skillLevels[i] : null, "Lv " + (f.Skills[i].Level + 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        // The damage chart: the held skills by damage dealt, the largest bar full.
        var rows = f.Skills.Select(s => (s.Skill, Damage: f.DamageOf(s.Skill))).Where(r => r.Damage > 0).OrderByDescending(r => r.Damage).ToList();
        double most = rows.Count > 0 ? rows[0].Damage : 0;
        for (int i = 0; i < damageRows.Count; i++)
        {
            bool shown = i < rows.Count;
            damageRows[i].SetActive(shown);
            if (!shown)
            {
                continue;
            }

            damageIcons[i].Sprite = rows[i].Skill.UIImage;
            damageBars[i].Fill = most > 0 ? (float)(rows[i].Damage / most) : 0f;
            Set(damageValues[i], ((long)Math.Round(rows[i].Damage)).ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
