using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.Player;

namespace Aerolith.UI;

/// <summary>One held-skill slot: the icon and one pip per level.</summary>
public sealed class SkillSlot : Behaviour
{
    public SkillData? theSkill;
    public UiImage? myImage;
    public GameObject? levelPanel;
    public Template? LevelPrefab;
    public Template? levelUpAnimation;

    /// <summary>Pixels between the centres of two pips.</summary>
    public float pipSpacing = 18f;

    public void Init()
    {
        ClearPips();
        if (theSkill is null)
        {
            myImage?.GameObject.SetActive(false);
            return;
        }

        if (myImage is not null)
        {
            myImage.GameObject.SetActive(true);
            myImage.Sprite = theSkill.UIImage;
        }

        if (levelPanel is null || LevelPrefab is null)
        {
            return;
        }

        int pips = theSkill.level + 1;
        for (int i = 0; i < pips; i++)
        {
            GameObject pip = Live.SpawnChild(LevelPrefab, levelPanel.Transform);
            if (pip.GetComponent<Widget>() is { } w)
            {
                // Pips sit in a row centred on the panel.
                float x = (i - ((pips - 1) / 2f)) * pipSpacing;
                w.OffsetMin += new Vector2(x, 0f);
                w.OffsetMax += new Vector2(x, 0f);
            }
        }
    }

    /// <summary>Clears the pips and plays the level-up animation, which redraws the slot when it ends.</summary>
    public void LevelUpthis()
    {
        ClearPips();
        if (levelUpAnimation is null)
        {
            Init();
            return;
        }

        GameObject anim = Live.SpawnChild(levelUpAnimation, Transform);
        if (anim.GetComponent<LevelUpAnimation>() is { } a)
        {
            a.mySlot = this;
        }
    }

    private void ClearPips()
    {
        if (levelPanel is null)
        {
            return;
        }

        foreach (Transform child in levelPanel.Transform.Children)
        {
            child.GameObject.Destroy();
        }
    }
}
