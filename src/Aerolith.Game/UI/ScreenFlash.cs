using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.UI;

/// <summary>A short-lived flash that removes itself after <see cref="duration"/>.</summary>
public sealed class ScreenFlash : Behaviour
{
    public float duration;
    public float MaxA;
    private float Timer;
    private SpriteDisplay? sp;

    public SpriteDisplay? Display => sp;

    public float Elapsed => Timer;

    protected override void OnCreate()
    {
        sp = GameObject.GetComponent<SpriteDisplay>();
        Timer = 0f;
        Schedule(nameof(Ds), duration);
    }

    public void Ds() => GameObject.Destroy();
}
