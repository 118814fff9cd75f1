using System.Collections;
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Game;

/// <summary>
/// The game singleton: scene flow, run reset and teardown, the difficulty clock, spawning,
/// experience, player level and score, item drops and the stored records. Created with the
/// start scene; the first instance persists across scene loads and later copies destroy themselves.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Where the start scene's ship begins.</summary>
    public static readonly Vector3 ShipStart = new(0f, -8f, 0f);

    public int initLevel;
    public bool create;
    public int level;
    public float levelUpCD;
    public int score;
    public SaveDataList allScoreData = new();
    public int reviveNum = 1;
    public Template? playerPrefab;
    public float MaxHp;
    public float createCDMax;
    public float createCDB;
    public float createCDMin;
    public int maxEnemyNum;
    public bool have205;
    public List<Enemy203> Enemy203List = new();
    public List<Enemy209> Enemy209List = new();
    public List<Enemy208> Enemy208List = new();
    public int Enemy209Num = 2;
    public float halfWide;
    public float halfLength;
    public float playerWide;
    public float TopLength;
    public float DeadArea;
    public int Num;
    public float duration;
    public float damageMultiply;
    public float ExpMultiply;
    public float HitSpeedMultiply;
    public float MissP;
    public List<Enemy> enemies = new();
    public PlayerController? player;
    public List<EnemyData> allEnemyData = new();
    internal float createTimer;
    public float PlayerEXP;
    public int playerLevel = 1;
    public float levelUPA1;
    public float[] levelUPQ = [1f];
    public float NeededEXP;
    public List<SkillData> allSkillData = new();
    public List<SkillData> SkillDataBase = new();
    public List<SkillData> passiveSkill = new();
    public Template? skill116Prefab;
    public List<ItemData> allItems = new();
    public Template? Item903Bullet;

    /// <summary>
    /// The developer keys L, K, J and H act. On by default (tests, headless runs); the desktop
    /// program turns them off unless started for development, so a stray key press cannot
    /// restart a run or hand out levels into a ranked score.
    /// </summary>
    public bool developerKeys = true;

    private static GameManager? Instance => Singleton<GameManager>.Running;

    /// <summary>The singleton.</summary>
    public static GameManager instance => Instance ?? throw new InvalidOperationException("The game manager is not running.");

    /// <summary>The singleton, or null before the start scene has made one.</summary>
    public static GameManager? Current => Instance;

    /// <summary>
    /// Lets the running world go, so the accessors read null until a new world's singletons
    /// register (tests and headless runs). Each world holds its own singletons: one made later
    /// never meets the old world's.
    /// </summary>
    public static void ForgetSingletons() => World.LeaveRunning();

    private static UIManager? Ui => UIManager.Current;

    protected override void OnCreate()
    {
        if (!Singleton<GameManager>.Claim(this))
        {
            GameObject.Destroy();
            return;
        }

        Live.KeepAcrossScenes(GameObject);
        halfWide = Live.Screen.Width / 200;
        halfLength = Live.Screen.Height / 200;
        allScoreData = new SaveDataList();
    }

    protected override void OnFirstFrame()
    {
        if (Ui is { } ui)
        {
            float listScale = 2f * halfLength / 19.2f;
            foreach (GameObject o in ui.SetList)
            {
                o.Transform.LocalScale = new Vector3(listScale, listScale, listScale);
            }

            if (ui.PlayerHP is { } hp)
            {
                float hpScale = 2f * halfWide / 7.39f;
                hp.Transform.LocalScale = new Vector3(hpScale, hpScale, hpScale);
            }
        }

        LoadData();
    }

    protected override void OnFrame()
    {
        if (create)
        {
            SpawnFrame();
        }

        if (!developerKeys)
        {
            return;
        }

        if (Input.GetKeyDown(Key.L))
        {
            AddEXP(NeededEXP - PlayerEXP + 0.0001f);
        }

        if (Input.GetKeyDown(Key.K))
        {
            Drop();
        }

        if (Input.GetKeyDown(Key.J))
        {
            startingFromKey = true;
            try
            {
                ReloadThisGame();
            }
            finally
            {
                startingFromKey = false;
            }
        }

        if (Input.GetKeyDown(Key.H))
        {
            for (int i = 0; i < 10; i++)
            {
                AddEXP(NeededEXP);
            }
        }
    }

    /// <summary>Starts the battle start routine on the singleton.</summary>
    public void LoadNextScene() => StartRoutine(LoadBattleScene());

    /// <summary>
    /// The battle start: the battle scene loads in the background while the ship is spawned into
    /// it and the run is reset; the scene switches in on a later frame.
    /// </summary>
    public IEnumerator LoadBattleScene()
    {
        TakeModeTuning();
        BattleStarting();
        SceneLoad load = Live.Scenes.LoadInBackground(1);
        if (player is not null && player.Exists)
        {
            player.GameObject.Destroy();
        }

        player = null;
        if (playerPrefab is not null)
        {
            // Spawned into the incoming scene, so the ship outlives the start scene's unloading.
            GameObject ship = Live.Spawn(playerPrefab, ShipStart, 0f, load.Scene);
            player = ship.GetComponent<PlayerController>();
            if (player is not null)
            {
                WearLivery(player);
            }

            ship.SetActive(false);
        }

        load.AllowActivation = false;
        if (Ui is { } ui)
        {
            ui.isBegin = false;
            ui.MainPanel?.SetActive(false);
            ui.PlayerHP?.GameObject.SetActive(true);
            ui.SettingButton?.SetActive(true);
        }

        if (player is not null)
        {
            player.GameObject.SetActive(true);
        }

        BeginInit();
        while (true)
        {
            if (load.IsDone)
            {
                yield break;
            }

            load.AllowActivation = true;
            yield return null;
        }
    }

    /// <summary>Resets the run.</summary>
    public void BeginInit()
    {
        CancelScheduled();
        Enemy209List.Clear();
        enemies.Clear();
        passiveSkill.Clear();
        Enemy208List.Clear();
        Enemy203List.Clear();
        have205 = false;
        damageMultiply = 0f;
        ExpMultiply = 0f;
        HitSpeedMultiply = 0f;
        MissP = 0f;
        Num = 0;
        duration = 0f;
        level = initLevel;
        score = 0;
        allSkillData.Clear();
        foreach (SkillData s in SkillDataBase)
        {
            allSkillData.Add(s);
        }

        createTimer = 0f;
        PlayerEXP = 0f;
        playerLevel = 1;
        ShipHits = 0;
        if (levelUpCD > 0f)
        {
            ScheduleRepeating(nameof(GameLevelUp), levelUpCD, levelUpCD);
        }

        foreach (SkillData s in SkillDataBase)
        {
            s.level = 0;
            s.isUsing = false;
            s.usingNum = 0;
        }

        Ui?.ExpArea?.ClearForNewRun();
        AddEXP(0f);
        Ui?.SetSkillArea(null);
        Ui?.PlayerHP?.SetScore();
        BeginDirector();
    }

    /// <summary>Tears the run down.</summary>
    public void DataInit()
    {
        reviveNum = 1;
        passiveSkill.Clear();
        enemies.Clear();
        LoadData();
        allSkillData.Clear();
        foreach (SkillData s in SkillDataBase)
        {
            allSkillData.Add(s);
        }

        if (player is not null)
        {
            player.GameObject.Destroy();
            player = null;
        }

        Ui?.CloseAllPanal();
        Ui?.PlayerHP?.GameObject.SetActive(false);
    }

    /// <summary>One tick of the difficulty clock.</summary>
    public void GameLevelUp() => level += 1;

    /// <summary>Restarts the run.</summary>
    public void ReloadThisGame()
    {
        // Nothing is spawned into the scene that is about to go; the new scene's starter switches spawning on.
        create = false;
        RunAbandoned();
        reviveNum = 1;
        BeginInit();
        DataInit();
        StartRoutine(LoadBattleScene());
    }

    /// <summary>Back to the menu.</summary>
    public void ReturnTheBeginScene()
    {
        create = false;
        Daily = null; // back at the menu, the start control plays an ordinary run again
        RunAbandoned();
        Ui?.PlayerHitPanel?.Close();
        DataInit();
        if (Ui is { } ui)
        {
            ui.PlayerHP?.GameObject.SetActive(false);
            ui.MainPanel?.SetActive(true);
            ui.isBegin = true;
        }

        Time.TimeScale = 1f;
        Live.Scenes.Load(0);
    }
}
