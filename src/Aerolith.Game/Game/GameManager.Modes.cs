namespace Aerolith.Game;

/// <summary>The mode a run is played in: its tuning taken in at the battle start, its board, its spawn director.</summary>
public sealed partial class GameManager
{
    private ModeCatalogue? modes;
    private string mode = ModeIds.Classic;

    // The spawn director of the mode being played, or null for the game's own.
    private ISpawnDirector? director;

    /// <summary>The modes the game offers; without content, Classic alone with the values this game manager holds.</summary>
    public ModeCatalogue Modes
    {
        get => modes ??= new ModeCatalogue(ModeTuning.Of(this), ContentHash);
        set => modes = value;
    }

    /// <summary>
    /// The mode the next battles are played in (the menu sets it before the start; it stays for
    /// restarts). Setting it loads that mode's board; an id the game has no mode of is refused.
    /// </summary>
    public string Mode
    {
        get => mode;
        set
        {
            if (Modes.Find(value) is null)
            {
                throw new ArgumentException($"the game has no mode '{value}'", nameof(value));
            }

            if (value == mode)
            {
                return;
            }

            mode = value;
            if (Exists && !WatchingReplay)
            {
                LoadData();
            }
        }
    }

    /// <summary>The mode being played (or to be played next).</summary>
    public GameMode CurrentMode => Modes.Find(mode) ?? Modes.Classic;

    /// <summary>The spawn director of this run's mode, or null while the game's own spawns.</summary>
    public ISpawnDirector? Director => director;

    /// <summary>The score records file of the mode being played, under the data folder.</summary>
    private string RecordsPath => CurrentMode.RecordsFile;

    /// <summary>The ship's frames in each livery (the content's art kit paints them); a livery not here is worn as the ship's own.</summary>
    public List<LiveryFrames> liveryFrames = new();

    /// <summary>Paints the new ship in the livery chosen in the settings, if it is unlocked: the frames change, nothing else (not the hit box).</summary>
    private void WearLivery(Player.PlayerController ship)
    {
        string worn = Menus.PlayerPreferences.Current is { } p ? Menus.SettingsScreen.Worn(p) : Liveries.Own;
        if (worn == Liveries.Own || liveryFrames.Find(f => f.Livery == worn) is not { } frames)
        {
            return;
        }

        ship.MId = frames.Mid;
        ship.Left = frames.Left;
        ship.Right = frames.Right;
        if (ship.display is { } display)
        {
            display.Sprite = frames.Mid;
        }
    }

    /// <summary>Takes in the mode's tuning values; the battle start does this before the ship is made.</summary>
    private void TakeModeTuning()
    {
        if (Daily is not null && mode != ModeIds.Classic)
        {
            // The daily challenge is the same run for every player: always Classic, on Classic's board.
            Log.Info($"a daily challenge is played in Classic, not in the mode '{mode}'");
            Mode = ModeIds.Classic;
        }

        ModeTuning t = CurrentMode.Tuning;
        initLevel = t.InitLevel;
        levelUpCD = t.LevelUpCD;
        MaxHp = t.MaxHp;
        createCDMax = t.CreateCDMax;
        createCDB = t.CreateCDB;
        createCDMin = t.CreateCDMin;
        maxEnemyNum = t.MaxEnemyNum;
        Enemy209Num = t.Enemy209Num;
    }

    /// <summary>Makes this run's spawn director, if its mode has one of its own.</summary>
    private void BeginDirector()
    {
        director = CurrentMode.Director?.Invoke();
        director?.Begin(this);
    }

    /// <summary>One frame of spawning: the mode's director, or the game's own.</summary>
    private void SpawnFrame()
    {
        if (director is { } d)
        {
            d.Frame(this);
        }
        else
        {
            CreateControl();
        }
    }
}
