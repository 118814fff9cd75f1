using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>
/// Makes the game's events heard, by watching what the game already shows rather than by objects
/// of its own: a hit on an enemy and a dodge by their popups, the ship being hit, dying and coming
/// back by its hit points, a pickup by an item vanishing at the ship, the level-up and result
/// panels by their opening. It lives beside <see cref="BGMManager"/> on the music manager's object
/// and plays through the world's one-shot cues: effects at volume × 2 × the effect setting, the
/// stings at volume × the music player's volume. The interface's focus and the result's new best
/// call in through <see cref="FocusMoved"/>, <see cref="Confirmed"/>, <see cref="WentBack"/> and
/// <see cref="NewBest"/>.
/// </summary>
public sealed class SoundListener : Behaviour
{
    /// <summary>An item that vanishes closer than this to the ship was picked up.</summary>
    public const float PickupReach = 1.5f;

    public SoundCue? enemyHit;
    public SoundCue? shipHit;

    /// <summary>Heard once each time the ship's hit points fall to the low-health warning.</summary>
    public SoundCue? lowHealth;
    public SoundCue? dodge;
    public SoundCue? levelUp;
    public SoundCue? revive;
    public SoundCue? newBest;
    public SoundCue? achievement;
    public SoundCue? focusMove;
    public SoundCue? confirm;
    public SoundCue? back;
    public SoundCue? pickupLevel;
    public SoundCue? pickupHeal;
    public SoundCue? pickupMissiles;
    public SoundCue? deathSting;
    public SoundCue? resultSting;

    private readonly List<DroppedItem> items = new();
    private readonly List<Vector3> itemPlaces = new();
    private long lastText = -1;
    private long lastSprite = -1;
    private PlayerController? ship;
    private float shipHP;
    private bool levelUpOpen;
    private bool resultOpen;

    // A sting waits for the one before it: a last death opens the result panel at once.
    private double stingEnds = double.NegativeInfinity;
    private SoundCue? waitingSting;
    private double waitingUntil;

    /// <summary>The listener beside the running music manager, or null.</summary>
    public static SoundListener? Current => BGMManager.Current is { Exists: true } music ? music.GetComponent<SoundListener>() : null;

    /// <summary>Only the listener of the music manager in charge listens (a second copy goes with its manager).</summary>
    private bool InCharge => BGMManager.Current is { } music && music.GameObject == GameObject;

    protected override void OnFirstFrame()
    {
        // What is already on screen was there before: only what comes after is heard.
        if (World is { } world)
        {
            lastText = Newest(world.Texts);
            lastSprite = Newest(world.Sprites);
        }
    }

    /// <summary>The interface's keyboard focus moved to another control.</summary>
    public void FocusMoved() => Effect(focusMove);

    /// <summary>The focused control was confirmed.</summary>
    public void Confirmed() => Effect(confirm);

    /// <summary>Back out of a screen or panel.</summary>
    public void WentBack() => Effect(back);

    /// <summary>The run just ended set a new best.</summary>
    public void NewBest() => Effect(newBest);

    /// <summary>A boss came in: its warning banner is heard as the alarm.</summary>
    public void BossArrived() => Effect(lowHealth);

    /// <summary>A boss fell: the sting of a triumph.</summary>
    public void BossFell() => Sting(resultSting);

    /// <summary>The run just ended unlocked an achievement.</summary>
    public void Achievement() => Effect(achievement);

    protected override void OnFrame()
    {
        if (World is not { } world || !InCharge)
        {
            return;
        }

        ListenToPopups(world);
        ListenToShip();
        ListenToItems(world);
        ListenToPanels();
        if (waitingSting is not null && world.Clock.RealTime >= waitingUntil)
        {
            SoundCue cue = waitingSting;
            waitingSting = null;
            Sting(cue);
        }
    }

    private void ListenToPopups(World world)
    {
        bool hit = false;
        long newest = lastText;
        ComponentList<WorldText> texts = world.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            WorldText text = texts[i];
            if (text.Order <= lastText)
            {
                continue;
            }

            newest = Math.Max(newest, text.Order);
            if (text.Text == "MISS")
            {
                Effect(dodge);
            }
            else if (text.Text.StartsWith('-'))
            {
                hit = true;
            }
        }

        lastText = newest;

        // However many hits this frame, one start: a stream of hits stays a texture.
        if (hit)
        {
            Effect(enemyHit);
        }
    }

    private void ListenToShip()
    {
        PlayerController? now = GameManager.Current?.player is { Exists: true } p ? p : null;
        if (now != ship)
        {
            ship = now;
            shipHP = now?.HP ?? 0f;
            return;
        }

        if (ship is null)
        {
            return;
        }

        float hp = ship.HP;
        if (hp < shipHP - 0.0001f)
        {
            Effect(shipHit);
            if (hp <= 0f)
            {
                Sting(deathSting);
            }
            else if (LowHealthWarning.IsLow(hp, ship.maxHP) && !LowHealthWarning.IsLow(shipHP, ship.maxHP))
            {
                Effect(lowHealth);
            }
        }
        else if (shipHP <= 0f && hp > 0f)
        {
            Effect(revive);
        }

        shipHP = hp;
    }

    private void ListenToItems(World world)
    {
        long newest = lastSprite;
        ComponentList<SpriteDisplay> sprites = world.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteDisplay sprite = sprites[i];
            if (sprite.Order <= lastSprite)
            {
                continue;
            }

            newest = Math.Max(newest, sprite.Order);
            if (sprite.GetComponent<DroppedItem>() is { } item && !items.Contains(item))
            {
                items.Add(item);
                itemPlaces.Add(item.Transform.Position);
            }
        }

        lastSprite = newest;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            DroppedItem item = items[i];
            if (item.Exists && !item.GameObject.IsDestroying)
            {
                itemPlaces[i] = item.Transform.Position;
                continue;
            }

            Vector3 at = item.Exists ? item.Transform.Position : itemPlaces[i];
            if (ship is { Exists: true } s && !s.GameObject.IsDestroying && Vector3.Distance(at, s.Transform.Position) < PickupReach)
            {
                Effect(item.theItem?.ID switch
                {
                    901 => pickupLevel,
                    902 => pickupHeal,
                    903 => pickupMissiles,
                    _ => null,
                });
            }

            items.RemoveAt(i);
            itemPlaces.RemoveAt(i);
        }
    }

    private void ListenToPanels()
    {
        UIManager? ui = UIManager.Current;
        bool levelUpNow = ui?.LevelUpPanel?.ActiveSelf ?? false;
        bool resultNow = ui?.CountPanel?.ActiveSelf ?? false;
        if (levelUpNow && !levelUpOpen)
        {
            Effect(levelUp);
        }

        if (resultNow && !resultOpen)
        {
            Sting(resultSting);
        }

        levelUpOpen = levelUpNow;
        resultOpen = resultNow;
    }

    private static long Newest<T>(ComponentList<T> list)
        where T : WorldComponent
    {
        long newest = -1;
        for (int i = 0; i < list.Count; i++)
        {
            newest = Math.Max(newest, list[i].Order);
        }

        return newest;
    }

    private void Effect(SoundCue? cue)
    {
        if (cue?.clip is { } clip && World is { } world && InCharge)
        {
            float setting = BGMManager.Current?.AudioVolume ?? 0.5f;
            world.Audio.Play(clip, cue.volume * 2f * setting, AudioBus.Effects);
        }
    }

    private void Sting(SoundCue? cue)
    {
        if (cue?.clip is { } clip && World is { } world)
        {
            double now = world.Clock.RealTime;
            if (now < stingEnds)
            {
                waitingSting = cue;
                waitingUntil = stingEnds;
                return;
            }

            stingEnds = now + clip.Length;
            float setting = BGMManager.Current?.BGMVolume ?? 0.5f;
            world.Audio.Play(clip, cue.volume * 2f * setting * BGMManager.MusicLoudness, AudioBus.Music);
        }
    }
}
