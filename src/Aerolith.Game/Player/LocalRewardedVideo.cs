using System.Numerics;
using Aerolith.Platform.Ads;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.UI;

namespace Aerolith.Player;

/// <summary>
/// The rewarded-video service, played locally: it "loads" a video a moment after it starts, every
/// <see cref="reloadPeriod"/> seconds and after each close, and shows it as a full-screen clip of
/// the game's own making with a progress bar and a close control that works at any time. Closing the
/// clip is the ad-closed callback. Nothing goes over the network.
/// </summary>
public sealed class LocalRewardedVideo : Behaviour, IRewardedAds
{
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 1.5f;

    /// <summary>Real seconds between two fresh loads.</summary>
    public float reloadPeriod = 300f;

    /// <summary>Real seconds of the clip; closing earlier rewards just the same.</summary>
    public float clipSeconds = 6f;

    /// <summary>Hold no video at all (to see what happens when none is loaded).</summary>
    public bool holdNoVideo;

    public GameObject? overlay;
    public UiLabel? countdown;
    public UiImage? clipShip;
    public UiImage? clipGlow;

    /// <summary>A bar that fills as the clip plays.</summary>
    public UiImage? progress;

    private bool hasVideo;
    private bool showing;
    private bool started;
    private float loadTimer = -1f;
    private float sinceLoad;
    private float shownFor;

    /// <summary>The card's line while the clip plays, and once it is over (both texts keys of the text table).</summary>
    public const string AnyTimeText = "随时关闭即可复活";
    public const string OverText = "视频播放完毕，关闭即可复活";

    public event Action? Closed;

    public bool HasVideo => hasVideo;

    public bool IsShowing => showing;

    protected override void OnFirstFrame()
    {
        overlay?.SetActive(false);
        Start();
    }

    protected override void OnFrame() => Tick(Time.UnscaledDeltaTime);

    public void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        Log.Write("rewarded video: service started");
        Load();
    }

    /// <summary>Where the service stands: started, a video held, the load and reload timers (a replay puts it back).</summary>
    public (bool Started, bool Loaded, float LoadTimer, float SinceLoad) State => (started, hasVideo, loadTimer, sinceLoad);

    /// <summary>Puts back a <see cref="State"/> (never while a video is being shown).</summary>
    public void RestoreState((bool Started, bool Loaded, float LoadTimer, float SinceLoad) state)
    {
        if (showing)
        {
            return;
        }

        (started, hasVideo, loadTimer, sinceLoad) = state;
    }

    public void Load()
    {
        hasVideo = false;
        sinceLoad = 0f;
        loadTimer = holdNoVideo ? -1f : loadSeconds;
    }

    public void Show()
    {
        if (!hasVideo || showing)
        {
            Log.Error("rewarded video: no video loaded");
            return;
        }

        showing = true;
        shownFor = 0f;
        overlay?.SetActive(true);
        Animate();
    }

    /// <summary>The close control of the clip.</summary>
    public void CloseVideo()
    {
        if (!showing)
        {
            return;
        }

        showing = false;
        overlay?.SetActive(false);
        Log.Write("rewarded video: closed");
        Closed?.Invoke();
        Load();
    }

    public void Tick(float realSeconds)
    {
        if (showing)
        {
            shownFor += realSeconds;
            Animate();
            return;
        }

        sinceLoad += realSeconds;
        if (loadTimer >= 0f)
        {
            loadTimer -= realSeconds;
            if (loadTimer < 0f)
            {
                hasVideo = true;
                Log.Write("rewarded video: loaded");
            }
        }

        if (sinceLoad >= reloadPeriod)
        {
            Load();
        }
    }

    private void Animate()
    {
        float left = MathF.Max(0f, clipSeconds - shownFor);
        if (countdown is not null)
        {
            // Closing revives at any point, so the card counts nothing down: it says so, and says when the clip is over.
            countdown.Text = left > 0f ? Live.Translations[AnyTimeText] : Live.Translations[OverText];
        }

        // The clip: the ship weaving over a pulsing glow.
        float t = shownFor;
        if (clipShip is not null)
        {
            float x = DeterministicMath.Sin(t * 1.7f) * 180f;
            float y = DeterministicMath.Sin(t * 2.3f) * 60f;
            clipShip.OffsetMin = new Vector2(-90f + x, -90f + y);
            clipShip.OffsetMax = new Vector2(90f + x, 90f + y);
        }

        if (progress is not null)
        {
            progress.Fill = clipSeconds > 0f ? Math.Clamp(shownFor / clipSeconds, 0f, 1f) : 1f;
        }

        if (clipGlow is not null)
        {
            float pulse = 0.55f + (0.45f * DeterministicMath.Sin(t * 3.1f));
            clipGlow.Color = clipGlow.Color with { A = pulse };
        }
    }
}
