using System.Diagnostics;
using Aerolith.Content.Art;
using Aerolith.Content.Building;
using Aerolith.Content.Loading;
using Aerolith.Content.Sound;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Content;

/// <summary>Everything authored: the checked data, the art and sound kits, and the templates built from them.</summary>
public sealed class GameContent
{
    private GameContent(GameData data, ArtKit art, SoundKit sound, Templates templates, Template ui, Template gameManager, Template music, Template camera, Template battleCamera, Template background)
    {
        Data = data;
        Art = art;
        Sound = sound;
        TemplatesSet = templates;
        Interface = ui;
        GameManager = gameManager;
        Music = music;
        Camera = camera;
        BattleCamera = battleCamera;
        Background = background;
    }

    public GameData Data { get; }

    /// <summary>The English versions of the interface texts, by their Chinese text.</summary>
    public IReadOnlyDictionary<string, string> English { get; private set; } = new Dictionary<string, string>();

    public ArtKit Art { get; }

    public SoundKit Sound { get; }

    public Template Interface { get; }

    public Template GameManager { get; }

    public Template Music { get; }

    /// <summary>The start scene's camera (with the menu music).</summary>
    public Template Camera { get; }

    /// <summary>The battle scene's camera (with the battle music).</summary>
    public Template BattleCamera { get; }

    public Template Background { get; }

    /// <summary>The bar over a replay being watched (put up in a world of its own).</summary>
    public Template PlaybackBar { get; private set; } = null!;

    public Template Ship => TemplatesSet.Ship;

    public Template ClickSound => TemplatesSet.Click;

    /// <summary>The hash of the rule data (<see cref="Loading.DataHash"/>) this content was loaded from.</summary>
    public string DataHash { get; private set; } = string.Empty;

    /// <summary>The modes the game offers (Classic and the presets of Data/modes.json), each with its tuning and its replays' content hash.</summary>
    public ModeCatalogue Modes { get; private set; } = null!;

    /// <summary>How long loading took, in milliseconds, for the start-up log.</summary>
    public long LoadMilliseconds { get; private set; }

    internal Templates TemplatesSet { get; }

    /// <summary>The folder that holds the shipped data files (beside the program).</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// Loads and checks the data, makes the art and sound (or reads them from <paramref name="kits"/>),
    /// and builds the templates. The battle's music is then made in the background, unless
    /// <paramref name="battleMusicLater"/> leaves that to the caller (<see cref="SoundKit.PrepareInBackground"/>).
    /// </summary>
    public static GameContent Load(string? dataFolder, int screenWidth, int screenHeight, bool noVideo, int artSeed = 7, KitCache? kits = null, bool battleMusicLater = false) =>
        Build(
            dataFolder,
            screenWidth,
            screenHeight,
            noVideo,
            Task.Run(() => kits is null ? ArtKit.Create(artSeed) : kits.Art(artSeed)),
            Task.Run(() => kits is null ? SoundKit.Create(artSeed) : kits.Sound(artSeed)),
            battleMusicLater);

    /// <summary>
    /// The content of a game that is never drawn nor heard (a replay being verified, a balance run):
    /// the same data and templates, with sprites that have their sizes but no pixels and clips that
    /// have their lengths but no sound (see <see cref="KitShapes"/>); the battle's music is never made.
    /// The game plays exactly as with <see cref="Load"/>, in a fraction of the time and memory.
    /// </summary>
    public static GameContent LoadHeadless(string? dataFolder, int screenWidth, int screenHeight, bool noVideo = false) =>
        Build(dataFolder, screenWidth, screenHeight, noVideo, Task.FromResult(KitShapes.BareArt()), Task.FromResult(KitShapes.BareSound()), battleMusicLater: true);

    private static GameContent Build(string? dataFolder, int screenWidth, int screenHeight, bool noVideo, Task<ArtKit> art, Task<SoundKit> sound, bool battleMusicLater)
    {
        var clock = Stopwatch.StartNew();
        string folder = dataFolder ?? DefaultDataFolder;
        GameData data = GameData.From(DataFile.Load(Path.Combine(folder, GameData.FileName), GameData.FileName));
        Catalogues catalogues = Catalogues.Load(folder);
        catalogues.CheckItemSprites(art.Result.Contains);
        var templates = new Templates(art.Result, sound.Result, data);
        var combat = new CombatTemplates(templates, catalogues);
        combat.Arm(templates.Ship.GetComponent<Aerolith.Player.PlayerController>()!);
        Template gameManager = templates.GameManager(templates.Ship);
        combat.Stock(gameManager.GetComponent<Aerolith.Game.GameManager>()!);
        StockStages(gameManager.GetComponent<Aerolith.Game.GameManager>()!, folder, templates, combat, catalogues);
        var kit = new UiKit(art.Result);
        Template ui = new InterfaceBuilder(kit, data, templates, catalogues.Items).Build(screenWidth, screenHeight, noVideo);
        var content = new GameContent(
            data,
            art.Result,
            sound.Result,
            templates,
            ui,
            gameManager,
            templates.Music(),
            templates.Camera("music_menu"),
            templates.Camera(templates.BattleMusic),
            templates.Background());
        content.English = EnglishTexts.Load(folder);
        content.PlaybackBar = PlaybackBarBuilder.Build(kit);
        content.DataHash = Loading.DataHash.Of(folder);
        content.Modes = ModePresets.Load(folder, data, content.DataHash);
        content.LoadMilliseconds = clock.ElapsedMilliseconds;
        if (!battleMusicLater)
        {
            _ = sound.Result.PrepareInBackground(); // the battle's music, while the menu is up
        }

        return content;
    }

    /// <summary>Hands the game manager the stage mode's scripts and its bosses' templates.</summary>
    private static void StockStages(Aerolith.Game.GameManager gm, string folder, Templates templates, CombatTemplates combat, Catalogues catalogues)
    {
        string path = Path.Combine(folder, StageScripts.FileName);
        if (!File.Exists(path))
        {
            return;
        }

        DataFile file = DataFile.Load(path, StageScripts.FileName);
        gm.stages.AddRange(StageScripts.From(file, catalogues.Enemies.Select(k => k.Data).ToList()));
        gm.bossPrefabs.AddRange(new BossTemplates(templates, combat.BossShot).Build(StageScripts.Bosses(file)));
    }

    /// <summary>Every text the game can show, for the font's glyph set.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (string s in GameText.All())
        {
            yield return s;
        }
    }
}
