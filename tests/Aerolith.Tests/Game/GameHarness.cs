using System.Collections.Concurrent;
using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>
/// The whole game, headless, from a seed: it boots to the menu, clicks widgets through the real
/// pointer routing and fails on any exception a callback logged.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame60 = 1f / 60f;

    // Loaded content is lent to one harness at a time: the game writes run state into the
    // catalogue records it holds, and the records are put back when the harness is disposed.
    // Game tests run side by side, so as many contents are loaded as run at once.
    private static readonly ConcurrentBag<GameContent> FreeContent = new();
    private static readonly ConcurrentBag<GameContent> FreeNoVideoContent = new();

    private readonly GameContent content;
    private readonly bool noVideo;
    private bool contentReturned;

    public GameHarness(int seed = 1, DateTime? today = null, bool noVideo = false, string? dataDirectory = null, int screenWidth = 1080, int screenHeight = 1920, string? version = null, string? crashReportNotice = null, Language? systemLanguage = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "aerolith-game-" + Guid.NewGuid().ToString("N"));
        OwnsDirectory = dataDirectory is null;
        Today = today ?? new DateTime(2024, 3, 9, 12, 0, 0);
        this.noVideo = noVideo;
        content = (noVideo ? FreeNoVideoContent : FreeContent).TryTake(out GameContent? free) ? free : GameContent.Load(null, 1080, 1920, noVideo);
        Session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Now = () => Today,
            Content = content,
            Version = version,
            CrashReportNotice = crashReportNotice,
            SystemLanguage = systemLanguage,
        });
        GameManager template = Session.Content.GameManager.GetComponent<GameManager>()!;
        records = new RecordSnapshot(template.SkillDataBase.Cast<object>().Concat(template.allEnemyData).Concat(template.allItems));
        Run(2);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public GameLog Log => World.Log;

    public string DataDirectory { get; }

    public DateTime Today { get; set; }

    /// <summary>This game's own singleton (the same as <see cref="GameManager.instance"/> while this game runs).</summary>
    public GameManager Gm => World.Singletons.Get<GameManager>() ?? throw new InvalidOperationException("The game manager is not running.");

    public UIManager Ui => World.Singletons.Get<UIManager>() ?? throw new InvalidOperationException("The interface is not running.");

    public string RecordsPath => DataDirectory + GameManager.RecordsFile;

    public string SettingsPath => DataDirectory + GameManager.SettingsFile;

    private bool OwnsDirectory { get; }

    private readonly RecordSnapshot records;

    /// <summary>Called after every frame the harness runs, with its length (a test that listens renders the sound here).</summary>
    public Action<float>? AfterFrame { get; set; }

    /// <summary>Runs frames, then fails if any callback threw.</summary>
    public void Run(int frames, float seconds = Frame60)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(seconds);
            AfterFrame?.Invoke(seconds);
        }

        Assert.True(Log.ExceptionCount == 0, Log.FirstException);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="limit"/>.</summary>
    public void RunUntil(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i < limit && !condition(); i++)
        {
            Run(1);
        }

        Assert.True(condition(), "the condition never came true");
    }

    /// <summary>Clicks the centre of a widget with a real press and release.</summary>
    public void Click(Widget widget)
    {
        World.Ui.Layout();
        Vector2 at = widget.Rect.Center;
        Tap(at);
    }

    public void Click(GameObject widgetObject) => Click(widgetObject.GetComponent<Widget>() ?? throw new InvalidOperationException($"{widgetObject} has no widget"));

    /// <summary>A press and release at a design-screen point, then two frames.</summary>
    public void Tap(Vector2 at)
    {
        World.Input.ReportPointerDown(at);
        World.Input.ReportPointerUp(at);
        Run(2);
    }

    /// <summary>The first active button whose caption or object name is <paramref name="name"/>.</summary>
    public UiButton Button(string name)
    {
        World.Ui.Layout();
        foreach (Widget w in World.Ui.Widgets)
        {
            if (w is UiButton b && b.GameObject.ActiveInHierarchy && (b.GameObject.Name == name || b.GameObject.GetComponentInChildren<UiLabel>()?.Text == name))
            {
                return b;
            }
        }

        throw new InvalidOperationException($"no active button '{name}'");
    }

    public void Press(Key key)
    {
        World.Input.TapKey(key);
        Run(1);
    }

    /// <summary>Presses and releases keys one frame apart, each in its own frame.</summary>
    public void Press(params Key[] keys)
    {
        foreach (Key key in keys)
        {
            Press(key);
        }
    }

    public void Press(PadButton button)
    {
        World.Input.TapPadButton(button);
        Run(1);
    }

    /// <summary>The control the keys work now, or null.</summary>
    public Widget? Focused => World.Ui.Focus.Focused;

    /// <summary>The caption of the focused control (its object's name when it has none).</summary>
    public string? FocusedName => Focused is { } w ? w.GameObject.GetComponentInChildren<UiLabel>()?.Text is { Length: > 0 } t ? t : w.GameObject.Name : null;

    /// <summary>
    /// From the menu into the battle scene, through the start control. Without
    /// <paramref name="spawning"/> the director is switched off again, so nothing but the test's own
    /// fixtures moves.
    /// </summary>
    public void StartBattle(bool spawning = false)
    {
        Click(Button(GameText.Start));
        RunUntil(() => World.Scenes.Active.Index == 1 && Gm.create, 120);
        Gm.create = spawning;
        Run(2);
    }

    /// <summary>A plain enemy of <paramref name="hp"/> hit points, registered by its first frame.</summary>
    public Aerolith.Enemies.Enemy AddEnemy(System.Numerics.Vector3 at, float hp = 100f)
    {
        GameObject o = World.CreateObject("Enemy");
        o.Tag = "Enemy";
        o.Transform.Position = at;
        var enemy = o.AddComponent(new Aerolith.Enemies.Enemy
        {
            theEnemyData = new Aerolith.Enemies.EnemyData { Name = "fixture", HPWeightA = hp, Speed = [0f, 0f], width = 1f, length = 1f },
        });
        Run(1);
        return enemy;
    }

    public int LiveShips() => World.Objects.Count(o => o.Exists && o.GetComponent<Aerolith.Player.PlayerController>() is not null);

    public void Dispose()
    {
        records.Restore();
        GameManager.ForgetSingletons();
        if (!contentReturned)
        {
            contentReturned = true;
            (noVideo ? FreeNoVideoContent : FreeContent).Add(content);
        }

        if (OwnsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
