using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Raylib_cs;

namespace Aerolith.Desktop.Audio;

/// <summary>
/// Feeds the game's mixer to the sound device through one raylib stream. Each frame the mixer
/// follows the world, then renders as many blocks as the stream has room for, on the game's own
/// thread: the mix is the same code and the same decisions as a headless render.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>Samples per stream buffer (raylib keeps two): about 46 ms, enough to ride out a slow frame.</summary>
    public const int BufferSamples = 2048;

    private readonly float[] block = new float[BufferSamples];
    private AudioStream stream;
    private bool open;

    public AudioDevice(AudioMixer mixer)
    {
        Mixer = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
        open = Raylib.IsAudioStreamValid(stream);
        if (open)
        {
            Raylib.PlayAudioStream(stream);
        }
    }

    public AudioMixer Mixer { get; }

    /// <summary>The stream could be opened.</summary>
    public bool IsOpen => open;

    /// <summary>Voices sounding now.</summary>
    public int ActiveCount => Mixer.ActiveVoices;

    /// <summary>Takes the frame's sound from the world and tops up the device's buffers.</summary>
    public void Pump(World world)
    {
        Mixer.Follow(world);
        if (!open)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(stream))
        {
            Mixer.Render(block);
            fixed (float* data = block)
            {
                Raylib.UpdateAudioStream(stream, data, BufferSamples);
            }
        }
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            open = false;
        }
    }
}
