using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;

namespace Aerolith.Menus;

/// <summary>
/// The result panel's "new best" mark: shown, with a short pulse and its sound, when the run's
/// score beats every run stored before it (a first run counts once it scored). It sits before the
/// result panel's own behaviour on the panel, so it reads the records before this run is stored.
/// </summary>
public sealed class NewBestMark : Behaviour
{
    /// <summary>Real seconds the mark takes to grow in.</summary>
    public const float GrowSeconds = 0.45f;

    public GameObject? mark;

    private double shownAt;

    /// <summary>This run beat every stored run.</summary>
    public bool IsNewBest { get; private set; }

    protected override void OnActivate()
    {
        IsNewBest = false;
        if (GameManager.Current is { } gm)
        {
            int score = gm.score;
            bool beatsAll = score > 0;
            foreach (SavedData r in gm.allScoreData.SavedDataList)
            {
                if (r.score >= score)
                {
                    beatsAll = false;
                    break;
                }
            }

            IsNewBest = beatsAll;
        }

        mark?.SetActive(IsNewBest);
        shownAt = Time.RealTime;
        if (IsNewBest)
        {
            Log.Info("a new best score");
            SoundListener.Current?.NewBest();
        }
    }

    /// <summary>The mark grows in with a slight overshoot, then breathes.</summary>
    protected override void OnFrame()
    {
        if (mark is not { ActiveSelf: true })
        {
            return;
        }

        float t = (float)(Time.RealTime - shownAt);
        float grow = t >= GrowSeconds ? 1f : EaseOutBack(t / GrowSeconds);
        float breathe = t >= GrowSeconds ? 1f + (0.04f * DeterministicMath.Sin((t - GrowSeconds) * 4f)) : 1f;
        float s = grow * breathe;
        mark.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }

    private static float EaseOutBack(float x)
    {
        const float c = 1.70158f;
        float u = x - 1f;
        return 1f + ((c + 1f) * u * u * u) + (c * u * u);
    }
}
