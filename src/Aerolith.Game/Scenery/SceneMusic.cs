using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Scenery;

/// <summary>Placed in a scene: the music player switches to this scene's loop when the scene starts.</summary>
public sealed class SceneMusic : Behaviour
{
    public AudioClip? clip;

    protected override void OnFirstFrame()
    {
        if (clip is null || BGMManager.Current?.BGM is not { } player || player.Clip == clip)
        {
            return;
        }

        player.Clip = clip;
        player.Loop = true;
        player.Play();
    }
}
