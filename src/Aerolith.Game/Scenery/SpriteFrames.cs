/*
 * Picks the sprite from the game time added up since the last activation, so a long frame skips
 * sprites instead of slowing the animation. Show ignores an index outside the list.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Scenery;

/// <summary>Plays a list of sprites on its object's sprite display, once or looping, on game time.</summary>
public sealed class SpriteFrames : Behaviour
{
    public List<Sprite> frames = new();
    public float framesPerSecond = 12f;
    public bool loop;

    private SpriteDisplay? display;
    private float clock;

    protected override void OnActivate()
    {
        display = GameObject.GetComponent<SpriteDisplay>();
        clock = 0f;
        Show(0);
    }

    protected override void OnFrame()
    {
        if (frames.Count == 0)
        {
            return;
        }

        clock += Time.DeltaTime;
        // At 12 frames per second, 0.5 seconds gives frame 6; with 4 sprites a loop shows 6 % 4 =
        // 2, while a single play stays on 3.
        int frame = (int)(clock * framesPerSecond);
        Show(loop ? frame % frames.Count : Math.Min(frame, frames.Count - 1));
    }

    private void Show(int index)
    {
        if (display is not null && index >= 0 && index < frames.Count)
        {
            display.Sprite = frames[index];
        }
    }
}
