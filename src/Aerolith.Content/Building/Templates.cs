/*
 * Turns the loaded data, sprites and sounds into templates for the game's objects, so tuning
 * values and asset names meet here. The constructor stores its three sources and then builds the
 * templates that are kept as properties. The manager, music, camera, background and battle starter
 * are methods instead, and each call makes a new template. Most templates are a name plus a
 * callback that fills in a root object, and those callbacks read the stored sources, the shared
 * ship material and, for music, the kept enemy death sound.
 */
using System.Numerics;
using Aerolith.Content.Art;
using Aerolith.Content.Loading;
using Aerolith.Content.Sound;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.Scenery;
using Aerolith.UI;
using Aerolith.Weapons;

namespace Aerolith.Content.Building;

/// <summary>The object templates of the game, built from the data and the art and sound kits.</summary>
internal sealed class Templates
{
    public Templates(ArtKit art, SoundKit sound, GameData data)
    {
        // The sources and materials come before the Build calls because the builders' callbacks
        // read Art, Sound, Data and ShipDamage. Keep that order, so that it does not matter when a
        // template runs its callback.
        Art = art;
        Sound = sound;
        Data = data;
        HitFlash = new Material("HitFlash", MaterialKind.Flash, Color.White, 0.85f);
        // A hit lights the ship up rather than reddening it, so it never melts into the red overlay.
        ShipDamage = new Material("ShipDamage", MaterialKind.Flash, Color.FromHex(0xFFF0F4), 0.45f);

        FloatPoint = BuildFloatPoint();
        Explosion = BuildExplosion();
        EnemyDied = BuildSound("EnemyDied", "sfx_enemy_died", SoundMix.Volume("sfx_enemy_died"));
        Click = BuildSound("Click", "sfx_click", SoundMix.Volume("sfx_click"));
        LevelPip = BuildPip();
        SlotBurst = BuildSlotBurst();
        RankRow = BuildRankRow();
        Ship = BuildShip();
    }

    public ArtKit Art { get; }

    public SoundKit Sound { get; }

    public GameData Data { get; }

    public Material HitFlash { get; }

    public Material ShipDamage { get; }

    public Template FloatPoint { get; }

    public Template Explosion { get; }

    public Template EnemyDied { get; }

    public Template Click { get; }

    public Template LevelPip { get; }

    public Template SlotBurst { get; }

    public Template RankRow { get; }

    public Template Ship { get; }

    /// <summary>
    /// Returns the new display so a caller can go on to change it, as the explosion does with its
    /// material, or hand it to another component, as the ship does. Leaving out the colour gives
    /// white.
    /// </summary>
    public static SpriteDisplay Sprite(GameObject o, Sprite sprite, Vector2 size, int order, Color? color = null)
    {
        return o.AddComponent(new SpriteDisplay { Sprite = sprite, Size = size, SortingOrder = order, Color = color ?? Color.White });
    }

    /// <summary>
    /// The ship comes in as an argument rather than from the Ship property, so the caller decides
    /// which template the manager gets as its player prefab.
    /// </summary>
    public Template GameManager(Template ship)
    {
        GameData d = Data;
        return new Template("GameManager", root =>
        {
            // The livery frames leave out the first entry of Liveries.All, so code that looks up a
            // livery by id must expect no entry for that one. Each other livery needs its mid,
            // left and right sprites under the names that Liveries.SpriteName yields.
            root.AddComponent(new GameManager
            {
                initLevel = d.InitLevel,
                levelUpCD = d.LevelUpCD,
                playerPrefab = ship,
                MaxHp = d.MaxHp,
                createCDMax = d.CreateCDMax,
                createCDB = d.CreateCDB,
                createCDMin = d.CreateCDMin,
                maxEnemyNum = d.MaxEnemyNum,
                Enemy209Num = d.Enemy209Num,
                playerWide = d.PlayerWide,
                TopLength = d.TopLength,
                DeadArea = d.DeadArea,
                levelUPA1 = d.LevelUPA1,
                levelUPQ = d.LevelUPQ,
                liveryFrames = [.. Liveries.All.Skip(1).Select(l => new LiveryFrames(
                    l.Id,
                    Art.Get(Liveries.SpriteName("ship_mid", l.Id)),
                    Art.Get(Liveries.SpriteName("ship_left", l.Id)),
                    Art.Get(Liveries.SpriteName("ship_right", l.Id))))],
            });

            // The run's statistics and history ride on the singleton, so they outlive every scene.
            root.AddComponent(new RunStats());
        });
    }

    public Template Music() => new("BGMManager", root =>
    {
        // The factors 2 and 0.5 cancel out, so the volume equals BGMManager.MusicLoudness.
        root.AddComponent(new AudioPlayer { Clip = Sound.Get("music_menu"), Loop = true, PlayOnActivate = true, Volume = 2f * 0.5f * BGMManager.MusicLoudness, Bus = AudioBus.Music });
        root.AddComponent(new BGMManager { DefaultBGM = Sound.Battle[0][0], EnemyDied = EnemyDied });
        // The tiers are flattened in order, and the variant count is taken from the first tier
        // alone. With equal tiers of n, variant v of tier t sits at t * n + v: for n = 3, tier 2
        // variant 1 is at index 7. A tier of another length would shift all those after it.
        root.AddComponent(new BattleScore { sections = [.. Sound.Battle.SelectMany(tier => tier)], variants = Sound.Battle[0].Count, bossSections = [.. Sound.Bosses] });
        root.AddComponent(new SoundListener
        {
            enemyHit = Cue("sfx_hit"),
            shipHit = Cue("sfx_player_hit"),
            lowHealth = Cue("sfx_low_health"),
            dodge = Cue("sfx_dodge"),
            levelUp = Cue("sfx_levelup"),
            revive = Cue("sfx_revive"),
            newBest = Cue("sfx_new_best"),
            achievement = Cue("sfx_achievement"),
            focusMove = Cue("sfx_focus"),
            confirm = Cue("sfx_confirm"),
            back = Cue("sfx_back"),
            pickupLevel = Cue("sfx_pickup"),
            pickupHeal = Cue("sfx_pickup_heal"),
            pickupMissiles = Cue("sfx_pickup_missiles"),
            deathSting = Cue("sting_death"),
            resultSting = Cue("sting_result"),
        });
    });

    /// <summary>The first section of the battle score, which the battle scene starts with.</summary>
    public string BattleMusic => Sound.Battle[0][0].Name;

    /// <summary>
    /// Clip and volume are looked up by the same name, so a cue cannot be paired with another
    /// clip's level.
    /// </summary>
    private SoundCue Cue(string clip) => new() { clip = Sound.Get(clip), volume = SoundMix.Volume(clip) };

    /// <summary>
    /// The name must be one that Sound.Get knows; BattleMusic supplies such a name for the battle
    /// scene.
    /// </summary>
    public Template Camera(string music) => new("Main Camera", root =>
    {
        // A half height of 9 shows 18 world units from top to bottom. On a 1080 x 1920 screen that
        // is 18 * 1080 / 1920 = 10.125 units across, which the background's minimum width has to
        // cover.
        root.AddComponent(new Camera2D { HalfHeight = 9f, Background = Color.FromHex(0x050816) });
        root.AddComponent(new MainCamera());
        root.AddComponent(new SceneMusic { clip = Sound.Get(music) });
    });

    /// <summary>Two tiles under one parent that scroll down and leapfrog each other.</summary>
    public Template Background() => new("Background", root =>
    {
        string[] tiles = ["bg_tile_a", "bg_tile_b"];
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = new GameObject("Tile" + i);
            tile.Transform.SetParent(root.Transform, keepWorld: false);
            // The first tile sits at 0 and the second one tile length above it. BackReset is given
            // the same length, so spacing and reset distance must change together.
            tile.Transform.LocalPosition = new Vector3(0f, i * Data.TileLength, 0f);
            Sprite sprite = Art.Get(tiles[i]);
            // The cast keeps this from being an integer division, which would give 0 for any image
            // taller than it is wide.
            float aspect = sprite.Image.Width / (float)sprite.Image.Height;
            // The width follows the image's aspect but is at least 10.4: a length of 18 and an
            // aspect of 0.5 give 9, which is raised to 10.4 and stretches the picture sideways.
            // The extra 0.02 of height makes neighbouring tiles overlap, hiding a seam between
            // them.
            Sprite(tile, sprite, new Vector2(MathF.Max(10.4f, Data.TileLength * aspect), Data.TileLength + 0.02f), -100);
            tile.AddComponent(new BackMove { speed = Data.BackgroundSpeed });
            tile.AddComponent(new BackReset { lenth = Data.TileLength });
        }
    });

    public static Template BattleStarter() => new("InitBattleScene", root => root.AddComponent(new InitBattleScene()));

    private Template BuildShip() => new("Player", root =>
    {
        root.Tag = "Player";
        // This layer decides what the ship can touch: Layers.Apply pairs it with enemies, enemy
        // shots and items only.
        root.Layer = Layers.Player;
        Sprite mid = Art.Get("ship_mid");
        // The ship is the world's foreground: nothing of the interface's overlays is drawn over it.
        SpriteDisplay display = Sprite(root, mid, new Vector2(1.25f, 1.25f), DrawLayers.Foreground + 20);
        // The collider is 0.64 across against a drawn size of 1.25, so shots can cross the outer
        // part of the picture without a hit.
        root.AddComponent(new CircleCollider2D { Radius = 0.32f });
        // The three poses share one normal and one damage material, so a change to ShipDamage
        // shows in all of them. The controller gets the very display added above.
        root.AddComponent(new PlayerController
        {
            moveSpeed = Data.MoveSpeed,
            Item903BulletNum = Data.Item903BulletNum,
            MId = mid,
            Left = Art.Get("ship_left"),
            Right = Art.Get("ship_right"),
            Midmt = Material.Default,
            LeftMt = Material.Default,
            RightMt = Material.Default,
            MidDamage = ShipDamage,
            LeftDamage = ShipDamage,
            RightDamage = ShipDamage,
            display = display,
        });
    });

    private Template BuildFloatPoint() => new("FloatPoint", root =>
    {
        root.AddComponent(new WorldText { Text = string.Empty, Size = 0.5f, Color = Color.FromHex(0xFFFBE6), Outline = new Color(0.12f, 0.02f, 0.0f, 1f), SortingOrder = 200 });
        root.AddComponent(new FloatPoint { lifeTime = Data.PopupSeconds });
    });

    private Template BuildExplosion() => new("Explosion", root =>
    {
        var frames = new List<Sprite>();
        for (int i = 0; i < 6; i++)
        {
            frames.Add(Art.Get("explosion_" + i));
        }

        var display = Sprite(root, frames[0], new Vector2(1.6f, 1.6f), 60);
        display.Material = new Material("Glow", MaterialKind.Additive);
        // The rate spreads the six frames over the effect's lifetime: 0.5 seconds gives 12 frames
        // a second. The 6 must match the loop count above, and the duration must be greater than
        // zero.
        root.AddComponent(new SpriteFrames { frames = frames, framesPerSecond = 6f / Data.ExplosionSeconds });
        root.AddComponent(new VisualEffect { destructionTime = Data.ExplosionSeconds });
    });

    private Template BuildSound(string name, string clip, float volume) => new(name, root =>
    {
        // The sound starts on activation, so spawning the object is all a caller does to play it.
        root.AddComponent(new AudioPlayer { Clip = Sound.Get(clip), Volume = volume, PlayOnActivate = true });
        root.AddComponent(new PlayerBulletAudio());
    });

    private Template BuildPip() => new("LevelPip", root =>
        root.AddComponent(new UiImage
        {
            Layout = RectLayout.Centered(11f, 11f),
            Sprite = Art.Get("ui_pip"),
            Color = UiKit.Gold,
            BlocksPointer = false,
        }));

    private Template BuildSlotBurst() => new("LevelUpAnimation", root =>
    {
        root.AddComponent(new UiImage { Layout = RectLayout.Stretch(-10f), Sprite = Art.Get("ui_glow"), Color = UiKit.Gold, BlocksPointer = false });
        root.AddComponent(new LevelUpAnimation { length = 0.6f });
    });

    private Template BuildRankRow() => new("RankRow", root =>
    {
        root.AddComponent(new UiImage { Layout = RectLayout.Stretch(), Sprite = Art.Get("ui_button"), Color = new Color(1f, 1f, 1f, 0.75f), BlocksPointer = true });
        var slot = root.AddComponent(new RankingSlot());
        // The order of these adds sets the indexes in theTexts: place 0, score 1, date 2. Time and
        // level go to RankingRunInfo instead, so they do not shift them.
        slot.theTexts.Add(UiKit.Label("Place", root, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 0f), new Vector2(90f, 96f)), string.Empty, 40f, UiKit.Gold));
        slot.theTexts.Add(UiKit.Label("Score", root, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 0f), new Vector2(200f, 96f)), string.Empty, 42f, UiKit.Text));
        slot.theTexts.Add(UiKit.Label("Date", root, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(500f, 0f), new Vector2(190f, 96f)), string.Empty, 30f, UiKit.Soft));
        // Time and level fill the gap between score and date; the columns run on without overlap
        // at 10, 100, 300, 420 and 500, ending at 690.
        UiLabel time = UiKit.Label("Time", root, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(300f, 0f), new Vector2(120f, 96f)), string.Empty, 34f, UiKit.Text);
        UiLabel level = UiKit.Label("Level", root, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(420f, 0f), new Vector2(80f, 96f)), string.Empty, 34f, UiKit.Gold);
        root.AddComponent(new RankingRunInfo { time = time, level = level });

        // The play control at the row's end, for a run whose replay is kept.
        GameObject play = UiKit.Node("Play", root);
        // Placed from the row's right edge, 110 wide with a margin of 10, so a row narrower than
        // 810 would push it over the date.
        var button = play.AddComponent(new UiButton
        {
            Layout = RectLayout.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(110f, 76f)),
            Sprite = Art.Get("ui_button"),
            PressedSprite = Art.Get("ui_button_pressed"),
            Color = UiKit.Gold,
        });
        UiKit.Label("Caption", play, RectLayout.Stretch(), Aerolith.Menus.PlaybackBar.PlayCaption, 30f, UiKit.Text);
        button.OnClick = slot.PlayReplay;
        slot.play = button;
        // Starts hidden, so a row offers no playback until the button is activated through
        // slot.play.
        play.SetActive(false);
    });
}
