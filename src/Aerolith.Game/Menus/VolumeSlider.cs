using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>A volume slider of the settings panel, for the music or for the sound effects.</summary>
public sealed class VolumeSlider : Behaviour
{
    /// <summary>At or below this the speaker shows as muted.</summary>
    public const float Muted = 0.0001f;

    public bool isBGM;
    public UiSlider? theSlider;
    public UiImage? thisimage;
    public Sprite? defaultSprite;
    public Sprite? nullSprite;

    protected override void OnActivate()
    {
        if (GameManager.Current is not { } gm || BGMManager.Current is not { } music)
        {
            return;
        }

        music.BGMVolume = gm.LoadSetting().BGM;
        music.AudioVolume = gm.LoadSetting().Audio;
        theSlider?.SetValue(isBGM ? music.BGMVolume : music.AudioVolume);
        ShowIcon();
    }

    /// <summary>The music slider moved.</summary>
    public void SetBGMVolume()
    {
        if (theSlider is null || BGMManager.Current is not { } music)
        {
            return;
        }

        music.BGMVolume = theSlider.Value;
        music.SetBGMVolume();
        ShowIcon();
        GameManager.Current?.SaveSetting();
    }

    /// <summary>The sound-effect slider moved.</summary>
    public void SetAudioVolume()
    {
        if (theSlider is null || BGMManager.Current is not { } music)
        {
            return;
        }

        music.AudioVolume = theSlider.Value;
        ShowIcon();
        GameManager.Current?.SaveSetting();
    }

    /// <summary>The change handler bound to the slider: the music or the effects, by <see cref="isBGM"/>.</summary>
    public void OnSliderChanged(float value)
    {
        if (isBGM)
        {
            SetBGMVolume();
        }
        else
        {
            SetAudioVolume();
        }
    }

    private void ShowIcon()
    {
        if (thisimage is not null && theSlider is not null)
        {
            thisimage.Sprite = theSlider.Value <= Muted ? nullSprite : defaultSprite;
        }
    }
}
