using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Storage;
using Aerolith.Platform.UI;
using Aerolith.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;

namespace Aerolith.Online.Tests;

/// <summary>The ranking server itself on the test host (its own SQLite database, its own verification workers), reached through its in-memory handler.</summary>
public sealed class RealServer : IAsyncDisposable
{
    public const string Address = "http://localhost/";
    public const string DailySecret = "daily secret of the online tests";

    private readonly WebApplication app;

    private RealServer(WebApplication app, string folder)
    {
        this.app = app;
        Folder = folder;
    }

    public string Folder { get; }

    public static async Task<RealServer> Start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-online-server-" + Guid.NewGuid().ToString("N"));
        WebApplication app = ServerApp.Build(["--data", folder, "--workers", "1", "--daily-secret", DailySecret, "--verify-timeout", "90"], adjust: static b => b.WebHost.UseTestServer());
        await app.StartAsync();
        return new RealServer(app, folder);
    }

    public HttpMessageHandler Handler() => app.GetTestServer().CreateHandler();

    /// <summary>Options that reach this server, with short waits between the questions about a sent run.</summary>
    public OnlineOptions Options(TimeProvider? time = null) => new()
    {
        ServerForThisStart = Address,
        Handler = Handler,
        Time = time,
        FirstPoll = TimeSpan.FromMilliseconds(100),
        LongestSleep = TimeSpan.FromMilliseconds(50),
    };

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// A game booted headless in a scratch folder, played through its own controls: the start control,
/// a little battle, then the pause, give-up and confirm controls, so the replay holds every input
/// and plays back to the same end.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));

    public PlayedGame(OnlineOptions? online, int seed = 11, Action<AppFiles>? before = null)
    {
        before?.Invoke(Scratch.Files);
        foreach (Aerolith.Player.SkillData skill in Content.Value.GameManager.GetComponent<GameManager>()?.SkillDataBase ?? new())
        {
            (skill.level, skill.timer, skill.isUsing, skill.usingNum) = (0, 0f, false, 0);
        }

        Session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = Scratch.Folder,
            Seed = seed,
            Content = Content.Value,
            Now = static () => new DateTime(2027, 1, 3, 12, 0, 0),
            OnlineOptions = online,
            DeveloperKeys = false,
        });
        Run(2);
    }

    public Scratch Scratch { get; } = new();

    public GameSession Session { get; }

    public World World => Session.World;

    public OnlineService Online => Session.Online!;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.Frame(Frame);
        }
    }

    /// <summary>Starts a battle (of <paramref name="mode"/>), lets it play for a while, and gives up: the result panel opens and the run ends.</summary>
    public void PlayAndGiveUp(int battleFrames = 240, string mode = ModeIds.Classic)
    {
        if (mode == ModeIds.Classic)
        {
            Click(GameText.Start);
        }
        else
        {
            // Another mode is begun from the choice of modes, as a player begins it.
            Click(GameText.Modes);
            Click("Mode_" + mode);
        }

        for (int i = 0; i < 240 && !(World.Scenes.Active.Index == 1 && GameManager.instance.create); i++)
        {
            Run(1);
        }

        Assert.Equal(1, World.Scenes.Active.Index);
        Run(battleFrames);
        Click(Aerolith.UI.UIManager.instance.SettingButton!.GetComponent<Widget>()!);
        Click(GameText.GiveUp);
        Click(GameText.Confirm);
        Assert.True(Aerolith.UI.UIManager.instance.CountPanel!.ActiveSelf, "the result panel did not open");
    }

    public void Click(string caption)
    {
        World.Ui.Layout();
        Widget button = World.Ui.Widgets.First(w => w is UiButton b && b.GameObject.ActiveInHierarchy && (b.GameObject.Name == caption || b.GameObject.GetComponentInChildren<UiLabel>()?.Text == caption));
        Click(button);
    }

    public void Click(Widget widget)
    {
        World.Ui.Layout();
        Vector2 at = widget.Rect.Center;
        World.Input.ReportPointerDown(at);
        World.Input.ReportPointerUp(at);
        Run(2);
    }

    public void Dispose()
    {
        Session.Online?.Dispose();
        GameManager.ForgetSingletons();
        Scratch.Dispose();
    }
}
