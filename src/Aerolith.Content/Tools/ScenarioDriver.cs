using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Content.Tools;

/// <summary>
/// The game booted headless for one screen state: a fixed seed, a scratch data folder of its own
/// (deleted on dispose, never the player's) and a clock that says what the date is. It plays the
/// way a player does (clicks and drags through the real pointer routing, the game's own level-up
/// choices); where a state needs a long run to come about, it sets the run up directly.
/// </summary>
public sealed class ScenarioDriver : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The date the game believes it is at boot; records made later may move it on.</summary>
    public static readonly DateTime StartDate = new(2024, 3, 9, 12, 0, 0);

    private readonly string dataDirectory;
    private readonly GameContent content;
    private readonly int seed;
    private readonly Language shown;

    private ScenarioDriver(GameContent content, int seed, string language, Language shown, string dataDirectory)
    {
        this.content = content;
        this.seed = seed;
        this.shown = shown;
        this.dataDirectory = dataDirectory;
        Language = language;
        Session = Start();
    }

    /// <summary>The game as it runs now (a new one after <see cref="Relaunch"/>).</summary>
    public GameSession Session { get; private set; }

    public World World => Session.World;

    /// <summary>The code of the language the interface is shown in ("zh", "en"); the data folder keeps none.</summary>
    public string Language { get; }

    /// <summary>The local date and time the game reads (score records carry it).</summary>
    public DateTime Today { get; set; } = StartDate;

    public GameManager Gm => GameManager.instance;

    public UIManager Ui => UIManager.instance;

    /// <summary>The ship of the battle; fails before one exists.</summary>
    public PlayerController Ship => Gm.player ?? throw new ScenarioException("there is no ship: the battle has not started");

    /// <summary>
    /// Boots the game to its menu. The catalogue records shared by every world made from
    /// <paramref name="content"/> carry run state, so they are put back as loaded first: a state
    /// then looks the same whatever was drawn before it.
    /// </summary>
    public static ScenarioDriver Boot(GameContent content, int seed, string language)
    {
        if (!ScreenStates.Languages.Contains(language) || TextTable.Parse(language) is not { } shown)
        {
            throw new ArgumentException($"the interface has no language '{language}' (it has: {string.Join(", ", ScreenStates.Languages)})", nameof(language));
        }

        string dir = Path.Combine(Path.GetTempPath(), "aerolith-scenario-" + Guid.NewGuid().ToString("N"));
        return new ScenarioDriver(content, seed, language, shown, dir);
    }

    /// <summary>Quits the game and starts it again on the same data folder, as a player's next launch.</summary>
    public void Relaunch()
    {
        GameManager.ForgetSingletons();
        Session = Start();
    }

    /// <summary>Runs frames of 1/60 s; fails if any callback threw.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Through the session, as the window does: a replay asked for from the ranking plays.
            Session.Frame(FrameSeconds);
        }

        if (World.Log.ExceptionCount > 0)
        {
            throw new ScenarioException("the game logged an exception: " + World.Log.FirstException);
        }
    }

    /// <summary>Runs game seconds (as frames of 1/60 s of real time).</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after <paramref name="limit"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, int limit = 600)
    {
        for (int i = 0; i < limit && !condition(); i++)
        {
            Run(1);
        }

        if (!condition())
        {
            throw new ScenarioException($"{what} did not happen within {limit} frames");
        }
    }

    /// <summary>A press and release at the centre of a widget, then two frames.</summary>
    public void Click(Widget widget)
    {
        World.Ui.Layout();
        Vector2 at = widget.Rect.Center;
        World.Input.ReportPointerMove(at);
        World.Input.ReportPointerDown(at);
        World.Input.ReportPointerUp(at);
        Run(2);
    }

    /// <summary>Clicks the shown button whose caption or object name is <paramref name="name"/>.</summary>
    public void Click(string name) => Click(Button(name));

    /// <summary>Clicks the widget at a path of object names (see <see cref="Find"/>).</summary>
    public void ClickAt(string path) => Click(Find(path) ?? throw new ScenarioException($"there is no widget {path}"));

    public void Click(GameObject widgetObject) =>
        Click(widgetObject.GetComponent<Widget>() ?? throw new ScenarioException($"'{widgetObject.Name}' has no widget to click"));

    /// <summary>A key pressed and let go, then two frames.</summary>
    public void Press(Key key)
    {
        World.Input.TapKey(key);
        Run(2);
    }

    /// <summary>A pad button pressed and let go, then two frames.</summary>
    public void PressPad(PadButton button)
    {
        World.Input.TapPadButton(button);
        Run(2);
    }

    /// <summary>Presses at one design-screen point, moves to another in <paramref name="steps"/> frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        World.Input.ReportPointerMove(from);
        World.Input.ReportPointerDown(from);
        Run(1);
        for (int i = 1; i <= steps; i++)
        {
            World.Input.ReportPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Run(1);
        }

        World.Input.ReportPointerUp(to);
        Run(2);
    }

    /// <summary>A text of the game's (given in Chinese) in the language shown.</summary>
    public string Text(string chinese) => World.Translations[chinese];

    /// <summary>The first shown button whose caption or object name is <paramref name="name"/>.</summary>
    public UiButton Button(string name)
    {
        World.Ui.Layout();
        foreach (Widget w in World.Ui.Widgets)
        {
            if (w is UiButton b && (b.GameObject.Name == name || b.GameObject.GetComponentInChildren<UiLabel>()?.Text == name))
            {
                return b;
            }
        }

        throw new ScenarioException($"no button '{name}' is shown");
    }

    /// <summary>
    /// A widget of the interface by its path of object names from the interface's root, such as
    /// "MainPanel/Start/Caption"; "Name#2" is the third child of that name. A path that begins with
    /// "PlaybackBar/" is looked for in the playback bar drawn over a replay being watched. Null when there is none.
    /// </summary>
    public Widget? Find(string path)
    {
        Transform? at = Ui.Transform;
        const string bar = "PlaybackBar/";
        if (path.StartsWith(bar, StringComparison.Ordinal))
        {
            if (Session.Replays.Bar is not { } playback)
            {
                return null;
            }

            at = playback.Transform;
            path = path[bar.Length..];
        }

        foreach (string part in path.Split('/'))
        {
            string name = part;
            int index = 0;
            int hash = part.LastIndexOf('#');
            if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), out int n))
            {
                name = part[..hash];
                index = n;
            }

            at = NthChild(at, name, index);
            if (at is null)
            {
                return null;
            }
        }

        return at.GameObject.GetComponent<Widget>();
    }

    /// <summary>From the menu into the battle through the start control; the director spawns when <paramref name="spawning"/>.</summary>
    public void StartBattle(bool spawning)
    {
        Click("Start");
        RunUntil(() => World.Scenes.Active.Index == 1 && Gm.create, "the battle's start", 240);
        Gm.create = spawning;
        Run(2);
    }

    /// <summary>From the menu into a battle of <paramref name="mode"/>, through the choice of modes.</summary>
    public void StartBattleIn(string mode, bool spawning)
    {
        Click("Modes");
        Click("Mode_" + mode);
        RunUntil(() => World.Scenes.Active.Index == 1 && Gm.create, "the battle's start", 240);
        Gm.create = spawning;
        Run(2);
    }

    /// <summary>Stores finished runs with these scores, a day apart, through the game's own record keeping.</summary>
    public void StoreRuns(params int[] scores)
    {
        int keep = Gm.score;
        for (int i = 0; i < scores.Length; i++)
        {
            Gm.score = scores[i];
            Gm.SaveTheScore();
            Today = Today.AddDays(1);
        }

        Gm.score = keep;
    }

    /// <summary>Takes a new skill (by catalogue number) as the level-up choice does; a held one is never offered.</summary>
    public void TakeSkill(int id)
    {
        SkillData skill = Gm.allSkillData.Find(s => s.ID == id && !Ship.holdSkills.Contains(s))
            ?? throw new ScenarioException($"skill {id} is not on offer (held already, or not in the catalogue)");
        Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.getASkill });
        Run(1);
    }

    /// <summary>Upgrades a held skill to its top level, one level-up choice at a time.</summary>
    public void MaxOut(SkillData skill)
    {
        while (skill.level < skill.MaxLevel - 1)
        {
            Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp });
        }

        Run(1);
    }

    /// <summary>Fills the experience bar and waits for the level-up panel it brings up.</summary>
    public void LevelUp()
    {
        Gm.AddEXP(Gm.NeededEXP - Gm.PlayerEXP + 0.001f);
        RunUntil(() => Ui.LevelUpPanel is { ActiveSelf: true }, "the level-up panel", 240);
        Run(2);
    }

    /// <summary>Keeps the ship from harm (hits are refused, as during a revive's invulnerability).</summary>
    public void Shield()
    {
        Ship.unbeatable = true;
        Ship.unbeatableTimer = 1e6f;
    }

    private GameSession Start()
    {
        GameManager template = content.GameManager.GetComponent<GameManager>()
            ?? throw new ScenarioException("the content has no game manager");
        foreach (SkillData skill in template.SkillDataBase)
        {
            skill.level = 0;
            skill.timer = 0f;
            skill.isUsing = false;
            skill.usingNum = 0;
        }

        GameSession session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            Now = () => Today,
            Content = content,
            Language = shown,
        });
        for (int i = 0; i < 2; i++)
        {
            session.World.Frame(FrameSeconds);
        }

        return session;
    }

    public void Dispose()
    {
        GameManager.ForgetSingletons();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static Transform? NthChild(Transform parent, string name, int index)
    {
        foreach (Transform child in parent.Children)
        {
            if (child.GameObject.Name == name && !child.GameObject.IsDestroying && index-- == 0)
            {
                return child;
            }
        }

        return null;
    }
}
