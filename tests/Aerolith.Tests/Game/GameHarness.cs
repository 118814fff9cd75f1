using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>Game tests share static singletons, so they run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}

/// <summary>
/// The whole game, headless, from a seed: it boots to the menu, clicks widgets through the real
/// pointer routing and fails on any exception a callback logged.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame60 = 1f / 60f;

    private static readonly Lazy<GameContent> SharedContent = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));
    private static readonly Lazy<GameContent> NoVideoContent = new(() => GameContent.Load(null, 1080, 1920, noVideo: true));

    public GameHarness(int seed = 1, DateTime? today = null, bool noVideo = false, string? dataDirectory = null, int screenWidth = 1080, int screenHeight = 1920)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "aerolith-game-" + Guid.NewGuid().ToString("N"));
        OwnsDirectory = dataDirectory is null;
        Today = today ?? new DateTime(2024, 3, 9, 12, 0, 0);
        Session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Now = () => Today,
            Content = noVideo ? NoVideoContent.Value : SharedContent.Value,
        });
        Run(2);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public GameLog Log => World.Log;

    public string DataDirectory { get; }

    public DateTime Today { get; set; }

    public GameManager Gm => GameManager.instance;

    public UIManager Ui => UIManager.instance;

    public string RecordsPath => DataDirectory + GameManager.RecordsFile;

    public string SettingsPath => DataDirectory + GameManager.SettingsFile;

    private bool OwnsDirectory { get; }

    /// <summary>Runs frames, then fails if any callback threw.</summary>
    public void Run(int frames, float seconds = Frame60)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(seconds);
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

    /// <summary>From the menu into the battle scene, through the start control.</summary>
    public void StartBattle()
    {
        Click(Button(GameText.Start));
        RunUntil(() => World.Scenes.Active.Index == 1 && Gm.create, 120);
        Run(2);
    }

    public int LiveShips() => World.Objects.Count(o => o.Exists && o.GetComponent<Aerolith.Player.PlayerController>() is not null);

    public void Dispose()
    {
        GameManager.ForgetSingletons();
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
