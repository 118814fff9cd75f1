using Aerolith.Game;
using Aerolith.Platform.Ads;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.UI;

/// <summary>
/// The interface singleton: every panel and display, the blocking-panel bookkeeping that decides
/// when play resumes, and the death hand-over.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public int maxSkillNum;
    public int levelUpNum;
    public List<LevelUpData> LevelUpWaitingList = new();
    public List<LevelUpButton> levelUpButtonList = new();
    public GameObject? LevelUpPanel;
    public SkillArea? theSkillArea;
    public HPUI? PlayerHP;
    public ExpUI? ExpArea;
    public GameObject? PlayerDiedPanel;
    public GameObject? SettingPanel;
    public GameObject? GiveUpPanel;
    public GameObject? MainPanel;
    public GameObject? SettingButton;
    public GameObject? CountPanel;
    public GameObject? RankPanel;
    public List<GameObject> SetList = new();
    public PlayerHit? PlayerHitPanel;
    public bool isBegin;
    public Template? floatPointPrefab;
    public Template? ExploreParticle;
    public Sprite? LevelAttack;
    public Sprite? LevelHP;
    public Sprite? LevelScore;

    private static UIManager? Instance => Singleton<UIManager>.Running;

    private readonly GameObject?[] blockingPanels = new GameObject?[5];

    /// <summary>The rewarded-video service the revive button asks; set by the content.</summary>
    public IRewardedAds? RewardedAds;

    public static UIManager instance => Instance ?? throw new InvalidOperationException("The interface is not running.");

    public static UIManager? Current => Instance;

    protected override void OnCreate()
    {
        if (!Singleton<UIManager>.Claim(this))
        {
            GameObject.Destroy();
            return;
        }

        Live.KeepAcrossScenes(GameObject);
        if (RewardedAds is not null)
        {
            RewardedAds.Closed += OnRewardedVideoClosed;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this && RewardedAds is not null)
        {
            RewardedAds.Closed -= OnRewardedVideoClosed;
        }
    }

    protected override void OnFirstFrame()
    {
        MainPanel?.SetActive(true);
        isBegin = true;
    }

    /// <summary>The five panels that stop play while one of them is open (one reused array: nothing allocated).</summary>
    private GameObject?[] BlockingPanels()
    {
        blockingPanels[0] = LevelUpPanel;
        blockingPanels[1] = PlayerDiedPanel;
        blockingPanels[2] = SettingPanel;
        blockingPanels[3] = GiveUpPanel;
        blockingPanels[4] = CountPanel;
        return blockingPanels;
    }

    /// <summary>True when none of the five blocking panels is open.</summary>
    public bool CheckPanalAble()
    {
        foreach (GameObject? panel in BlockingPanels())
        {
            if (IsOpen(panel))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Closes one panel; play resumes only when no blocking panel is left open.</summary>
    public void CloseAPanal(GameObject? panel)
    {
        panel?.SetActive(false);
        if (CheckPanalAble())
        {
            Time.TimeScale = 1f;
        }
    }

    public void CloseAllPanal()
    {
        foreach (GameObject? panel in BlockingPanels())
        {
            panel?.SetActive(false);
        }
    }

    /// <summary>Ends the run: every panel closed, the pause button hidden, time stopped, the result shown.</summary>
    public void GameOver()
    {
        CloseAllPanal();
        SettingButton?.SetActive(false);
        Time.TimeScale = 0f;
        CountPanel?.SetActive(true);
    }

    public void SetHP()
    {
        if (GameManager.Current?.player is null)
        {
            Log.Write("玩家不存在");
            return;
        }

        PlayerHP?.SetHP();
    }

    public void PlayerHit() => PlayerHitPanel?.GameObject.SetActive(true);

    /// <summary>The ship's death: the first of a run offers the revive, a later one ends the run.</summary>
    public void PlayerDied()
    {
        SettingButton?.SetActive(false);
        GameManager gm = GameManager.instance;
        gm.reviveNum -= 1;
        if (gm.reviveNum < 0)
        {
            GameOver();
        }
        else
        {
            PlayerDiedPanel?.SetActive(true);
        }

        Time.TimeScale = 0f;
    }

    public void Reload() => GameManager.instance.ReloadThisGame();

    /// <summary>The held-skill row, redrawn for <paramref name="thedata"/> (none at a run's start).</summary>
    public void SetSkillArea(LevelUpData? thedata) => theSkillArea?.Init(thedata);

    /// <summary>The death panel's revive button: the pause button comes back and the video is asked for.</summary>
    public void Revive()
    {
        SettingButton?.SetActive(true);
        RewardedAds?.Show();
    }

    /// <summary>The viewer closed the video: the ship comes back and play resumes.</summary>
    private void OnRewardedVideoClosed()
    {
        GameManager gm = GameManager.instance;
        gm.reviveNum -= 1;
        PlayerDiedPanel?.SetActive(false);
        Time.TimeScale = 1f;
        gm.player?.PlayerRevive();
    }

    private static bool IsOpen(GameObject? panel) => panel is { ActiveSelf: true };
}
