using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>The music singleton: the music player and the two volume settings.</summary>
public sealed class BGMManager : Behaviour
{
    /// <summary>Music loudness at a setting of 1 is twice this.</summary>
    public const float MusicLoudness = 0.17f;

    public AudioPlayer? BGM;
    public float BGMVolume = 0.5f;
    public float AudioVolume = 0.5f;
    public AudioClip? DefaultBGM;
    public Template? EnemyDied;

    private static BGMManager? Instance => Singleton<BGMManager>.Running;

    public static BGMManager instance => Instance ?? throw new InvalidOperationException("The music manager is not running.");

    public static BGMManager? Current => Instance;

    protected override void OnCreate()
    {
        if (!Singleton<BGMManager>.Claim(this))
        {
            GameObject.Destroy();
            return;
        }

        Live.KeepAcrossScenes(GameObject);
        BGM = GameObject.GetComponent<AudioPlayer>();
    }

    protected override void OnFirstFrame()
    {
        if (GameManager.Current is { } gm)
        {
            BGMVolume = gm.LoadSetting().BGM;
            AudioVolume = gm.LoadSetting().Audio;
        }

        // The music starts at the stored volume, so a muted game stays muted after a restart.
        SetBGMVolume();
    }

    /// <summary>Applies the music setting to the music player.</summary>
    public void SetBGMVolume()
    {
        if (BGM is not null)
        {
            BGM.Volume = (BGMVolume + BGMVolume) * MusicLoudness;
        }
    }
}
