/*
 * Scales the volume of the audio player on the same object once, before its first frame, then
 * schedules the object's removal.
 */
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Weapons;

/// <summary>A one-shot sound: played at the effect volume, removed when its clip has played.</summary>
public sealed class PlayerBulletAudio : Behaviour
{
    public bool dontDestroy;
    public int time = 1;

    protected override void OnFirstFrame()
    {
        AudioPlayer? player = GameObject.GetComponent<AudioPlayer>();
        if (player is null)
        {
            return;
        }

        float effects = BGMManager.Current?.AudioVolume ?? 0.5f;
        // A setting of 0.5, also the fallback, leaves the volume unchanged; 1 doubles it.
        player.Volume *= 2f * effects;
        if (!dontDestroy)
        {
            // A 2 s clip with time 3 ends after 6 s.
            Schedule(nameof(DestroySelf), (player.Clip?.Length ?? 0f) * time);
        }
    }

    public void DestroySelf() => GameObject.Destroy();
}
