using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Content.Tools;

/// <summary>
/// Plays the game like an unskilled player who is trying: it taps the start control, keeps one
/// finger on the screen and drags the ship towards a spot that looks safe (low on the screen,
/// away from the nearest enemies and their shots, now and then towards an item), picks any
/// level-up offer, watches the revive video once, and stops (or starts again) at the result panel.
/// It sees world positions, but late, roughly and not all the time, and its finger is slow and
/// imprecise. It acts only through input events, so the whole interface flow is exercised.
/// Call <see cref="BeforeFrame"/> before each <see cref="World.Frame"/>. Deterministic for a seed.
/// </summary>
public sealed class Autopilot
{
    private const float ScreenMargin = 2f;

    // Presses for the drag stay below the heads-up display and the pause control.
    private const float SafePressTop = 520f;

    private readonly World world;
    private readonly Random rng;
    private readonly AutopilotSkill skill;
    private readonly List<Threat> threats = new();
    private readonly List<Vector3> items = new();
    private readonly List<Candidate> candidates = new();
    private readonly Queue<Plan> plans = new();

    // Where each enemy and shot was at this look and the one before, for a guess at its heading.
    private Dictionary<GameObject, Vector3> seen = new();
    private Dictionary<GameObject, Vector3> seenBefore = new();
    private float lastLookAt;

    private float clock;
    private float uiReadyAt;
    private AutopilotScreen screen;
    private float screenSince;

    // The drag.
    private bool held;
    private Vector2 pointer;
    private Vector2 pressScreen;
    private Vector3 shipAtPress;
    private bool regrab;
    private float grabAt;

    // The plan the finger follows, and the one it will follow once it has reacted.
    private Vector3 goal;
    private bool hasGoal;
    private float nextLookAt;
    private float lapseUntil;
    private Vector3 wander;
    private float nextWanderAt;

    // The death and video hand-over.
    private int reviveTaps;
    private bool reviveWatched;
    private bool gaveUp;
    private float giveUpAfter = float.PositiveInfinity;
    private float battleSeconds;
    private int afterRunCount;

    // A run has been asked for (or none has been played yet) and begins at the next battle screen.
    private bool runPending = true;

    public Autopilot(World world, int seed, AutopilotSkill? skill = null)
    {
        this.world = world;
        rng = new Random(seed);
        this.skill = skill ?? AutopilotSkill.Unskilled;
    }

    /// <summary>What to do at the result panel.</summary>
    public AfterRun AfterRun { get; init; } = AfterRun.Stop;

    /// <summary>
    /// When set, each run is given up through the pause control after a random time in battle
    /// between half this and this many game seconds (for soak runs that should restart often).
    /// </summary>
    public float? GiveUpAfterSeconds { get; init; }

    /// <summary>What it saw before the last frame.</summary>
    public AutopilotScreen Screen => screen;

    /// <summary>The result panel is up and the autopilot will not go on.</summary>
    public bool RunOver => screen == AutopilotScreen.Result && AfterRun == AfterRun.Stop;

    /// <summary>The mode the pilot starts its runs in from the menu: Classic by the start control, another through the choice of modes.</summary>
    public string Mode { get; set; } = ModeIds.Classic;

    public int RunsStarted { get; private set; }

    /// <summary>Runs that reached their result panel (by two deaths or given up).</summary>
    public int RunsPlayed { get; private set; }

    public int Deaths { get; private set; }

    public int VideosWatched { get; private set; }

    public int OffersTaken { get; private set; }

    public int GiveUps { get; private set; }

    public int Restarts { get; private set; }

    public int ReturnsToMenu { get; private set; }

    /// <summary>Looks at the screen and reports this frame's input. <paramref name="realSeconds"/> is the frame about to run.</summary>
    public void BeforeFrame(float realSeconds = 1f / 60f)
    {
        clock += realSeconds;
        AutopilotScreen now = Look();
        if (now != screen)
        {
            Enter(now);
        }

        switch (screen)
        {
            case AutopilotScreen.Menu:
                if (Mode == ModeIds.Classic)
                {
                    TapWhenReady(Named(UIManager.Current?.MainPanel, "Start"), () =>
                    {
                        RunsStarted++;
                        runPending = true;
                    });
                }
                else if (UIManager.Current?.MainPanel?.GetComponent<Aerolith.Menus.MenuNavigation>()?.ModeChoice?.Screen is { ActiveInHierarchy: true } choice)
                {
                    TapWhenReady(Named(choice, "Mode_" + Mode), () =>
                    {
                        RunsStarted++;
                        runPending = true;
                    });
                }
                else
                {
                    TapWhenReady(Named(UIManager.Current?.MainPanel, "Modes"), null);
                }

                break;
            case AutopilotScreen.Battle:
                Steer(realSeconds);
                break;
            case AutopilotScreen.LevelUp:
                TapWhenReady(AnyOffer(), () => OffersTaken++);
                break;
            case AutopilotScreen.Death:
                OnDeathPanel();
                break;
            case AutopilotScreen.Video:
                if (clock - screenSince >= skill.VideoWatchSeconds && UIManager.Current?.RewardedAds is LocalRewardedVideo video)
                {
                    TapWhenReady(Named(video.overlay, "Close"), () =>
                    {
                        VideosWatched++;
                        reviveWatched = true;
                    });
                }

                break;
            case AutopilotScreen.Pause:
                // Only ever opened to give up: the give-up control, which asks to confirm.
                TapWhenReady(Named(UIManager.Current?.SettingPanel, "GiveUp"), null);
                break;
            case AutopilotScreen.GiveUp:
                TapWhenReady(Named(UIManager.Current?.GiveUpPanel, "Confirm"), GaveUp);
                break;
            case AutopilotScreen.Result:
                OnResultPanel();
                break;
        }
    }

    private AutopilotScreen Look()
    {
        if (UIManager.Current is not { } ui || GameManager.Current is not { } gm)
        {
            return AutopilotScreen.Waiting;
        }

        if (ui.RewardedAds is LocalRewardedVideo { overlay: { ActiveInHierarchy: true } })
        {
            return AutopilotScreen.Video;
        }

        if (Shown(ui.CountPanel))
        {
            return AutopilotScreen.Result;
        }

        if (Shown(ui.PlayerDiedPanel))
        {
            return AutopilotScreen.Death;
        }

        if (Shown(ui.GiveUpPanel))
        {
            return AutopilotScreen.GiveUp;
        }

        if (Shown(ui.SettingPanel))
        {
            return AutopilotScreen.Pause;
        }

        if (Shown(ui.LevelUpPanel))
        {
            return AutopilotScreen.LevelUp;
        }

        if (world.Scenes.Active.Index == 0 && Shown(ui.MainPanel))
        {
            return AutopilotScreen.Menu;
        }

        if (world.Scenes.Active.Index == 1 && gm.player is { Exists: true } && world.Clock.TimeScale > 0f)
        {
            return AutopilotScreen.Battle;
        }

        return AutopilotScreen.Waiting;
    }

    private void Enter(AutopilotScreen next)
    {
        if (held && next != AutopilotScreen.Battle)
        {
            Release();
        }

        if (next == AutopilotScreen.Death)
        {
            Deaths++;
            reviveTaps = 0;
        }

        if (next == AutopilotScreen.Result && screen != AutopilotScreen.Result)
        {
            // The result panel comes after a second death, unless the run was given up.
            RunsPlayed++;
            if (!gaveUp)
            {
                Deaths++;
            }

            gaveUp = false;
        }

        if (next == AutopilotScreen.Battle && runPending)
        {
            NewRun();
        }

        screen = next;
        screenSince = clock;
        uiReadyAt = MathF.Max(uiReadyAt, clock + (skill.ReadSeconds * (0.5f + (float)rng.NextDouble())));
    }

    private void NewRun()
    {
        runPending = false;
        battleSeconds = 0f;
        reviveWatched = false;
        hasGoal = false;
        plans.Clear();
        nextLookAt = clock;
        giveUpAfter = GiveUpAfterSeconds is { } g ? g * (0.5f + (0.5f * (float)rng.NextDouble())) : float.PositiveInfinity;
    }

    private void GaveUp()
    {
        GiveUps++;
        gaveUp = true;
    }

    private void OnDeathPanel()
    {
        // The revive: tap it, and when no video shows after a few tries, give up instead.
        if (reviveWatched || reviveTaps >= 3)
        {
            TapWhenReady(Named(UIManager.Current?.PlayerDiedPanel, "GiveUp"), GaveUp);
            return;
        }

        TapWhenReady(Named(UIManager.Current?.PlayerDiedPanel, "Revive"), () =>
        {
            reviveTaps++;
            uiReadyAt = clock + 1f;
        });
    }

    private void OnResultPanel()
    {
        AfterRun what = AfterRun == AfterRun.Alternate ? (afterRunCount % 2 == 0 ? AfterRun.Restart : AfterRun.ReturnToMenu) : AfterRun;
        switch (what)
        {
            case AfterRun.Restart:
                TapWhenReady(Named(UIManager.Current?.CountPanel, "Restart"), () =>
                {
                    afterRunCount++;
                    Restarts++;
                    RunsStarted++;
                    runPending = true;
                });
                break;
            case AfterRun.ReturnToMenu:
                TapWhenReady(Named(UIManager.Current?.CountPanel, "Return"), () =>
                {
                    afterRunCount++;
                    ReturnsToMenu++;
                });
                break;
        }
    }

    /// <summary>Taps <paramref name="button"/> once the panel has been read and the last tap has landed.</summary>
    private void TapWhenReady(UiButton? button, Action? tapped)
    {
        if (button is null || clock < uiReadyAt)
        {
            return;
        }

        world.Ui.Layout();
        UiRect r = button.Rect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        // Somewhere on the button, not always its middle.
        var at = new Vector2(
            r.Center.X + (r.Width * 0.3f * Signed()),
            r.Center.Y + (r.Height * 0.3f * Signed()));
        world.Input.ReportPointerDown(at);
        world.Input.ReportPointerUp(at);
        pointer = at;
        uiReadyAt = clock + 0.25f + (skill.ReadSeconds * 0.5f * (float)rng.NextDouble());
        tapped?.Invoke();
    }

    private UiButton? AnyOffer()
    {
        if (UIManager.Current is not { } ui)
        {
            return null;
        }

        var offers = new List<UiButton>(ui.levelUpButtonList.Count);
        foreach (LevelUpButton offer in ui.levelUpButtonList)
        {
            if (offer.GameObject.ActiveInHierarchy && offer.GameObject.GetComponent<UiButton>() is { } button)
            {
                offers.Add(button);
            }
        }

        return offers.Count == 0 ? null : offers[rng.Next(offers.Count)];
    }

    /// <summary>The shown button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    private static UiButton? Named(GameObject? root, string name)
    {
        if (root is null || !root.ActiveInHierarchy)
        {
            return null;
        }

        if (root.Name == name && root.GetComponent<UiButton>() is { } own)
        {
            return own;
        }

        foreach (Transform child in root.Transform.Children)
        {
            if (Named(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static bool Shown(GameObject? panel) => panel is { ActiveInHierarchy: true };

    // ---- Steering ----

    private void Steer(float realSeconds)
    {
        GameManager gm = GameManager.instance;
        PlayerController ship = gm.player!;
        battleSeconds += realSeconds * world.Clock.TimeScale;
        if (battleSeconds >= giveUpAfter && UIManager.Current?.SettingButton is { ActiveInHierarchy: true } pause)
        {
            if (held)
            {
                Release();
                return;
            }

            TapWhenReady(pause.GetComponent<UiButton>(), () => giveUpAfter = float.PositiveInfinity);
            return;
        }

        if (world.MainCamera is not { } camera || !skill.Steers)
        {
            return;
        }

        Vector3 shipAt = ship.Transform.Position;
        if (!held || regrab)
        {
            if (held)
            {
                Release();
                return;
            }

            if (clock < uiReadyAt || clock < grabAt)
            {
                return;
            }

            Grab(camera, shipAt);
            return;
        }

        if (clock >= nextLookAt)
        {
            LookAtTheField(gm, shipAt);
        }

        while (plans.Count > 0 && plans.Peek().At <= clock)
        {
            goal = plans.Dequeue().Goal;
            hasGoal = true;
        }

        if (!hasGoal)
        {
            return;
        }

        // Where the finger must be for the ship to head for the goal, and a finger that gets there at its own pace.
        Vector2 want = pressScreen + (camera.WorldToScreen(goal, world.Screen) - camera.WorldToScreen(shipAtPress, world.Screen));
        Vector2 step = want - pointer;
        float most = skill.HandSpeed * realSeconds;
        Vector2 next = step.LengthSquared() <= most * most ? want : pointer + (Vector2.Normalize(step) * most);
        Vector2 clamped = Vector2.Clamp(next, new Vector2(ScreenMargin), new Vector2(world.Screen.Width - ScreenMargin, world.Screen.Height - ScreenMargin));
        if (Vector2.DistanceSquared(clamped, next) > 1f)
        {
            // The finger reached the edge of the screen: lift it and put it down again on the ship.
            regrab = true;
        }

        if (clamped != pointer)
        {
            pointer = clamped;
            world.Input.ReportPointerMove(pointer);
        }
    }

    private void Grab(Camera2D camera, Vector3 shipAt)
    {
        Vector2 onShip = camera.WorldToScreen(shipAt, world.Screen);
        pressScreen = Vector2.Clamp(onShip, new Vector2(60f, SafePressTop), new Vector2(world.Screen.Width - 60f, world.Screen.Height - 60f));
        shipAtPress = shipAt;
        pointer = pressScreen;
        world.Input.ReportPointerDown(pressScreen);
        held = true;
        regrab = false;
    }

    private void Release()
    {
        world.Input.ReportPointerUp(pointer);
        held = false;
        regrab = false;

        // The ship takes a new drag only after a frame with no finger down, and a hand needs a moment anyway.
        grabAt = clock + 0.12f;
    }

    /// <summary>One look: where is it safe, seen roughly; the hand follows after the reaction time.</summary>
    private void LookAtTheField(GameManager gm, Vector3 shipAt)
    {
        nextLookAt = clock + (skill.LookSeconds * (1f + (0.5f * (float)rng.NextDouble())));
        if (clock < lapseUntil && !SomethingClose(gm, shipAt))
        {
            return;
        }

        if (rng.NextDouble() < skill.LapsesPerMinute * skill.LookSeconds / 60f)
        {
            lapseUntil = clock + (skill.LapseSeconds * (0.5f + (float)rng.NextDouble()));
            return;
        }

        SeeThreats(gm);
        Vector3 chosen = ChooseSpot(gm, shipAt);
        chosen += new Vector3(Signed() * skill.AimError, Signed() * skill.AimError, 0f);
        float delay = skill.ReactionSeconds + (skill.ReactionJitter * (float)rng.NextDouble());
        plans.Enqueue(new Plan(clock + delay, chosen));
    }

    /// <summary>Even a distracted player notices an enemy about to touch the ship.</summary>
    private bool SomethingClose(GameManager gm, Vector3 shipAt)
    {
        float r2 = skill.NoticeDistance * skill.NoticeDistance;
        foreach (Enemy e in gm.enemies)
        {
            if (e.Exists && !e.isDied && Vector3.DistanceSquared(e.Transform.Position, shipAt) < r2)
            {
                return true;
            }
        }

        return false;
    }

    private void SeeThreats(GameManager gm)
    {
        threats.Clear();
        items.Clear();
        float since = clock - lastLookAt;
        lastLookAt = clock;
        (seen, seenBefore) = (seenBefore, seen);
        seen.Clear();
        foreach (Enemy e in gm.enemies)
        {
            if (!e.Exists || e.isDied)
            {
                continue;
            }

            float size = e.theEnemyData is { } d ? MathF.Max(d.width, d.length) : 1f;
            See(e.GameObject, 0.55f + (size * 0.5f), 1f, enemy: true, since);
            if (e is Aerolith.Bosses.Boss { LinesShown: > 0 } boss)
            {
                SeeLines(boss);
            }
        }

        IReadOnlyList<GameObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            if (o.GetComponent<EnemyBullet>() is not null)
            {
                See(o, 0.5f, 1.2f, enemy: false, since);
            }
            else if (o.GetComponent<DroppedItem>() is not null)
            {
                items.Add(o.Transform.Position);
            }
        }
    }

    /// <summary>
    /// A boss's warning lines and beams, read as a player reads them: the shots will follow them, so
    /// points along each are dangers (a wall's lines only near the ship's height, where it matters).
    /// </summary>
    private void SeeLines(Aerolith.Bosses.Boss boss)
    {
        foreach (LineDisplay line in boss.lines)
        {
            if (!line.Visible)
            {
                continue;
            }

            Vector3 along = line.End - line.Start;
            float length = along.Length();
            int points = Math.Clamp((int)(length / 0.9f), 1, 16);
            for (int k = 1; k <= points; k++)
            {
                Vector3 p = line.Start + (along * (k / (float)points));
                threats.Add(new Threat(p, 0.45f + line.StartWidth, 1.4f, Enemy: false));
            }
        }
    }

    /// <summary>
    /// One thing seen: where it is and, when it was seen at the last look too, where it is heading
    /// (a jump across the field, as when an enemy wraps around, is not taken for a movement).
    /// </summary>
    private void See(GameObject o, float radius, float weight, bool enemy, float since)
    {
        Vector3 p = o.Transform.Position;
        seen[o] = p;
        Vector3 blur = new(Signed() * skill.SightError, Signed() * skill.SightError, 0f);
        threats.Add(new Threat(p + blur, radius, weight, enemy));
        if (since > 0f && since < 1f && seenBefore.TryGetValue(o, out Vector3 before))
        {
            Vector3 v = (p - before) / since;
            if (v.LengthSquared() < 100f)
            {
                threats.Add(new Threat(p + (v * skill.LookAhead) + blur, radius, weight * 0.8f, Enemy: false));
            }
        }
    }

    private Vector3 ChooseSpot(GameManager gm, Vector3 shipAt)
    {
        float hw = gm.halfWide - (gm.playerWide / 2f);
        float hl = gm.halfLength - (gm.playerWide / 2f);
        if (clock >= nextWanderAt)
        {
            // A new idea of where to hang about, in the lower third.
            wander = new Vector3(Range(-hw * 0.8f, hw * 0.8f), Range(-hl * 0.9f, -hl / 3f), 0f);
            nextWanderAt = clock + Range(2f, 6f);
        }

        candidates.Clear();
        AddCandidate(shipAt, hw, hl);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            AddCandidate(shipAt + (dir * 1.3f), hw, hl);
            AddCandidate(shipAt + (dir * 2.8f), hw, hl);
        }

        for (int gx = 0; gx < 5; gx++)
        {
            for (int gy = 0; gy < 4; gy++)
            {
                AddCandidate(new Vector3(-hw + ((gx + 0.5f) * 2f * hw / 5f), -hl + ((gy + 0.5f) * hl / 4f), 0f), hw, hl);
            }
        }

        AddCandidate(wander, hw, hl);
        Vector3? item = null;
        if (items.Count > 0 && rng.NextDouble() < skill.ItemGreed)
        {
            item = Nearest(items, shipAt);
            AddCandidate(item.Value, hw, hl);
        }

        int kept = -1;
        if (hasGoal)
        {
            kept = candidates.Count;
            AddCandidate(goal, hw, hl);
        }

        for (int i = 0; i < candidates.Count; i++)
        {
            Vector3 c = candidates[i].At;
            float danger = Danger(c);
            float cost = (skill.Caution * (danger + PathDanger(shipAt, c)))
                - (skill.Aggression * Aim(c) / (1f + (4f * danger)))
                + Placement(c, hw, hl)
                + (0.04f * Vector3.Distance(c, shipAt))
                + (0.03f * Vector3.Distance(c, wander));
            if (item is { } it && Vector3.DistanceSquared(c, it) < 0.25f)
            {
                cost -= 0.6f;
            }

            if (i == kept)
            {
                // Sticking to the plan unless something clearly better turns up.
                cost -= 0.15f;
            }

            candidates[i] = new Candidate(c, cost);
        }

        candidates.Sort(static (a, b) => a.Cost.CompareTo(b.Cost));
        int pick = rng.NextDouble() < skill.MistakeChance ? rng.Next(Math.Min(5, candidates.Count)) : 0;
        return candidates[pick].At;
    }

    private void AddCandidate(Vector3 at, float hw, float hl) =>
        candidates.Add(new Candidate(new Vector3(Math.Clamp(at.X, -hw, hw), Math.Clamp(at.Y, -hl, hl), 0f), 0f));

    /// <summary>How threatening a spot looks: every seen enemy and shot, and where each seemed to be heading.</summary>
    private float Danger(Vector3 at)
    {
        float sum = 0f;
        for (int i = 0; i < threats.Count; i++)
        {
            Threat t = threats[i];
            float dx = t.At.X - at.X;
            float dy = t.At.Y - at.Y;
            float r2 = t.Radius * t.Radius;
            float d2 = (dx * dx) + (dy * dy);
            if (d2 < 9f * r2)
            {
                sum += t.Weight * MathF.Exp(-d2 / (2f * r2));
            }
        }

        return sum;
    }

    /// <summary>The danger along the way from the ship to a spot.</summary>
    private float PathDanger(Vector3 from, Vector3 to)
    {
        float worst = 0f;
        for (int k = 1; k <= 3; k++)
        {
            worst = MathF.Max(worst, Danger(Vector3.Lerp(from, to, k / 4f)));
        }

        return 0.8f * worst;
    }

    /// <summary>How well a spot lines the guns up: enemies straight above at a fair distance (the main gun fires up).</summary>
    private float Aim(Vector3 at)
    {
        float sum = 0f;
        for (int i = 0; i < threats.Count; i++)
        {
            Threat t = threats[i];
            if (!t.Enemy)
            {
                continue;
            }

            float dy = t.At.Y - at.Y;
            if (dy < 2.5f || dy > 9f)
            {
                continue;
            }

            float dx = t.At.X - at.X;
            sum += MathF.Exp(-(dx * dx) / 0.5f);
        }

        return MathF.Min(sum, 1.5f);
    }

    /// <summary>The lower third is home; high up or hugging a wall is uncomfortable.</summary>
    private static float Placement(Vector3 at, float hw, float hl)
    {
        float cost = 0f;
        float top = -hl / 3f;
        if (at.Y > top)
        {
            float over = (at.Y - top) / hl;
            cost += 1.5f * over * over;
        }

        float side = MathF.Abs(at.X) - (hw - 0.5f);
        if (side > 0f)
        {
            cost += side * 0.6f;
        }

        float bottom = (-hl + 0.4f) - at.Y;
        if (bottom > 0f)
        {
            cost += bottom * 0.6f;
        }

        return cost;
    }

    private static Vector3 Nearest(List<Vector3> points, Vector3 from)
    {
        Vector3 best = points[0];
        float bestD = float.MaxValue;
        foreach (Vector3 p in points)
        {
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }

        return best;
    }

    private float Signed() => (float)((rng.NextDouble() * 2.0) - 1.0);

    private float Range(float min, float max) => min + ((max - min) * (float)rng.NextDouble());

    private readonly record struct Threat(Vector3 At, float Radius, float Weight, bool Enemy);

    private readonly record struct Candidate(Vector3 At, float Cost);

    private readonly record struct Plan(float At, Vector3 Goal);
}
