/*
 * Assembles the whole interface as one object tree and wraps its root in a template. Build creates
 * the UIManager, then calls one method per screen; these make the widgets, bind the buttons to
 * handler components and return the panel or component that the manager keeps. The order of those
 * calls counts: the hit overlay leaves its low-health component in a field for the heads-up
 * display, and the menu creates the settings screen that the pause panel reopens. Screens start
 * inactive and overlap by the sort order of their canvases. Small helpers at the end supply the
 * dim, the focus scope and the top-left layout they share.
 */
using System.Numerics;
using Aerolith.Content.Loading;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Content.Building;

/// <summary>
/// Builds the interface template: the canvas with the menu, the heads-up display, the five blocking
/// panels, the ranking screen, the settings box, the hit overlay and the rewarded-video overlay.
/// </summary>
internal sealed class InterfaceBuilder
{
    /// <summary>
    /// The layouts count in design pixels. The many centres at x = 540 are half of this width
    /// written out, so changing the constant alone would leave those panels off centre.
    /// </summary>
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>Where the menu's start control sits (its centre, design pixels).</summary>
    public static readonly Vector2 StartButtonCentre = new(540f, 1240f);

    /// <summary>The control that opens the choice of modes, beside the start control.</summary>
    public static readonly Vector2 ModesButtonCentre = new(945f, 1240f);

    /// <summary>
    /// Real seconds after a panel that opens by itself during play (level-up, death, result) in which
    /// the keys and the pad do nothing there, so a key pressed or held while steering acts on nothing.
    /// </summary>
    public const float PanelKeyLockSeconds = 0.3f;

    private readonly UiKit kit;
    private readonly GameData data;
    /// <summary>
    /// Source of the pieces that components create at run time: the floating numbers, the
    /// explosion, the level pips, the slot burst and the ranking rows.
    /// </summary>
    private readonly Templates templates;
    /// <summary>
    /// Read by ItemName, which looks up the pickups' names for the controls page.
    /// </summary>
    private readonly IReadOnlyList<Aerolith.Game.ItemData> items;

    public InterfaceBuilder(UiKit kit, GameData data, Templates templates, IReadOnlyList<Aerolith.Game.ItemData> items)
    {
        this.kit = kit;
        this.data = data;
        this.templates = templates;
        this.items = items;
    }

    /// <summary>
    /// Makes the root, fills the UIManager's slots panel by panel and returns the finished tree as
    /// a template. The screen width affects the heads-up display's layout, and noVideo is passed on
    /// to the video overlay.
    /// </summary>
    public Template Build(int screenWidth, int screenHeight, bool noVideo)
    {
        var root = new GameObject("Interface");
        // The base of the stacking order, where a higher number draws over a lower one. Nested
        // canvases place themselves around this 10: hit layer -10, display 5, mode choice and
        // pilot record 15, achievements 16, settings and daily panel 20, bindings and controls 30,
        // name entry 40, video 100, focus ring 200. A new screen needs a number above that of the
        // screen it opens from.
        root.AddComponent(new Canvas { SortOrder = 10 });
        // Created before the panels because several builders write into it, such as the button
        // list of the level-up panel, or bind a button straight to one of its methods, as the
        // death panel does with Revive.
        var ui = root.AddComponent(new UIManager
        {
            maxSkillNum = data.MaxSkillNum,
            levelUpNum = data.LevelUpNum,
            floatPointPrefab = templates.FloatPoint,
            ExploreParticle = templates.Explosion,
            LevelAttack = kit.Art.Get("icon_volley"),
            LevelHP = kit.Art.Get("icon_heal"),
            LevelScore = kit.Art.Get("icon_score"),
        });

        root.AddComponent(new PlayerPreferences());
        // Has to run before BuildHud: it stores the low-health component that BuildHud completes
        // with the hit-point bar. In the other order the null check there would skip the link
        // without an error, and the warning would be left with no bar to work on.
        ui.PlayerHitPanel = BuildHitOverlay(root);
        BuildHud(root, ui, screenWidth);
        ui.SettingButton = BuildPauseButton(root);
        ui.MainPanel = BuildMenu(root, ui);
        ui.LevelUpPanel = BuildLevelUp(root, ui);
        ui.PlayerDiedPanel = BuildDeath(root, ui);
        // The pause panel's Settings button opens the menu's own settings screen through this
        // navigation component, so BuildMenu must already have filled MainPanel.
        ui.SettingPanel = BuildPause(root, ui.MainPanel.GetComponent<MenuNavigation>()!);
        ui.GiveUpPanel = BuildGiveUp(root);
        ui.CountPanel = BuildResult(root);

        // The video overlay draws over everything else: its own canvas above the interface.
        GameObject videoRoot = UiKit.Node("RewardedVideo", root);
        videoRoot.AddComponent(new Canvas { SortOrder = 100 });
        ui.RewardedAds = BuildVideo(videoRoot, noVideo);

        // The keyboard focus ring, above everything, the video included.
        GameObject focusRoot = UiKit.Node("Focus", root);
        focusRoot.AddComponent(new Canvas { SortOrder = 200 });
        GameObject ring = UiKit.Node("FocusRing", focusRoot);
        ring.AddComponent(new UiFocusRing { Sprite = kit.Art.Get("ui_focus"), Layout = RectLayout.Centered(10f, 10f) });
        ring.SetActive(false);

        _ = screenHeight;
        return new Template(root);
    }

    /// <summary>
    /// Carries the warning from BuildHitOverlay to BuildHud, since the rims are made in the first
    /// and the bar in the second. It is null until the overlay is built.
    /// </summary>
    private LowHealthWarning? lowHealth;

    /// <summary>
    /// Makes two full-screen images from the same sprite: the low-health rims, tinted and starting
    /// at alpha 0, and after them the hit flash. Both start inactive. The flash's component is
    /// returned for the UIManager, while the rims' component goes into the lowHealth field.
    /// </summary>
    private PlayerHit BuildHitOverlay(GameObject root)
    {
        // Under the world's foreground: the ship is drawn over the red rims.
        GameObject layer = UiKit.Box("HitLayer", root, RectLayout.Stretch());
        layer.AddComponent(new Canvas { SortOrder = -10 });
        UiImage warning = kit.Image("LowHealth", layer, RectLayout.Stretch(), "ui_hit_overlay", UiKit.Danger.WithAlpha(0f));
        warning.GameObject.SetActive(false);
        lowHealth = layer.AddComponent(new LowHealthWarning { rims = warning, barColor = UiKit.HealthGreen, warningColor = UiKit.HealthLow });
        UiImage overlay = kit.Image("PlayerHit", layer, RectLayout.Stretch(), "ui_hit_overlay");
        overlay.GameObject.SetActive(false);
        return overlay.GameObject.AddComponent(new PlayerHit { DuationTime = data.HitOverlaySeconds });
    }

    /// <summary>
    /// Lays out the in-play display and hands its live parts to the UIManager: the hit-point
    /// component, the experience bar and the skill area. Positions inside it are in unscaled units,
    /// measured from the display's own top left, and the run-time scale then enlarges them all
    /// together.
    /// </summary>
    private void BuildHud(GameObject root, UIManager ui, int screenWidth)
    {
        // The game manager scales this display by 2 × halfWide / 7.39; the layout is drawn at the
        // size that scale brings to the full design width, with its top edge kept on screen.
        float halfWide = screenWidth / 200;
        float scale = 2f * halfWide / 7.39f;
        // Dividing by the scale cancels it later: at a scale of 1.35 the box is 800 units wide and
        // is shown 1080 wide. Positions on the right are therefore written from size.X and not
        // from the design width.
        var size = new Vector2(Width / scale, 236f);
        // The box is scaled about its centre, so the centre must lie half the scaled height below
        // the margin. At 1.35 the height of 236 becomes 318.6, the centre lands at 173.3, and the
        // top edge stays at 14.
        float centreY = 14f + (size.Y * scale / 2f);
        // Over the world, on a backing of its own so enemies passing under it never drown its texts;
        // each part fades while the ship flies under it, so the ship stays in sight (HudFade).
        GameObject layer = UiKit.Box("HudLayer", root, RectLayout.Stretch());
        layer.AddComponent(new Canvas { SortOrder = 5 });
        GameObject hud = UiKit.Box("PlayerHP", layer, RectLayout.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, centreY), size));
        hud.SetActive(false);
        // Pairs each fading part with the widget whose area stands for it. The pairs are split
        // into two arrays for HudFade further down, so one entry here keeps both arrays in step.
        var parts = new List<(UiFade, Widget)>();
        // Three times the display's width, starting one width to the left and 40 above it, so the
        // backing runs past the display on both sides and at the top and shows no edge there.
        UiImage backing = kit.Image("Backing", hud, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(-size.X, -40f), new Vector2(3f * size.X, size.Y + 40f)), null, UiKit.HudBacking);
        // The area given for the backing is the display's own box and not the much wider image, so
        // the overhang at the sides does not count as being under the display.
        parts.Add((backing.GameObject.AddComponent(new UiFade()), hud.GetComponent<UiImage>()!));

        float left = 18f;
        // Leaves the right-hand column to the score. With size.X at 800 the bar is 550 long and
        // ends at 568, and the score starts at 574.
        float barWidth = size.X - 250f;
        // A box of its own groups the bar, its frame and its numbers, so that one fade entry
        // covers them together.
        GameObject health = UiKit.Box("Health", hud, At(0f, 0f, left + barWidth + 8f, 62f));
        parts.Add((health.AddComponent(new UiFade()), health.GetComponent<UiImage>()!));
        kit.Image("HPBack", health, At(left, 18f, barWidth, 34f), "ui_bar_back");
        // The trailing bar has the same rectangle as the hit-point bar and is added before it, so
        // the red shows where the green one has already shrunk. Adding them the other way round
        // would hide the green bar behind it.
        UiImage fade = kit.Image("HPFadeBar", health, At(left, 18f, barWidth, 34f), "ui_bar_fill", UiKit.Danger.WithAlpha(0.85f));
        UiImage bar = kit.Image("HPBar", health, At(left, 18f, barWidth, 34f), "ui_bar_fill", UiKit.HealthGreen);
        // Completes the warning that BuildHitOverlay began; the bar it watches did not exist until
        // now.
        if (lowHealth is not null)
        {
            lowHealth.hpBar = bar;
        }

        kit.Image("HPFrame", health, At(left - 4f, 14f, barWidth + 8f, 42f), "ui_bar_frame", UiKit.Rim);
        UiLabel scoreCaption = UiKit.Label("ScoreCaption", hud, At(size.X - 226f, 4f, 140f, 26f), GameText.Score, 22f, UiKit.Soft, TextAlignment.MiddleLeft);
        UiLabel score = UiKit.Label("ScoreText", hud, At(size.X - 226f, 26f, 150f, 40f), "0", 38f, UiKit.Gold, TextAlignment.MiddleLeft);
        var hp = hud.AddComponent(new HPUI { HPBar = bar, HPFadeBar = fade, ScoreText = score, speed = data.HpBarSpeed });
        ui.PlayerHP = hp;

        // Our readouts: the hit points on the bar, the level and the battle time beside the held skills.
        // The numbers sit on a dark plate of their own: read the same over a full bar and an empty one.
        kit.Image("HPNumbersBack", health, At(left + (barWidth / 2f) - 92f, 21f, 184f, 28f), null, UiKit.Plate);
        UiLabel hpNumbers = UiKit.Label("HPNumbers", health, At(left, 16f, barWidth, 38f), string.Empty, 26f, UiKit.Text);
        UiLabel levelText = UiKit.Label("LevelText", hud, At(size.X - 212f, 94f, 196f, 38f), string.Empty, 32f, UiKit.Gold, TextAlignment.MiddleRight);
        UiLabel timeText = UiKit.Label("BattleTime", hud, At(size.X - 212f, 134f, 196f, 40f), string.Empty, 34f, UiKit.Text, TextAlignment.MiddleRight);
        hud.AddComponent(new HudReadout { hpText = hpNumbers, levelText = levelText, timeText = timeText });
        // These labels are direct children of the display and each needs a fade entry. The
        // hit-point numbers are left out because they belong to the Health box, which has one
        // already.
        foreach (UiLabel readout in (UiLabel[])[scoreCaption, score, levelText, timeText])
        {
            parts.Add((readout.GameObject.AddComponent(new UiFade()), readout));
        }

        GameObject experience = UiKit.Box("Experience", hud, At(0f, 60f, size.X, 26f));
        parts.Add((experience.AddComponent(new UiFade()), experience.GetComponent<UiImage>()!));
        kit.Image("ExpBack", experience, At(left, 6f, size.X - (2 * left), 12f), "ui_bar_back");
        UiImage exp = kit.Image("ExpBar", experience, At(left, 6f, size.X - (2 * left), 12f), "ui_bar_fill", UiKit.Gold);
        ui.ExpArea = exp.GameObject.AddComponent(new ExpUI { ExpBar = exp, Speed = data.ExpBarSpeed });

        GameObject row = UiKit.Box("SkillArea", hud, At(left, 92f, size.X - (2 * left), 84f));
        parts.Add((row.AddComponent(new UiFade()), row.GetComponent<UiImage>()!));
        // Copies the pairs into two arrays matched by index, so this has to follow the last
        // parts.Add; a part added below it would never fade.
        hud.AddComponent(new HudFade { parts = [.. parts.Select(p => p.Item1)], areas = [.. parts.Select(p => p.Item2)] });
        var area = row.AddComponent(new SkillArea());
        ui.theSkillArea = area;
        // Slots are 78 wide and 90 apart, leaving gaps of 12. In a display 800 wide, six slots end
        // at 546, clear of the level text at 588; a seventh would reach 636 and run under it, so
        // check this before raising MaxSkillNum.
        for (int k = 0; k < data.MaxSkillNum; k++)
        {
            GameObject slotNode = UiKit.Box("Slot" + k, row, At(k * 90f, 0f, 78f, 78f));
            kit.Image("Frame", slotNode, RectLayout.Stretch(), "ui_slot", UiKit.Rim.WithAlpha(0.6f));
            // Has no sprite yet, as an empty slot holds no skill; the SkillSlot component below
            // receives the image. The inset of 8 keeps the icon inside the frame.
            UiImage icon = kit.Image("Icon", slotNode, RectLayout.Stretch(8f), null);
            icon.PreserveAspect = true;
            // Anchored to the middle of the slot's bottom edge and moved down by 4, so the level
            // pips straddle the frame's lower border.
            GameObject pips = UiKit.Box("Pips", slotNode, RectLayout.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(78f, 12f)));
            area.SkillSlots.Add(slotNode.AddComponent(new SkillSlot
            {
                myImage = icon,
                levelPanel = pips,
                LevelPrefab = templates.LevelPip,
                levelUpAnimation = templates.SlotBurst,
                pipSpacing = 12f,
            }));
        }
    }

    /// <summary>
    /// Makes the pause button, which hangs from the top right corner and starts hidden. The
    /// PauseButton component is added first because the click handler is bound to it.
    /// </summary>
    private GameObject BuildPauseButton(GameObject root)
    {
        GameObject node = UiKit.Node("SettingButton", root);
        var pause = node.AddComponent(new PauseButton());
        node.AddComponent(new UiButton
        {
            Layout = RectLayout.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-18f, 252f), new Vector2(104f, 104f)),
            Sprite = kit.Art.Get("ui_pause"),
            Color = UiKit.Rim,
            PreserveAspect = true,
            OnClick = pause.PauseGame,
        });
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds the menu and, beside it on the root, the screens it opens: mode choice, pilot record,
    /// ranking, settings and daily panel. They are siblings and not children, so hiding the menu
    /// does not hide them. The returned node also carries the MenuNavigation that Build looks up
    /// for the pause panel.
    /// </summary>
    private GameObject BuildMenu(GameObject root, UIManager ui)
    {
        GameObject menu = UiKit.Box("MainPanel", root, RectLayout.Stretch());
        menu.SetActive(false);
        // Buttons are bound to this component's methods before its panels exist. That works
        // because the handlers are bound to the object itself, and its fields are all filled by
        // the time this method returns and a click can arrive.
        var nav = menu.AddComponent(new MenuNavigation { MainPanel = menu });

        UiImage glow = kit.Image("TitleGlow", menu, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 560f), new Vector2(1000f, 560f)), "ui_glow", UiKit.Rim.WithAlpha(0.35f));
        glow.PreserveAspect = false;
        UiImage title = kit.Image("Title", menu, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 560f), new Vector2(940f, 300f)), "ui_title");
        title.PreserveAspect = true;
        UiKit.Label("Subtitle", menu, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 780f), new Vector2(1000f, 70f)), GameText.Subtitle, 40f, UiKit.Soft);

        UiButton start = kit.Button("Start", menu, StartButtonCentre, new Vector2(600f, 160f), GameText.Start, 64f);
        var begin = start.GameObject.AddComponent(new Aerolith.Game.BeginGame());
        start.OnClick = begin.BeginAGame;
        // Made early but given its handler near the end, once the daily panel exists. It starts
        // inactive, and DailyChallengeControl holds both the button and the panel.
        UiButton daily = kit.Button("Daily", menu, new Vector2(750f, 1700f), new Vector2(400f, 110f), OnlineTexts.Daily, 44f, UiKit.Gold);
        nav.ModeChoice = BuildModeChoice(root, menu);
        kit.Button("Modes", menu, ModesButtonCentre, new Vector2(170f, 160f), GameText.Modes, 46f).OnClick = nav.OpenModes;
        kit.Button("Ranking", menu, new Vector2(330f, 1420f), new Vector2(400f, 110f), GameText.Ranking, 48f).OnClick = nav.OpenRanking;
        kit.Button("Settings", menu, new Vector2(750f, 1420f), new Vector2(400f, 110f), GameText.Settings, 48f).OnClick = nav.OpenSettings;
        UiButton controls = kit.Button("Controls", menu, new Vector2(330f, 1560f), new Vector2(400f, 110f), GameText.Controls, 48f);
        UiButton quit = kit.Button("Quit", menu, new Vector2(750f, 1560f), new Vector2(400f, 110f), GameText.Quit, 48f);
        PilotRecordScreen record = BuildPilotRecord(root);
        kit.Button("Record", menu, new Vector2(330f, 1700f), new Vector2(400f, 110f), GameText.RecordTitle, 48f).OnClick = record.Open;
        quit.OnClick = nav.Quit;
        nav.QuitButton = quit.GameObject;
        // The menu is the outermost screen, so it has no back action; Start has the focus when it
        // opens.
        Scope(menu, start, back: null);

        // A first start shows the controls in a line that blocks nothing.
        UiLabel hint = UiKit.Label("ControlsHint", menu, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 1000f), new Vector2(1000f, 110f)), string.Empty, 34f, UiKit.Gold);
        hint.GameObject.AddComponent(new KeyHint { label = hint, keyText = GameText.MenuHint });
        hint.GameObject.SetActive(false);
        menu.AddComponent(new ControlsHint { hint = hint.GameObject });

        GameObject version = UiKit.Node("Version", menu);
        version.AddComponent(new UiLabel
        {
            Layout = RectLayout.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-28f, -24f), new Vector2(400f, 50f)),
            FontSize = 30f,
            Color = UiKit.Soft.WithAlpha(0.8f),
            Alignment = TextAlignment.MiddleRight,
        });
        version.AddComponent(new VCode());

        UiLabel crash = UiKit.Label("CrashNotice", menu, RectLayout.TopBand(120f, 90f), string.Empty, 30f, UiKit.Danger);
        crash.GameObject.AddComponent(new CrashNotice { caption = GameText.CrashNotice, label = crash });

        // The same node goes to the UIManager and to the navigation, so both act on one ranking
        // screen.
        GameObject rank = BuildRanking(root, menu);
        ui.RankPanel = rank;
        nav.RankPanel = rank;
        // The settings screen is built once and serves both the menu and the pause panel. It takes
        // the navigation as an argument because its Back button closes it through CloseSettings.
        nav.MenuSettings = BuildMenuSettings(root, nav);
        var dailyControl = menu.AddComponent(new DailyChallengeControl { button = daily.GameObject, panel = BuildDaily(root) });
        daily.OnClick = dailyControl.Open;
        daily.GameObject.SetActive(false);
        // Bound this late because the controls page is created inside BuildMenuSettings. The
        // menu's button therefore opens the same page as the button within the settings.
        controls.OnClick = nav.MenuSettings.GetComponent<SettingsScreen>()!.OpenControls;
        return menu;
    }

    /// <summary>The choice of modes: a button for each mode with its name and what it changes, the last chosen marked.</summary>
    private ModeChoice BuildModeChoice(GameObject root, GameObject menu)
    {
        GameObject screen = HiddenScreen("ModeChoice", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 15 });
        var choice = screen.AddComponent(new ModeChoice { Screen = screen });
        (string Id, string Name, string Info)[] modes =
        [
            (Aerolith.Game.ModeIds.Classic, GameText.ModeClassic, GameText.ModeClassicInfo),
            (Aerolith.Game.ModeIds.Calm, GameText.ModeCalm, GameText.ModeCalmInfo),
            (Aerolith.Game.ModeIds.Hard, GameText.ModeHard, GameText.ModeHardInfo),
            (Aerolith.Game.ModeIds.Stage, GameText.ModeStage, GameText.ModeStageInfo),
        ];
        // Room for the title and the Back button plus 220 for each mode. Four modes give 1210,
        // with rows centred at 240, 460, 680 and 900 and Back at 1100, so a further mode lengthens
        // the box by itself.
        float height = 330f + (modes.Length * 220f);
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(900f, height));
        UiKit.Label("Title", box.GameObject, At(0f, 36f, 900f, 90f), GameText.ModeTitle, 68f, UiKit.Gold);
        // Becomes the first mode's button, which has the focus when the screen opens; the later
        // rows leave it as it is.
        UiButton? first = null;
        for (int i = 0; i < modes.Length; i++)
        {
            float y = 240f + (i * 220f);
            UiButton button = kit.Button("Mode_" + modes[i].Id, box.GameObject, new Vector2(450f, y), new Vector2(760f, 190f), string.Empty, 56f);
            // Turns the button's own caption into the mode's name by moving it to the upper left.
            // It is fetched before the info and mark labels are added, so the search below the
            // button cannot return one of those.
            UiLabel name = button.GameObject.GetComponentInChildren<UiLabel>()!;
            name.Layout = RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(40f, 18f), new Vector2(680f, 90f));
            name.Source = modes[i].Name;
            name.Text = modes[i].Name;
            UiKit.Label("Info", button.GameObject, RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(40f, 104f), new Vector2(680f, 60f)), modes[i].Info, 34f, UiKit.Soft);
            UiLabel mark = UiKit.Label("LastChosen", button.GameObject, RectLayout.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 16f), new Vector2(260f, 50f)), GameText.ModeLastChosen, 36f, UiKit.Gold, TextAlignment.MiddleRight);
            mark.GameObject.SetActive(false);
            // The index ties the click to the lists filled below: entry i of Buttons, Modes and
            // Marks belongs to the same row, so a row must add to all three, in the same order.
            var click = button.GameObject.AddComponent(new ModeButton { choice = choice, index = i });
            button.OnClick = click.Click;
            choice.Buttons.Add(button);
            choice.Modes.Add(modes[i].Id);
            choice.Marks.Add(mark.GameObject);
            first ??= button;
        }

        kit.Button("Back", box.GameObject, new Vector2(450f, height - 110f), new Vector2(420f, 120f), GameText.Back, 50f).OnClick = choice.Close;
        Scope(screen, first, choice.Close);
        return choice;
    }

    /// <summary>The pilot's record: a mode's counts and bests, its kills and skills, a chart of its last 30 runs.</summary>
    private PilotRecordScreen BuildPilotRecord(GameObject root)
    {
        // Builds the pilot's record in three parts: the totals at the top, which stay in view, and
        // below them either the note for an empty record or the details box. The value labels are
        // handed to PilotRecordScreen, which keeps them in its fields.
        GameObject screen = HiddenScreen("PilotRecord", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 15 });
        var record = screen.AddComponent(new PilotRecordScreen { Screen = screen });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(940f, 1640f));
        GameObject b = box.GameObject;
        UiKit.Label("Title", b, At(40f, 36f, 500f, 90f), GameText.RecordTitle, 68f, UiKit.Gold, TextAlignment.MiddleLeft);
        UiButton mode = kit.Button("Mode", b, new Vector2(740f, 80f), new Vector2(320f, 84f), GameText.RankingModeFormat, 34f);
        // The button steps to the next mode, and its caption is kept in modeLabel so the screen
        // can name the mode on show.
        mode.OnClick = record.NextMode;
        record.modeLabel = mode.GameObject.GetComponentInChildren<UiLabel>();
        (string Caption, Action<UiLabel> Keep)[] rows =
        [
            (GameText.RecordRuns, l => record.runsValue = l),
            (GameText.RecordTime, l => record.timeValue = l),
            (GameText.RecordBestTime, l => record.bestTimeValue = l),
            (GameText.BestScore, l => record.bestScoreValue = l),
            (GameText.RecordAverage, l => record.averageValue = l),
        ];
        // Each row carries an action that stores its value label in the right field of the record,
        // which keeps caption and target side by side in the table above. The fifth row starts at
        // 438 and ends at 502, clear of the kills caption at 530.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 150f + (i * 72f);
            UiKit.Label("Caption" + i, b, At(50f, y, 440f, 64f), rows[i].Caption, 40f, UiKit.Soft, TextAlignment.MiddleLeft);
            rows[i].Keep(UiKit.Label("Value" + i, b, At(490f, y, 400f, 64f), "0", 42f, UiKit.Text, TextAlignment.MiddleRight));
        }

        UiLabel empty = UiKit.Label("Empty", b, At(0f, 900f, 940f, 100f), GameText.RecordEmpty, 48f, UiKit.Soft);
        record.emptyNote = empty.GameObject;
        // Groups the kills, skills and chart so that they can be shown or hidden as one, in place
        // of the empty note. The box fills the panel, and its own image is made clear so that it
        // does not cover the totals.
        GameObject details = UiKit.Box("Details", b, RectLayout.Stretch());
        details.GetComponent<UiImage>()!.Color = Color.Clear;
        record.details = details;
        UiKit.Label("KillsCaption", details, At(50f, 530f, 840f, 56f), GameText.RecordKills, 36f, UiKit.Soft, TextAlignment.MiddleLeft);
        record.killsValue = UiKit.Label("Kills", details, At(50f, 586f, 840f, 100f), string.Empty, 34f, UiKit.Text, TextAlignment.TopLeft);
        UiKit.Label("SkillsCaption", details, At(50f, 700f, 840f, 56f), GameText.RecordSkills, 36f, UiKit.Soft, TextAlignment.MiddleLeft);
        // Lines are 54 apart from 760. Five of them end at 1026, above the chart's caption at
        // 1040, so a larger PilotRecord.SkillsShown would need the chart moved down.
        for (int i = 0; i < PilotRecord.SkillsShown; i++)
        {
            record.skillLines.Add(UiKit.Label("Skill" + i, details, At(70f, 760f + (i * 54f), 820f, 50f), string.Empty, 34f, UiKit.Text, TextAlignment.MiddleLeft));
        }

        UiKit.Label("ChartCaption", details, At(50f, 1040f, 840f, 56f), GameText.RecordChart, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        // The extra 20 gives the bars a margin of 10 above and below within the tinted field.
        GameObject chart = UiKit.Box("Chart", details, At(50f, 1100f, 840f, record.chartHeight + 20f));
        chart.GetComponent<UiImage>()!.Color = UiKit.Rim.WithAlpha(0.08f);
        // The width for one run, shared by its score bar and its time bar. With 30 runs it is 28:
        // the first score bar spans 3 to 14 and the time bar 15 to 26, then the next run starts at
        // 31.
        float pitch = 840f / PilotRecord.ChartRuns;
        for (int i = 0; i < PilotRecord.ChartRuns; i++)
        {
            float x = (i * pitch) + 3f;
            // The common base line of the bars, 10 above the field's lower edge. Each bar starts
            // as a stub 4 high that stands on it; y grows downwards, so a taller bar needs a
            // smaller top value.
            float bottom = record.chartHeight + 10f;
            record.scoreBars.Add(kit.Image("Score" + i, chart, new RectLayout(Vector2.Zero, Vector2.Zero, new Vector2(x, bottom - 4f), new Vector2(x + (pitch / 2f) - 3f, bottom)), null, UiKit.Gold));
            record.timeBars.Add(kit.Image("Time" + i, chart, new RectLayout(Vector2.Zero, Vector2.Zero, new Vector2(x + (pitch / 2f) - 2f, bottom - 4f), new Vector2(x + pitch - 5f, bottom)), null, UiKit.Rim));
        }

        UiButton back = kit.Button("Back", b, new Vector2(690f, 1530f), new Vector2(380f, 120f), GameText.Back, 50f);
        back.OnClick = record.Close;
        // The achievements list hangs from the root like this screen, and its sort order of 16
        // puts it over this one's 15.
        AchievementsScreen list = BuildAchievements(root);
        kit.Button("Achievements", b, new Vector2(250f, 1530f), new Vector2(380f, 120f), GameText.AchievementsTitle, 50f).OnClick = list.Open;
        Scope(screen, back, record.Close);
        return record;
    }

    /// <summary>The achievements list: each goal's name, text (with the livery it gives) and progress.</summary>
    private AchievementsScreen BuildAchievements(GameObject root)
    {
        GameObject screen = HiddenScreen("AchievementsList", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 16 });
        var list = screen.AddComponent(new AchievementsScreen { Screen = screen });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(1000f, 1800f));
        GameObject b = box.GameObject;
        UiKit.Label("Title", b, At(40f, 30f, 600f, 90f), GameText.AchievementsTitle, 64f, UiKit.Gold, TextAlignment.MiddleLeft);
        list.countLabel = UiKit.Label("Count", b, At(640f, 30f, 320f, 90f), string.Empty, 48f, UiKit.Text, TextAlignment.MiddleRight);
        // Every goal gets a row between the title and the back control, at most 58 high.
        int goals = Aerolith.Game.Achievements.All.Count;
        // With up to 26 goals the rows keep the full height; with 40 they shrink to 37.75. The
        // rows start at 130 and end by 1640, above the Back button's top at 1655. With no goals
        // the divisor is 1 and the loop adds nothing.
        float row = MathF.Min(58f, 1510f / Math.Max(1, goals));
        for (int i = 0; i < goals; i++)
        {
            float y = 130f + (i * row);
            // Names, texts and progress are matched by index, so each goal adds one label to each
            // list. The labels are 2 shorter than the row, which keeps neighbours apart.
            list.names.Add(UiKit.Label("Name" + i, b, At(30f, y, 300f, row - 2f), string.Empty, 32f, UiKit.Text, TextAlignment.MiddleLeft));
            list.texts.Add(UiKit.Label("Text" + i, b, At(320f, y, 540f, row - 2f), string.Empty, 28f, UiKit.Soft, TextAlignment.MiddleLeft));
            list.progress.Add(UiKit.Label("Progress" + i, b, At(840f, y, 130f, row - 2f), string.Empty, 28f, UiKit.Text, TextAlignment.MiddleRight));
        }

        UiButton back = kit.Button("Back", b, new Vector2(500f, 1710f), new Vector2(420f, 110f), GameText.Back, 48f);
        back.OnClick = list.Close;
        Scope(screen, back, list.Close);
        return list;
    }

    /// <summary>
    /// Builds the ranking with two views in one box: the scrolling local list made here and the
    /// online board from BuildOnlineBoard. RankTabs is given the parts of both. The dim behind the
    /// box is created without blocking the pointer.
    /// </summary>
    private GameObject BuildRanking(GameObject root, GameObject menu)
    {
        GameObject screen = HiddenScreen("RankPanel", root, blocksPointer: false);
        var rankPanel = screen.AddComponent(new RankPanel { MainPanel = menu });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 980f), new Vector2(920f, 1360f));
        UiKit.Label("Title", box.GameObject, At(0f, 36f, 920f, 90f), GameText.RankingTitle, 72f, UiKit.Gold);
        UiButton board = kit.Button("Board", box.GameObject, new Vector2(790f, 1275f), new Vector2(230f, 110f), GameText.RankingModeFormat, 32f);
        // The button steps through the local boards, and its caption is kept in boardLabel for the
        // name of the current one.
        board.OnClick = rankPanel.NextBoard;
        rankPanel.boardLabel = board.GameObject.GetComponentInChildren<UiLabel>();
        UiKit.Label("HeadPlace", box.GameObject, At(50f, 140f, 90f, 50f), GameText.Place, 32f, UiKit.Soft);
        UiKit.Label("HeadScore", box.GameObject, At(140f, 140f, 200f, 50f), GameText.Score, 32f, UiKit.Soft);
        UiKit.Label("HeadTime", box.GameObject, At(340f, 140f, 120f, 50f), GameText.TimeSurvived, 32f, UiKit.Soft);
        UiKit.Label("HeadLevel", box.GameObject, At(460f, 140f, 80f, 50f), GameText.LevelReached, 32f, UiKit.Soft);
        UiKit.Label("HeadDate", box.GameObject, At(540f, 140f, 190f, 50f), GameText.Date, 32f, UiKit.Soft);

        GameObject viewport = UiKit.Node("List", box.GameObject);
        // Clear but still blocking the pointer, so the area itself is not seen yet takes the
        // pointer between the rows. Its height of 990 is repeated in the track, the thumb and
        // ScrollSign below; change the four together or the thumb no longer matches the view.
        var scroll = viewport.AddComponent(new UiScrollArea { Layout = At(40f, 200f, 840f, 990f), Color = Color.Clear, BlocksPointer = true });
        GameObject content = UiKit.Node("Rows", viewport);
        // Rows are 96 high with 12 between them, a pitch of 108, so about nine are in view at
        // once. The rows themselves come from the RankRow template, which RankDataPanel receives
        // just below.
        var grid = content.AddComponent(new UiGridLayout { Layout = RectLayout.TopBand(10f), CellHeight = 96f, Spacing = 12f, TopMargin = 8f });
        scroll.Content = grid;
        rankPanel.rows = content.AddComponent(new RankDataPanel { slotPrefab = templates.RankRow, dataArea = grid });

        // The sign that the list scrolls: a slim track beside the rows, its thumb the part in view.
        UiImage track = kit.Image("ScrollTrack", box.GameObject, At(888f, 200f, 14f, 990f), "ui_white", UiKit.Rim.WithAlpha(0.28f));
        UiImage thumb = kit.Image("Thumb", track.GameObject, RectLayout.TopBand(990f), "ui_white", UiKit.Gold);
        // Hidden at first; ScrollSign sits on the screen and not on the track, so it is not
        // switched off along with the track it manages.
        track.GameObject.SetActive(false);
        screen.AddComponent(new ScrollSign { scroll = scroll, track = track, thumb = thumb, viewportHeight = 990f });
        UiLabel empty = UiKit.Label("Empty", box.GameObject, At(0f, 560f, 920f, 100f), GameText.RankingEmpty, 56f, UiKit.Soft);
        screen.AddComponent(new RankingEmptyNote { note = empty.GameObject });
        rankPanel.message = UiKit.Label("Message", box.GameObject, At(40f, 1195f, 840f, 50f), string.Empty, 32f, UiKit.Danger);
        UiButton back = kit.Button("Back", box.GameObject, new Vector2(440f, 1275f), new Vector2(360f, 110f), GameText.Back, 48f);
        back.OnClick = rankPanel.ReturnMainPanel;
        // Besides the focus and the back action, the scope is told of the scroll area, which links
        // keyboard and pad input to the list.
        Scope(screen, back, rankPanel.ReturnMainPanel).ScrollArea = scroll;

        Hint(screen, RectLayout.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(900f, 60f)), GameText.RankingHint, GameText.RankingKeyHint, GameText.RankingPadHint);

        // The tabs above the box: the local ranking as it always was, the season's board and today's.
        GameObject tabRow = UiKit.Box("Tabs", screen, RectLayout.Stretch());
        var tabs = screen.AddComponent(new RankTabs { tabRow = tabRow, emptyNote = empty.GameObject });
        // Names, captions and actions are matched by index with each other and with the three
        // passes of the loop, so a further tab means extending all three arrays and the count.
        string[] tabNames = ["TabLocal", "TabOnline", "TabToday"];
        string[] tabCaptions = [OnlineTexts.Local, OnlineTexts.Online, OnlineTexts.Today];
        Action[] tabActions = [tabs.ShowLocal, tabs.ShowSeason, tabs.ShowToday];
        for (int k = 0; k < 3; k++)
        {
            // Centres fall at 240, 540 and 840, with 20 between buttons 280 wide, so the row is
            // centred on the design width.
            UiButton tab = kit.Button(tabNames[k], tabRow, new Vector2(240f + (k * 300f), 236f), new Vector2(280f, 100f), tabCaptions[k], 44f);
            tab.OnClick = tabActions[k];
            tab.SkipsArrows = true; // the arrows scroll the local list as they always did; Tab and the shoulders reach the tabs
            tabs.captions.Add(tab.GameObject.GetComponentInChildren<UiLabel>()!);
        }

        // Collects the local view's parts by name among the box's direct children. The names must
        // match the ones given above, since First throws when none fits. The online part has a
        // HeadPlace and a HeadTime too, but they lie one level deeper and are not found here.
        foreach (string part in new[] { "HeadPlace", "HeadScore", "HeadTime", "HeadLevel", "HeadDate", "List", "Message" })
        {
            tabs.localParts.Add(box.GameObject.Transform.Children.First(c => c.GameObject.Name == part).GameObject);
        }

        (tabs.onlinePart, tabs.board) = BuildOnlineBoard(box.GameObject);
        return screen;
    }

    /// <summary>
    /// Builds the online view over the space of the local headings and list, from 140 to 1200 in
    /// the box, which leaves the title and the bottom buttons to both views. The part starts hidden
    /// and is returned with its board component for RankTabs.
    /// </summary>
    private (GameObject Part, OnlineBoardView Board) BuildOnlineBoard(GameObject box)
    {
        GameObject part = UiKit.Box("Online", box, At(0f, 140f, 920f, 1060f));
        var board = part.AddComponent(new OnlineBoardView());
        UiKit.Label("HeadPlace", part, At(40f, 0f, 90f, 50f), GameText.Place, 32f, UiKit.Soft);
        UiKit.Label("HeadName", part, At(130f, 0f, 260f, 50f), OnlineTexts.Player, 32f, UiKit.Soft);
        UiKit.Label("HeadScore", part, At(390f, 0f, 150f, 50f), GameText.Score, 32f, UiKit.Soft);
        UiKit.Label("HeadTime", part, At(540f, 0f, 110f, 50f), GameText.TimeSurvived, 32f, UiKit.Soft);
        UiKit.Label("HeadLevel", part, At(650f, 0f, 80f, 50f), GameText.LevelReached, 32f, UiKit.Soft);
        // Builds a full page of rows once, to be filled again for each page. They start at 60 and
        // are 84 apart: ten end at 892, above the page buttons' top at 905, so a larger PageRows
        // needs another layout.
        for (int k = 0; k < OnlineBoardView.PageRows; k++)
        {
            GameObject node = UiKit.Node("Row" + k, part);
            UiImage back = node.AddComponent(new UiImage { Layout = At(40f, 60f + (k * 84f), 840f, 76f), Sprite = kit.Art.Get("ui_button"), Color = new Color(1f, 1f, 1f, 0.75f), BlocksPointer = true });
            // The row keeps its own labels, whose positions count from the row's left edge at 40;
            // the place column at 0 thus lines up with its heading at 40.
            var row = node.AddComponent(new OnlineRow { backing = back });
            row.place = UiKit.Label("Place", node, At(0f, 0f, 90f, 76f), string.Empty, 34f, UiKit.Gold);
            row.player = UiKit.Label("Name", node, At(92f, 0f, 256f, 76f), string.Empty, 34f, UiKit.Text, TextAlignment.MiddleLeft);
            row.score = UiKit.Label("Score", node, At(350f, 0f, 150f, 76f), string.Empty, 34f, UiKit.Text);
            row.time = UiKit.Label("Time", node, At(500f, 0f, 110f, 76f), string.Empty, 34f, UiKit.Text);
            row.level = UiKit.Label("Level", node, At(610f, 0f, 80f, 76f), string.Empty, 34f, UiKit.Text);
            row.mark = UiKit.Label("Verified", node, At(690f, 0f, 44f, 76f), string.Empty, 30f, UiKit.HealthGreen);
            UiButton play = kit.Button("Play", node, new Vector2(784f, 38f), new Vector2(104f, 64f), Aerolith.Menus.PlaybackBar.PlayCaption, 28f, UiKit.Gold);
            play.OnClick = row.Play;
            board.rows.Add(row);
            // Inactive until the row has an entry to show, so a short page leaves no blank rows.
            node.SetActive(false);
        }

        // Lies across the middle of the rows, where a message about the whole board can stand in
        // for them.
        board.status = UiKit.Label("Status", part, At(0f, 380f, 920f, 100f), string.Empty, 48f, UiKit.Soft);
        kit.Button("Previous", part, new Vector2(170f, 950f), new Vector2(250f, 90f), OnlineTexts.PreviousPage, 38f).OnClick = board.PreviousPage;
        kit.Button("AroundMe", part, new Vector2(460f, 950f), new Vector2(290f, 90f), OnlineTexts.AroundMe, 38f).OnClick = board.AroundMe;
        kit.Button("Next", part, new Vector2(750f, 950f), new Vector2(250f, 90f), OnlineTexts.NextPage, 38f).OnClick = board.NextPage;
        board.message = UiKit.Label("Message", part, At(40f, 1005f, 840f, 50f), string.Empty, 30f, UiKit.Danger);
        part.SetActive(false);
        return (part, board);
    }

    /// <summary>
    /// Builds the daily challenge panel. The date, time left, best and status labels are left empty
    /// and handed to DailyPanel, as is the start button. The focus begins on that button, and going
    /// back runs the same Close as the Back button.
    /// </summary>
    private GameObject BuildDaily(GameObject root)
    {
        GameObject screen = HiddenScreen("DailyPanel", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 20 });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(900f, 900f));
        GameObject b = box.GameObject;
        var daily = screen.AddComponent(new DailyPanel());
        UiKit.Label("Title", b, At(0f, 40f, 900f, 100f), OnlineTexts.Daily, 68f, UiKit.Gold);
        daily.date = UiKit.Label("Date", b, At(0f, 170f, 900f, 70f), string.Empty, 48f, UiKit.Text);
        daily.timeLeft = UiKit.Label("TimeLeft", b, At(0f, 260f, 900f, 60f), string.Empty, 40f, UiKit.Soft);
        daily.best = UiKit.Label("Best", b, At(40f, 350f, 820f, 60f), string.Empty, 40f, UiKit.Gold);
        daily.status = UiKit.Label("Status", b, At(40f, 440f, 820f, 60f), string.Empty, 40f, UiKit.Soft);
        UiButton start = kit.Button("StartDaily", b, new Vector2(450f, 620f), new Vector2(560f, 130f), OnlineTexts.StartDaily, 54f);
        start.OnClick = daily.StartChallenge;
        daily.start = start;
        UiButton back = kit.Button("Back", b, new Vector2(450f, 780f), new Vector2(420f, 110f), GameText.Back, 48f);
        back.OnClick = daily.Close;
        Scope(screen, start, daily.Close);
        return screen;
    }

    /// <summary>
    /// Builds the text entry with its on-screen keyboard. The title, hint and accept caption are
    /// handed to NameEntry along with the name field, so the wording can be changed for another
    /// kind of entry, such as the server address that the marks row is there for.
    /// </summary>
    private GameObject BuildNameEntry(GameObject root)
    {
        GameObject screen = HiddenScreen("NameEntry", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 40 });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(960f, 1150f));
        GameObject b = box.GameObject;
        var entry = screen.AddComponent(new NameEntry());
        entry.title = UiKit.Label("Title", b, At(0f, 30f, 960f, 90f), OnlineTexts.EnterName, 60f, UiKit.Gold);
        entry.hint = UiKit.Label("Hint", b, At(40f, 120f, 880f, 50f), OnlineTexts.NameHint, 32f, UiKit.Soft);
        kit.Image("Field", b, At(80f, 190f, 800f, 110f), "ui_slot", UiKit.Rim.WithAlpha(0.7f));
        entry.nameText = UiKit.Label("Name", b, At(100f, 190f, 760f, 110f), string.Empty, 56f, UiKit.Text);

        // The on-screen keys, for a pad or a mouse: ten to a row.
        const string keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        UiButton? firstKey = null;
        for (int i = 0; i < keys.Length; i++)
        {
            char c = keys[i];
            // Column and row come from the index: A (0) sits at (87, 370), K (10) starts the
            // second row at (87, 460), and 9 (35) ends in column 5 of the fourth row at (522,
            // 640).
            UiButton key = kit.Button("Key" + c, b, new Vector2(87f + (i % 10 * 87f), 370f + (i / 10 * 90f)), new Vector2(80f, 80f), c.ToString(), 40f);
            // The character is stored in a component on the key itself, so each button types its
            // own letter through the same Press method.
            key.OnClick = key.GameObject.AddComponent(new OnScreenKey { entry = entry, key = c }).Press;
            firstKey ??= key;
        }

        // Shares the last row with the digits. It is centred between columns 6 and 7 and nearly
        // two keys wide: it spans 569 to 736, just after the 9, which ends at 562. The erase key
        // fills columns 8 and 9 in the same way.
        UiButton space = kit.Button("KeySpace", b, new Vector2(87f + (6.5f * 87f), 640f), new Vector2(167f, 80f), OnlineTexts.Space, 34f);
        space.OnClick = space.GameObject.AddComponent(new OnScreenKey { entry = entry, key = ' ' }).Press;
        kit.Button("KeyErase", b, new Vector2(87f + (8.5f * 87f), 640f), new Vector2(167f, 80f), OnlineTexts.Erase, 34f).OnClick = entry.EraseOne;

        // The marks an address needs (and a name may use).
        const string marks = ".:/-";
        for (int i = 0; i < marks.Length; i++)
        {
            char c = marks[i];
            // The offset of 3 starts the four marks in column 3, which puts them at 348 to 609
            // below the letters. The nodes are named by index because the marks themselves would
            // make odd names.
            UiButton key = kit.Button("Mark" + i, b, new Vector2(87f + ((i + 3f) * 87f), 730f), new Vector2(80f, 80f), c.ToString(), 40f);
            key.OnClick = key.GameObject.AddComponent(new OnScreenKey { entry = entry, key = c }).Press;
        }

        entry.status = UiKit.Label("Status", b, At(40f, 795f, 880f, 70f), string.Empty, 42f, UiKit.Soft);
        UiButton accept = kit.Button("Accept", b, new Vector2(270f, 950f), new Vector2(400f, 120f), OnlineTexts.SignUp, 50f);
        accept.OnClick = entry.Accept;
        entry.acceptText = accept.GameObject.GetComponentInChildren<UiLabel>();
        kit.Button("Cancel", b, new Vector2(690f, 950f), new Vector2(400f, 120f), GameText.Cancel, 50f).OnClick = entry.Close;
        // The focus starts on the accept button and not on a letter, and going back closes the
        // entry just as Cancel does.
        Scope(screen, accept, entry.Close);
        return screen;
    }

    /// <summary>
    /// Builds the settings together with the screens reached from it: the name entry, the key
    /// bindings and the controls page. They all hang from the root with higher sort orders than the
    /// 20 used here, so they open over the settings.
    /// </summary>
    private GameObject BuildMenuSettings(GameObject root, MenuNavigation nav)
    {
        // Over the pause panel too: its own canvas above the interface.
        GameObject screen = HiddenScreen("MenuSettings", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 20 });
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(900f, 1580f));
        UiKit.Label("Title", box.GameObject, At(0f, 36f, 900f, 90f), GameText.Settings, 68f, UiKit.Gold);
        // The music slider is the topmost control, and so it takes the focus when the screen
        // opens.
        UiSlider first = AddVolumeSliders(box.GameObject, 150f);
        var options = screen.AddComponent(new SettingsScreen());
        // Each OptionRow call returns the label on its button, which SettingsScreen keeps in order
        // to show the current value. The rows are 116 apart, with y as the row's centre.
        options.fullscreenValue = OptionRow(box.GameObject, "Fullscreen", 470f, GameText.FullscreenCaption, options.ToggleFullscreen);
        options.languageValue = OptionRow(box.GameObject, "Language", 586f, GameText.LanguageCaption, options.NextLanguage);
        options.effectsValue = OptionRow(box.GameObject, "ScreenEffects", 702f, GameText.ScreenEffectsCaption, options.NextEffects);
        options.numbersValue = OptionRow(box.GameObject, "DamageNumbers", 818f, GameText.DamageNumbersCaption, options.ToggleDamageNumbers);
        options.liveryValue = OptionRow(box.GameObject, "Livery", 934f, GameText.LiveryCaption, options.NextLivery);
        kit.Button("KeyBindings", box.GameObject, new Vector2(450f, 1052f), new Vector2(700f, 110f), GameText.KeyBindings, 46f).OnClick = options.OpenBindings;
        kit.Button("Controls", box.GameObject, new Vector2(450f, 1170f), new Vector2(700f, 110f), GameText.Controls, 46f).OnClick = options.OpenControls;
        // The name entry is built right here because this row opens it for the player's name and
        // for the server address.
        var online = screen.AddComponent(new OnlineSettingRow { nameEntry = BuildNameEntry(root) });
        online.value = OptionRow(box.GameObject, "Online", 1288f, OnlineTexts.OnlineRanking, online.Toggle);
        online.status = UiKit.Label("OnlineStatus", box.GameObject, At(40f, 1338f, 820f, 44f), string.Empty, 28f, UiKit.Soft);
        kit.Button("OnlineServer", box.GameObject, new Vector2(290f, 1418f), new Vector2(380f, 72f), OnlineTexts.ServerAddress, 36f).OnClick = online.EditServer;
        kit.Button("OnlineRename", box.GameObject, new Vector2(610f, 1418f), new Vector2(220f, 72f), OnlineTexts.Rename, 36f).OnClick = online.Rename;
        kit.Button("Back", box.GameObject, new Vector2(450f, 1516f), new Vector2(420f, 100f), GameText.Back, 50f).OnClick = nav.CloseSettings;
        Scope(screen, first, nav.CloseSettings);
        // Assigned after the buttons that open them. This is fine because OpenBindings and
        // OpenControls are called on a click, by which time both fields are set.
        options.bindingsScreen = BuildBindings(root);
        options.controlsScreen = BuildControls(root);
        return screen;
    }

    /// <summary>One slot's control in a bindings row: it shows what the slot holds and rebinds it.</summary>
    private UiButton SlotButton(GameObject row, string name, float centreX, float width, Color color, Action rebind, out UiLabel? caption)
    {
        // The centre at 49 is half of the row's height of 98, so the button sits midway in it. The
        // caption starts empty and is given back through the out parameter for the row to fill.
        UiButton button = kit.Button(name, row, new Vector2(centreX, 49f), new Vector2(width, 90f), string.Empty, 34f);
        button.OnClick = rebind;
        caption = button.GameObject.GetComponentInChildren<UiLabel>();
        // The label is looked up and not assumed: if none is found, the colour is skipped and the
        // caller's field stays null.
        if (caption is not null)
        {
            caption.Color = color;
        }

        return button;
    }

    /// <summary>A settings row: its caption on the left and a button showing the value on the right; returns the value label.</summary>
    private UiLabel OptionRow(GameObject box, string name, float y, string caption, Action next)
    {
        // Here y is the row's centre: for 470 the caption spans 420 to 520, and the button is
        // centred on the same line.
        UiKit.Label(name + "Caption", box, At(70f, y - 50f, 380f, 100f), caption, 44f, UiKit.Text, TextAlignment.MiddleLeft);
        UiButton button = kit.Button(name, box, new Vector2(640f, y), new Vector2(360f, 104f), string.Empty, 44f);
        button.OnClick = next;
        return button.GameObject.GetComponentInChildren<UiLabel>()!;
    }

    /// <summary>
    /// Builds the list of bindings and two smaller screens over it: the prompt that waits for a
    /// key, and the question asked when a key is already taken. Both are children of the bindings
    /// screen, so they cannot outlast it on display.
    /// </summary>
    private GameObject BuildBindings(GameObject root)
    {
        GameObject screen = HiddenScreen("BindingsScreen", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 30 });
        var bindings = screen.AddComponent(new BindingsScreen());
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(980f, 1780f));
        UiKit.Label("Title", box.GameObject, At(0f, 30f, 980f, 90f), GameText.KeyBindings, 64f, UiKit.Gold);
        UiKit.Label("HeadAction", box.GameObject, At(60f, 130f, 260f, 50f), GameText.ActionColumn, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        UiKit.Label("HeadKeys", box.GameObject, At(305f, 130f, 430f, 50f), GameText.KeyboardColumn, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        UiKit.Label("HeadPad", box.GameObject, At(745f, 130f, 200f, 50f), GameText.PadColumn, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        UiButton? firstRow = null;
        // Rows are 110 apart from 191. Twelve end at 1499, just above the lower buttons' top at
        // 1505, so a longer Rebindable list would need a tighter pitch.
        for (int i = 0; i < KeyNames.Rebindable.Length; i++)
        {
            // Each slot of the action has a control of its own: the primary key, the alternate key, the pad button.
            Platform.Input.InputAction action = KeyNames.Rebindable[i];
            GameObject row = UiKit.Box("Row" + action, box.GameObject, At(40f, 191f + (i * 110f), 900f, 98f));
            UiKit.Label("Name", row, At(20f, 0f, 240f, 98f), KeyNames.Action(action), 40f, UiKit.Text, TextAlignment.MiddleLeft);
            var binding = row.AddComponent(new BindingRow { action = action, screen = bindings });
            // The out argument writes the caption straight into the row's field, so BindingRow can
            // show the key later. The returned button is used for the first focus; the other two
            // slots need no such reference.
            UiButton primary = SlotButton(row, "Primary", 370f, 210f, UiKit.Gold, binding.RebindPrimary, out binding.primary);
            SlotButton(row, "Alternate", 590f, 210f, UiKit.Gold, binding.RebindAlternate, out binding.alternate);
            SlotButton(row, "Pad", 800f, 190f, UiKit.Rim, binding.RebindPad, out binding.pad);
            firstRow ??= primary;
        }

        kit.Button("Reset", box.GameObject, new Vector2(260f, 1560f), new Vector2(400f, 110f), GameText.ResetDefaults, 44f).OnClick = bindings.ResetToDefaults;
        kit.Button("Back", box.GameObject, new Vector2(720f, 1560f), new Vector2(400f, 110f), GameText.Back, 46f).OnClick = bindings.Close;
        UiKit.Label("Hint", box.GameObject, At(0f, 1650f, 980f, 70f), GameText.BindingsHint, 32f, UiKit.Soft);
        Scope(screen, firstRow, bindings.Close);

        GameObject wait = HiddenScreen("Waiting", screen, blocksPointer: true);
        UiImage waitBox = kit.Panel("Box", wait, new Vector2(540f, 960f), new Vector2(820f, 300f));
        UiKit.Label("Prompt", waitBox.GameObject, At(0f, 0f, 820f, 300f), GameText.PressNewKey, 44f, UiKit.Gold);
        // There is nothing to focus and no back action while a key is awaited; BindingsScreen
        // holds the panel as waitPanel and controls it.
        Scope(wait, null, back: null);
        bindings.waitPanel = wait;

        GameObject clash = HiddenScreen("Clash", screen, blocksPointer: true);
        UiImage clashBox = kit.Panel("Box", clash, new Vector2(540f, 960f), new Vector2(880f, 560f));
        UiKit.Label("Title", clashBox.GameObject, At(0f, 30f, 880f, 80f), GameText.ClashTitle, 56f, UiKit.Danger);
        bindings.clashText = UiKit.Label("Text", clashBox.GameObject, At(30f, 130f, 820f, 120f), string.Empty, 42f, UiKit.Text);
        // The captions of both choices are left empty and handed over, because their wording
        // depends on the clash at hand.
        UiButton take = kit.Button("Take", clashBox.GameObject, new Vector2(230f, 420f), new Vector2(380f, 120f), string.Empty, 40f);
        take.OnClick = bindings.TakeIt;
        bindings.takeCaption = take.GameObject.GetComponentInChildren<UiLabel>();
        UiButton keep = kit.Button("Keep", clashBox.GameObject, new Vector2(650f, 420f), new Vector2(380f, 120f), string.Empty, 40f);
        keep.OnClick = bindings.KeepIt;
        bindings.keepCaption = keep.GameObject.GetComponentInChildren<UiLabel>();
        // Keep has the focus and is also the back action, so confirming at once or backing out of
        // the question leads to the same answer and takes no key from another action.
        Scope(clash, keep, bindings.KeepIt);
        bindings.clashPanel = clash;
        return screen;
    }

    /// <summary>
    /// Builds the page of help: the control lines, the three pickups with icon and effect, and the
    /// Back button. Nothing here changes a setting.
    /// </summary>
    private GameObject BuildControls(GameObject root)
    {
        GameObject screen = HiddenScreen("ControlsScreen", root, blocksPointer: true, covers: true);
        screen.AddComponent(new Canvas { SortOrder = 30 });
        var sub = screen.AddComponent(new SubScreen());
        UiImage box = kit.Panel("Box", screen, new Vector2(540f, 960f), new Vector2(980f, 1700f));
        UiKit.Label("Title", box.GameObject, At(0f, 30f, 980f, 90f), GameText.Controls, 64f, UiKit.Gold);
        string[] lines = [GameText.ControlsDrag, GameText.ControlsKeys, GameText.ControlsPad, GameText.ControlsPause, GameText.ControlsFullscreen, GameText.ControlsOffers];
        float[] heights = [110f, 170f, 110f, 110f, 80f, 110f]; // the keys' line lists every bound key: room for three rows
        float top = 140f;
        for (int i = 0; i < lines.Length; i++)
        {
            UiLabel line = UiKit.Label("Line" + i, box.GameObject, At(50f, top, 880f, heights[i]), string.Empty, 36f, UiKit.Text, TextAlignment.MiddleLeft);
            // A running top lets the lines differ in height. The heights add up to 690 and six
            // gaps of 14 to 84, so from 140 the block ends at 914, above the pickups' title at
            // 940. The two arrays must stay equally long.
            top += heights[i] + 14f;
            // The label starts empty; KeyHint holds the text and the label to write it to, so a
            // line can name the keys bound at the time.
            line.GameObject.AddComponent(new KeyHint { label = line, keyText = lines[i] });
        }

        UiKit.Label("Pickups", box.GameObject, At(0f, 940f, 980f, 70f), GameText.PickupsTitle, 48f, UiKit.Gold);
        (string Icon, string Name, string Text)[] pickups =
        [
            ("item_901", ItemName(901), GameText.Pickup901),
            ("item_902", ItemName(902), GameText.Pickup902),
            ("item_903", ItemName(903), GameText.Pickup903),
        ];
        // Three rows, 150 apart, start at 1030 and end by 1452, which leaves the Back button's top
        // at 1535 clear.
        for (int i = 0; i < pickups.Length; i++)
        {
            float y = 1030f + (i * 150f);
            UiImage icon = kit.Image("Icon" + i, box.GameObject, At(60f, y + 10f, 110f, 110f), pickups[i].Icon);
            icon.PreserveAspect = true;
            UiKit.Label("Name" + i, box.GameObject, At(200f, y, 730f, 60f), pickups[i].Name, 40f, UiKit.Gold, TextAlignment.MiddleLeft);
            UiKit.Label("Text" + i, box.GameObject, At(200f, y + 62f, 730f, 60f), pickups[i].Text, 34f, UiKit.Text, TextAlignment.MiddleLeft);
        }

        UiButton back = kit.Button("Back", box.GameObject, new Vector2(490f, 1590f), new Vector2(420f, 110f), GameText.Back, 48f);
        back.OnClick = sub.Close;
        Scope(screen, back, sub.Close);
        return screen;
    }

    /// <summary>
    /// Falls back to the number when the item is missing or has no name, so the page still builds:
    /// without item 902 the row reads "902". The invariant culture keeps the digits the same on any
    /// system.
    /// </summary>
    private string ItemName(int id) => items.FirstOrDefault(i => i.ID == id)?.Name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A hint line that shows the pointer's text, or the bound keys after a key or the pad was used.</summary>
    private static UiLabel Hint(GameObject parent, RectLayout layout, string pointerText, string keyText, string? padText)
    {
        // The label starts empty because KeyHint chooses among the texts. A null pad text becomes
        // an empty string, so the component never holds null.
        UiLabel label = UiKit.Label("Hint", parent, layout, string.Empty, 36f, UiKit.Soft);
        label.GameObject.AddComponent(new KeyHint { label = label, pointerText = pointerText, keyText = keyText, padText = padText ?? string.Empty });
        return label;
    }

    /// <summary>The music and effects rows; returns the music slider, the first of them.</summary>
    private UiSlider AddVolumeSliders(GameObject box, float top)
    {
        (UiSlider music, UiImage musicIcon) = kit.VolumeRow("Music", box, top, GameText.Music);
        // The isBGM flag is what tells the two sliders apart; the sprites and wiring are the same.
        // Settings and pause each call this method and get sliders of their own, so a volume can
        // be changed in two places.
        var m = music.GameObject.AddComponent(new VolumeSlider { isBGM = true, theSlider = music, thisimage = musicIcon, defaultSprite = kit.Art.Get("ui_speaker"), nullSprite = kit.Art.Get("ui_speaker_muted") });
        music.OnValueChanged = m.OnSliderChanged;
        (UiSlider effects, UiImage effectsIcon) = kit.VolumeRow("Effects", box, top + 150f, GameText.Effects);
        var e = effects.GameObject.AddComponent(new VolumeSlider { isBGM = false, theSlider = effects, thisimage = effectsIcon, defaultSprite = kit.Art.Get("ui_speaker"), nullSprite = kit.Art.Get("ui_speaker_muted") });
        effects.OnValueChanged = e.OnSliderChanged;
        return music;
    }

    /// <summary>
    /// Builds the offer buttons in advance and registers them with the UIManager, which has their
    /// texts and icons filled in at each level-up. There is no back action, so an offer has to be
    /// taken.
    /// </summary>
    private GameObject BuildLevelUp(GameObject root, UIManager ui)
    {
        GameObject panel = HiddenScreen("LevelUpPanel", root, blocksPointer: true);
        UiKit.Label("Title", panel, At(0f, 380f, Width, 110f), GameText.LevelUpTitle, 76f, UiKit.Gold);
        // Made before the buttons, with no focus yet, because the loop adds each button to its
        // choices and makes the first one the default.
        UiFocusScope scope = Scope(panel, null, back: null);
        scope.KeyLockSeconds = PanelKeyLockSeconds;
        // At least three buttons are built even when LevelUpNum is smaller. Three are centred at
        // 660, 960 and 1260 and end at 1390, above the hint line at 1470.
        for (int k = 0; k < Math.Max(3, data.LevelUpNum); k++)
        {
            UiButton button = kit.Button("Offer" + k, panel, new Vector2(540f, 660f + (k * 300f)), new Vector2(940f, 260f), string.Empty);
            GameObject node = button.GameObject;
            UiImage icon = kit.Image("Icon", node, RectLayout.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(180f, 180f)), null);
            icon.PreserveAspect = true;
            UiLabel title = UiKit.Label("Title", node, At(240f, 40f, 660f, 70f), string.Empty, 50f, UiKit.Gold, TextAlignment.MiddleLeft);
            UiLabel desc = UiKit.Label("Description", node, At(240f, 120f, 660f, 100f), string.Empty, 36f, UiKit.Text, TextAlignment.TopLeft);
            // Takes the full height of the button over the same space as the title and
            // description, for an offer that is told in one large line.
            UiLabel text3 = UiKit.Label("Text3", node, At(240f, 0f, 660f, 260f), string.Empty, 60f, UiKit.Text, TextAlignment.MiddleLeft);
            var offer = node.AddComponent(new LevelUpButton { myText = title, otherText = desc, Text3 = text3, image = icon });
            button.OnClick = offer.ChoiceTheSkill;
            ui.levelUpButtonList.Add(offer);
            scope.Choices.Add(button);
            scope.DefaultFocus ??= button;
        }

        Hint(panel, At(0f, 1470f, Width, 60f), GameText.LevelUpPointerHint, GameText.LevelUpKeyHint, GameText.LevelUpPadHint);

        return panel;
    }

    /// <summary>
    /// Builds the panel shown when the ship is lost. Revive goes to the UIManager, and giving up
    /// has its own component. The focus starts on Revive, and with no back action the player has to
    /// pick one of the two.
    /// </summary>
    private GameObject BuildDeath(GameObject root, UIManager ui)
    {
        GameObject panel = HiddenScreen("PlayerDiedPanel", root, blocksPointer: true);
        UiImage box = kit.Panel("Box", panel, new Vector2(540f, 960f), new Vector2(860f, 760f));
        UiKit.Label("Title", box.GameObject, At(0f, 60f, 860f, 100f), GameText.Destroyed, 72f, UiKit.Danger);
        UiKit.Label("Hint", box.GameObject, At(0f, 190f, 860f, 80f), GameText.ReviveHint, 40f, UiKit.Soft);
        UiButton revive = kit.Button("Revive", box.GameObject, new Vector2(430f, 400f), new Vector2(560f, 150f), GameText.Revive, 60f);
        revive.OnClick = ui.Revive;
        Scope(panel, revive, back: null).KeyLockSeconds = PanelKeyLockSeconds;
        GameObject giveUpNode = kit.Button("GiveUp", box.GameObject, new Vector2(430f, 590f), new Vector2(420f, 120f), GameText.GiveUp, 48f).GameObject;
        // The handler component lives on the button's own node, so the button is made first, then
        // the component is added, and last the click is bound.
        var giveUp = giveUpNode.AddComponent(new GiveUpButton());
        giveUpNode.GetComponent<UiButton>()!.OnClick = giveUp.GiveUpThisGame;
        return panel;
    }

    /// <summary>
    /// Builds the pause panel. Unlike the other panels opened during play, its dim lets the pointer
    /// through, which goes with the hint about tapping outside the box. Its Settings button opens
    /// the menu's screen, which lies above this one.
    /// </summary>
    private GameObject BuildPause(GameObject root, MenuNavigation menuSettings)
    {
        GameObject panel = HiddenScreen("SettingPanel", root, blocksPointer: false);
        var pause = panel.AddComponent(new PausePanel());
        UiImage box = kit.Panel("Box", panel, new Vector2(540f, 940f), new Vector2(860f, 900f));
        UiKit.Label("Title", box.GameObject, At(0f, 40f, 860f, 100f), GameText.Pause, 72f, UiKit.Gold);
        // The returned slider is not needed here, since Continue takes the focus on this panel.
        AddVolumeSliders(box.GameObject, 150f);
        kit.Button("Settings", box.GameObject, new Vector2(430f, 485f), new Vector2(420f, 96f), GameText.Settings, 44f).OnClick = menuSettings.OpenSettings;
        UiButton resume = kit.Button("Continue", box.GameObject, new Vector2(430f, 635f), new Vector2(560f, 136f), GameText.Continue, 56f);
        resume.OnClick = pause.Continue;
        // Going back means resuming: the back key runs the same Continue as the button.
        Scope(panel, resume, pause.Continue);
        GameObject giveUpNode = kit.Button("GiveUp", box.GameObject, new Vector2(430f, 805f), new Vector2(420f, 104f), GameText.GiveUp, 46f, UiKit.Danger.WithAlpha(1f)).GameObject;
        // Giving up is not done at once; the button opens the question built by BuildGiveUp, and
        // the run ends only when that is confirmed.
        var confirm = giveUpNode.AddComponent(new GiveUpConfirm());
        giveUpNode.GetComponent<UiButton>()!.OnClick = confirm.Open;
        Hint(panel, RectLayout.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1470f), new Vector2(900f, 60f)), GameText.TapOutside, GameText.PauseKeyHint, GameText.PausePadHint);
        return panel;
    }

    /// <summary>
    /// Asks for confirmation before a run is abandoned. Confirm carries the same GiveUpButton
    /// component as the death panel's button, while Cancel has a GiveUpConfirm of its own.
    /// </summary>
    private GameObject BuildGiveUp(GameObject root)
    {
        GameObject panel = HiddenScreen("GiveUpPanel", root, blocksPointer: true);
        UiImage box = kit.Panel("Box", panel, new Vector2(540f, 960f), new Vector2(820f, 560f));
        UiKit.Label("Question", box.GameObject, At(0f, 80f, 820f, 110f), GameText.GiveUpQuestion, 56f, UiKit.Text);
        GameObject yes = kit.Button("Confirm", box.GameObject, new Vector2(230f, 390f), new Vector2(320f, 130f), GameText.Confirm, 52f, UiKit.Danger).GameObject;
        var giveUp = yes.AddComponent(new GiveUpButton());
        yes.GetComponent<UiButton>()!.OnClick = giveUp.GiveUpThisGame;
        UiButton no = kit.Button("Cancel", box.GameObject, new Vector2(590f, 390f), new Vector2(320f, 130f), GameText.Cancel, 52f);
        var confirm = no.GameObject.AddComponent(new GiveUpConfirm());
        no.OnClick = confirm.Cancel;
        // Cancel has the focus and is the back action as well, so a hasty press keeps the run.
        Scope(panel, no, confirm.Cancel);
        return panel;
    }

    /// <summary>
    /// Builds the result screen from top to bottom: scores, three tiles, held skills, the damage
    /// chart or the stage times, two message lines and the buttons. Several components share the
    /// panel, and each is handed the labels it fills.
    /// </summary>
    private GameObject BuildResult(GameObject root)
    {
        GameObject panel = HiddenScreen("CountPanel", root, blocksPointer: true);
        UiImage box = kit.Panel("Box", panel, new Vector2(540f, 960f), new Vector2(960f, 1640f));
        GameObject b = box.GameObject;
        UiLabel resultTitle = UiKit.Label("Title", b, At(0f, 30f, 960f, 100f), GameText.Result, 72f, UiKit.Gold);
        UiKit.Label("RunCaption", b, At(0f, 140f, 960f, 50f), GameText.RunScore, 38f, UiKit.Soft);
        UiLabel current = UiKit.Label("CurrentScore", b, At(0f, 190f, 960f, 120f), "0", 100f, UiKit.Text);
        UiKit.Label("BestCaption", b, At(0f, 320f, 960f, 50f), GameText.BestScore, 38f, UiKit.Soft);
        UiLabel best = UiKit.Label("MaxScore", b, At(0f, 366f, 960f, 80f), "0", 64f, UiKit.Gold);

        // The new-best mark reads the records before the result panel stores this run: it comes first.
        UiLabel badge = UiKit.Label("NewBest", b, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(790f, 190f), new Vector2(260f, 80f)), GameText.NewBest, 50f, UiKit.Gold);
        badge.Outline = UiKit.Danger;
        badge.GameObject.SetActive(false);
        panel.AddComponent(new NewBestMark { mark = badge.GameObject });
        var count = panel.AddComponent(new CountPanel { currentScore = current, MaxScore = best });

        var summary = panel.AddComponent(new RunSummaryView());
        string[] captions = [GameText.TimeSurvived, GameText.Kills, GameText.LevelReached];
        var values = new UiLabel[3];
        for (int k = 0; k < 3; k++)
        {
            // Tiles start at 40, 340 and 640 and are 280 wide, so the last ends at 920 and the
            // margins are equal. The captions' order (time, kills, level) must match the order in
            // which the values are handed out after the loop.
            float x = 40f + (k * 300f);
            kit.Image("Tile" + k, b, At(x, 470f, 280f, 140f), "ui_slot", UiKit.Rim.WithAlpha(0.5f));
            UiKit.Label("TileCaption" + k, b, At(x, 478f, 280f, 44f), captions[k], 32f, UiKit.Soft);
            values[k] = UiKit.Label("TileValue" + k, b, At(x, 522f, 280f, 80f), string.Empty, 56f, UiKit.Text);
        }

        (summary.timeValue, summary.killsValue, summary.levelValue) = (values[0], values[1], values[2]);
        UiKit.Label("SkillsCaption", b, At(60f, 630f, 840f, 50f), GameText.SkillsHeld, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        for (int k = 0; k < data.MaxSkillNum; k++)
        {
            // Frames are 120 wide and 140 apart; six end at 880 within the box of 960.
            float x = 60f + (k * 140f);
            kit.Image("SkillFrame" + k, b, At(x, 685f, 120f, 120f), "ui_slot", UiKit.Rim.WithAlpha(0.6f));
            UiImage icon = kit.Image("SkillIcon" + k, b, At(x + 10f, 695f, 100f, 100f), null);
            icon.PreserveAspect = true;
            summary.skillIcons.Add(icon);
            // A child of the icon, so it is hidden along with it. The offset of -10 undoes the
            // icon's inset and brings the label back to the frame's left edge.
            summary.skillLevels.Add(UiKit.Label("SkillLevel" + k, icon.GameObject, At(-10f, 100f, 120f, 40f), string.Empty, 28f, UiKit.Gold));
        }

        UiLabel damageCaption = UiKit.Label("DamageCaption", b, At(60f, 860f, 840f, 50f), GameText.DamageBySkill, 34f, UiKit.Soft, TextAlignment.MiddleLeft);
        for (int k = 0; k < data.MaxSkillNum; k++)
        {
            // Rows are 58 apart from 915. Six end at 1261, one short of the achievements line at
            // 1262, so there is no spare room for more skills.
            GameObject row = UiKit.Box("DamageRow" + k, b, At(60f, 915f + (k * 58f), 840f, 56f));
            UiImage icon = kit.Image("Icon", row, At(0f, 0f, 56f, 56f), null);
            icon.PreserveAspect = true;
            kit.Image("BarBack", row, At(70f, 14f, 560f, 28f), "ui_bar_back");
            UiImage bar = kit.Image("Bar", row, At(70f, 14f, 560f, 28f), "ui_bar_fill", UiKit.Rim);
            UiLabel value = UiKit.Label("Value", row, At(640f, 0f, 200f, 56f), string.Empty, 32f, UiKit.Text, TextAlignment.MiddleRight);
            // Rows, icons, bars and values are matched by index; a row that missed one list would
            // shift the ones after it.
            summary.damageRows.Add(row);
            summary.damageIcons.Add(icon);
            summary.damageBars.Add(bar);
            summary.damageValues.Add(value);
        }

        // A won stage run: its own title, and each stage's time where the damage chart was.
        var win = panel.AddComponent(new StageWinView { title = resultTitle, plainTitle = GameText.Result, damageCaption = damageCaption, plainDamageCaption = GameText.DamageBySkill });
        // Copies the row references so that StageWinView can hide the chart, and so this must come
        // after the loop that fills the list.
        win.damageRows.AddRange(summary.damageRows);
        for (int k = 0; k < 5; k++)
        {
            // The stage rows use the chart's space: five of them, 70 apart, run from 915 to 1259.
            // They start hidden because chart and stage times cannot be shown together.
            GameObject row = UiKit.Box("StageRow" + k, b, At(60f, 915f + (k * 70f), 840f, 64f));
            win.stageNames.Add(UiKit.Label("Name", row, At(0f, 0f, 600f, 64f), string.Empty, 38f, UiKit.Text, TextAlignment.MiddleLeft));
            win.stageTimes.Add(UiKit.Label("Time", row, At(600f, 0f, 240f, 64f), string.Empty, 38f, UiKit.Gold, TextAlignment.MiddleRight));
            win.stageRows.Add(row);
            row.SetActive(false);
        }

        // Sits directly above the online line, with no gap: 1262 to 1306, then 1306 to 1350, and
        // the restart button begins at 1355. Both lines start hidden, and their space is kept free
        // either way.
        UiLabel unlocked = UiKit.Label("Achievements", b, At(30f, 1262f, 900f, 44f), string.Empty, 30f, UiKit.Gold);
        unlocked.GameObject.SetActive(false);
        count.achievements = unlocked;

        UiLabel onlineLine = UiKit.Label("OnlineLine", b, At(40f, 1306f, 880f, 44f), string.Empty, 32f, UiKit.Soft);
        onlineLine.GameObject.SetActive(false);
        panel.AddComponent(new OnlineRunLine { line = onlineLine });

        UiButton restart = kit.Button("Restart", b, new Vector2(480f, 1420f), new Vector2(600f, 130f), GameText.Restart, 54f);
        restart.OnClick = count.RestartGame;
        // Both button captions are handed to CountPanel, so it can word them for the kind of run
        // that has ended.
        count.restartCaption = restart.GameObject.GetComponentInChildren<UiLabel>();
        // No back action is given: leaving the result means choosing Restart or the menu.
        Scope(panel, restart, back: null).KeyLockSeconds = PanelKeyLockSeconds;
        UiButton toMenu = kit.Button("Return", b, new Vector2(480f, 1565f), new Vector2(600f, 110f), GameText.ToMenu, 48f);
        toMenu.OnClick = count.Return;
        count.returnCaption = toMenu.GameObject.GetComponentInChildren<UiLabel>();
        return panel;
    }

    /// <summary>
    /// Builds the video substitute: an overlay with a card, a progress bar and a countdown, driven
    /// by LocalRewardedVideo. The component is returned for the UIManager's RewardedAds slot.
    /// </summary>
    private LocalRewardedVideo BuildVideo(GameObject root, bool noVideo)
    {
        // A sponsor card in the game's own look, over an opaque screen: nothing of the battle shows through.
        GameObject overlay = UiKit.Box("Overlay", root, RectLayout.Stretch());
        // Added first so that it lies behind the card, and set to block the pointer so that no
        // click reaches the panels below.
        kit.Image("Backdrop", overlay, RectLayout.Stretch(), null, new Color(0.012f, 0.02f, 0.055f, 1f), blocks: true);
        UiImage stars = kit.Image("Stars", overlay, RectLayout.Stretch(), "ui_glow", UiKit.Rim.WithAlpha(0.12f));
        stars.PreserveAspect = false;
        UiKit.Label("Title", overlay, At(40f, 60f, 600f, 100f), GameText.VideoTitle, 48f, UiKit.Soft, TextAlignment.MiddleLeft);
        UiImage card = kit.Panel("Card", overlay, new Vector2(540f, 930f), new Vector2(900f, 1080f));
        UiImage glow = kit.Image("Glow", card.GameObject, RectLayout.Centered(760f, 760f), "ui_glow", UiKit.Rim);
        UiImage title = kit.Image("Logo", card.GameObject, At(90f, 60f, 720f, 230f), "ui_title");
        title.PreserveAspect = true;
        UiImage ship = kit.Image("Ship", card.GameObject, RectLayout.Centered(180f, 180f), "ship_mid");
        ship.PreserveAspect = true;
        UiKit.Label("Tagline", card.GameObject, At(0f, 860f, 900f, 80f), GameText.VideoTagline, 42f, UiKit.Gold);
        UiKit.Label("Presents", card.GameObject, At(0f, 950f, 900f, 60f), GameText.VideoPresents, 32f, UiKit.Soft);
        kit.Image("ProgressBack", overlay, At(140f, 1560f, 800f, 24f), "ui_bar_back");
        UiImage progress = kit.Image("Progress", overlay, At(140f, 1560f, 800f, 24f), "ui_bar_fill", UiKit.Gold);
        UiLabel countdown = UiKit.Label("Countdown", overlay, At(0f, 1610f, Width, 80f), string.Empty, 44f, UiKit.Text);
        // Only the overlay is switched off. The component goes on the root, which stays active, so
        // its loading and reloading times do not depend on the overlay being shown.
        overlay.SetActive(false);
        var video = root.AddComponent(new LocalRewardedVideo
        {
            overlay = overlay,
            countdown = countdown,
            clipShip = ship,
            clipGlow = glow,
            progress = progress,
            holdNoVideo = noVideo,
            loadSeconds = data.VideoLoadSeconds,
            reloadPeriod = data.VideoReloadPeriod,
            clipSeconds = data.VideoClipSeconds,
        });
        // Created after the component so that its click can be bound to CloseVideo. It has the
        // focus, and with no back action given, closing goes through this button.
        UiButton close = kit.Button("Close", overlay, new Vector2(900f, 110f), new Vector2(240f, 100f), GameText.VideoClose, 44f);
        close.OnClick = video.CloseVideo;
        Scope(overlay, close, back: null);
        return video;
    }

    /// <summary>
    /// A full-screen panel, hidden until opened, over a dim that stops the pointer when
    /// <paramref name="blocksPointer"/> is set. A screen that <paramref name="covers"/> what it opens
    /// over (settings, bindings, controls: pages of text) all but hides it, so nothing shows through.
    /// </summary>
    private GameObject HiddenScreen(string name, GameObject root, bool blocksPointer, bool covers = false)
    {
        GameObject screen = UiKit.Box(name, root, RectLayout.Stretch());
        screen.SetActive(false);
        // Added before the caller puts anything on the screen, so the dim lies behind the rest of
        // the content.
        UiImage dim = kit.Dimmer(screen, blocksPointer);
        if (covers)
        {
            dim.Color = UiKit.Cover;
        }

        return screen;
    }

    /// <summary>Makes a panel a screen the keys and pad can work: <paramref name="first"/> has the focus when it opens.</summary>
    private static UiFocusScope Scope(GameObject panel, Widget? first, Action? back) =>
        panel.AddComponent(new UiFocusScope { DefaultFocus = first, OnBack = back });

    /// <summary>A box at (x, y) from its parent's top left.</summary>
    private static RectLayout At(float x, float y, float width, float height) =>
        RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
