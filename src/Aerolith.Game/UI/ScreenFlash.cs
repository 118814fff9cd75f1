/*
 * Books its own removal once, when created, so duration has to be set before OnCreate runs. Ds is
 * scheduled by name and destroys the whole object, not just this behaviour.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.UI;

/// <summary>A short-lived flash that removes itself after <see cref="duration"/>.</summary>
public sealed class ScreenFlash : Behaviour
{
    public float duration;
    public float MaxA;
#pragma warning disable CS0414 // the flash keeps its timer, which nothing reads
    private float Timer;
#pragma warning restore CS0414
    private SpriteDisplay? sp;

    protected override void OnCreate()
    {
        sp = GameObject.GetComponent<SpriteDisplay>();
        Timer = 0f;
        Schedule(nameof(Ds), duration);
    }

    public void Ds() => GameObject.Destroy();
}
