using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>A short burst over a skill slot; when it ends the slot is redrawn with its new pips.</summary>
public sealed class LevelUpAnimation : Behaviour
{
    public SkillSlot? mySlot;

    /// <summary>Length of the animation in seconds.</summary>
    public float length = 0.6f;

    private float elapsed;
    private UiImage? image;

    protected override void OnFirstFrame() => image = GameObject.GetComponent<UiImage>();

    protected override void OnFrame()
    {
        // Runs on real time, so the burst plays out even right after the level-up panel closes.
        elapsed += Time.UnscaledDeltaTime;
        float t = MathF.Min(1f, elapsed / length);
        float s = 0.6f + (0.9f * t);
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (image is not null)
        {
            image.Color = image.Color with { A = 1f - (t * t) };
        }

        if (t >= 1f)
        {
            Finish();
        }
    }

    /// <summary>The end of the animation: the slot shows its pips again, one more than before.</summary>
    public void Finish()
    {
        if (GameObject.IsDestroying)
        {
            return;
        }

        mySlot?.Init();
        GameObject.Destroy();
    }
}
