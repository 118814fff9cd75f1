/*
 * Turns one level-up offer into an icon and texts, and passes a click on to the UIManager. The
 * manager sets thedata and then calls Init, which handles the offers without a skill first and
 * otherwise builds the texts from the skill record. For an upgrade, Describe compares the
 * per-level lists and returns Chinese parts, which Shown translates one by one. ChoiceTheSkill
 * hands the same thedata to ChoiceASkill.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Aerolith.Player;

namespace Aerolith.UI;

/// <summary>One offer button of the level-up panel.</summary>
public sealed class LevelUpButton : Behaviour
{
    public LevelUpData? thedata = new();
    public UiLabel? myText;
    public UiLabel? otherText;
    public UiLabel? Text3;
    private Color InitColor = Color.White;

    /// <summary>The button's own picture (the offer's icon).</summary>
    public UiImage? image;

    protected override void OnCreate()
    {
        if (otherText is not null)
        {
            // Kept so that Init can restore the label's own colour after an empty description has
            // turned it red.
            InitColor = otherText.Color;
        }
    }

    /// <summary>Shows <see cref="thedata"/> on the button, or hides the button when there is none.</summary>
    public void Init()
    {
        // A button is reused for later offers and each branch below fills only some labels, so the
        // old texts are cleared first.
        SetText(myText, string.Empty);
        SetText(otherText, string.Empty);
        SetText(Text3, string.Empty);
        if (thedata is null)
        {
            // PlayerLevelUP activates the button again before its next Init, so hiding it here
            // lasts only for this set of offers.
            GameObject.SetActive(false);
            return;
        }

        UIManager? ui = UIManager.Current;
        // These three kinds carry no skill, so they must return before the null check below, which
        // would leave the button blank.
        switch (thedata.theType)
        {
            case LevelUpType.getScore:
                SetText(Text3, Tr("增加分数"));
                SetImage(ui?.LevelScore);
                return;
            case LevelUpType.Recover:
                SetText(Text3, Tr("回复生命"));
                SetImage(ui?.LevelHP);
                return;
            case LevelUpType.damage:
                SetText(Text3, Tr("召唤飞弹"));
                SetImage(ui?.LevelAttack);
                return;
        }

        SkillData? skill = thedata.theSkillData;
        if (skill is null)
        {
            return;
        }

        SetImage(skill.LevelUpUIImage);
        bool isNew = thedata.theType == LevelUpType.getASkill;
        SetText(myText, Tr(isNew ? "获得技能：" : "升级技能：") + Tr(skill.Name));
        string description = isNew ? Tr(skill.Info) : Shown(Describe(skill));
        if (otherText is null)
        {
            return;
        }

        if (description.Length == 0)
        {
            otherText.Text = Tr("无内容");
            otherText.Color = Color.Red;
        }
        else
        {
            otherText.Text = description;
            otherText.Color = InitColor;
        }
    }

    /// <summary>The click handler.</summary>
    public void ChoiceTheSkill()
    {
        if (thedata is not null)
        {
            UIManager.Current?.ChoiceASkill(thedata);
        }
    }

    /// <summary>What the next level of <paramref name="skill"/> improves, in a fixed order, joined by two spaces.</summary>
    public static string Describe(SkillData skill)
    {
        // Levels are 0-based: entry l belongs to the present level and l + 1 to the one on offer.
        int l = skill.level;
        var parts = new List<string>(12);
        if (Gain(skill.Damage, l) > 0.001f)
        {
            parts.Add(skill.ID == 115 ? "回复提升" : "伤害提升");
        }

        // CD improves by falling, so the subtraction runs the other way round: from 2 to 1.5 gives
        // 0.5 and adds the part.
        if (SkillData.At(skill.CD, l) - SkillData.At(skill.CD, l + 1) > 0.001f)
        {
            parts.Add("CD加快");
        }

        if (Gain(skill.Duration, l) > 0.001f)
        {
            parts.Add("持续时间提升");
        }

        if (Gain(skill.Speed, l) > 0.001f)
        {
            parts.Add("速度提升");
        }

        if (SkillData.At(skill.Num, l + 1) - SkillData.At(skill.Num, l) > 0)
        {
            parts.Add("数量提升");
        }

        if (Gain(skill.Range, l) > 0.001f)
        {
            parts.Add("范围提升");
        }

        if (Gain(skill.AngleSpeed, l) > 0.001f)
        {
            parts.Add("转向速度提升");
        }

        // From here on, each entry is itself the bonus ChoiceASkill applies on reaching that
        // level, so the next entry is tested alone and not as a difference.
        if (SkillData.At(skill.addSpeed, l + 1) > 0.001f)
        {
            // For skill 111, ChoiceASkill adds this list to MissP instead of the ship's moveSpeed,
            // hence the different wording.
            parts.Add(skill.ID == 111 ? "闪避增加" : "移速增加");
        }

        if (SkillData.At(skill.addHealth, l + 1) > 0.001f)
        {
            parts.Add("生命上限提升");
        }

        if (SkillData.At(skill.addDamage, l + 1) > 0.001f)
        {
            parts.Add("伤害提升");
        }

        if (SkillData.At(skill.addExp, l + 1) > 0.001f)
        {
            parts.Add("经验提升");
        }

        if (SkillData.At(skill.hitSpeed, l + 1) > 0.001f)
        {
            parts.Add("攻速提升");
        }

        return string.Join("  ", parts);
    }

    /// <summary>A text of the game's in the language shown.</summary>
    private string Tr(string chinese) => Live.Translations[chinese];

    /// <summary>A description of improvements, each part in the language shown.</summary>
    private string Shown(string description)
    {
        if (Live.Translations.Language == Platform.Services.Language.Chinese || description.Length == 0)
        {
            return description;
        }

        // The separator must match the two spaces Describe joins with, because each part is looked
        // up as a translation key of its own.
        string[] parts = description.Split("  ");
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = Tr(parts[i]);
        }

        return string.Join("  ", parts);
    }

    /// <summary>
    /// Entries 10 and 12 give 2. If a list of positive values ends at l, the missing entry reads 0
    /// and the result is negative, so no improvement is listed.
    /// </summary>
    private static float Gain(List<float> list, int l) => SkillData.At(list, l + 1) - SkillData.At(list, l);

    private static void SetText(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void SetImage(Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}
