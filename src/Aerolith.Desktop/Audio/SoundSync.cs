/*
 * Turns the play counts, volumes and clips of the world's audio players into raylib calls, one
 * pass of Sync per frame. Sync gives a Voice to a player once it has been started, lets Follow
 * start, adjust or stop its sound, and then recycles the voices of players that left the list. A
 * Voice names a ClipSounds and an instance in it, and the ClipSounds names the voice back as
 * owner; a sound belongs to a voice only while both sides agree. A ClipSounds is built at a clip's
 * first start, cached on the clip and released in Dispose.
 */
using System.Runtime.InteropServices;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Raylib_cs;

namespace Aerolith.Desktop.Audio;

/// <summary>
/// Makes the sounds the world's audio players describe. Each frame it starts a sound for every
/// player whose play count went up, follows volume changes, and stops the sounds of players that
/// stopped, were switched off or are gone. One clip plays as several overlapping instances
/// (raylib sound aliases, pooled per clip); a looping player plays its clip as a stream, so
/// music loops without a gap.
/// </summary>
internal sealed class SoundSync : IDisposable
{
    /// <summary>Instances of one clip that may sound at once; a further start takes over the oldest.</summary>
    public const int MaxInstancesPerClip = 8;

    private readonly Dictionary<AudioPlayer, Voice> voices = new();
    private readonly Stack<Voice> spareVoices = new();
    private readonly List<ClipSounds> loaded = new();
    private long frame;

    /// <summary>Players that have a sound going.</summary>
    public int ActiveCount { get; private set; }

    public void Sync(World world)
    {
        // The new number marks this pass: a voice that still carries an older one after the loop
        // belongs to a player that was not in the list.
        frame++;
        ComponentList<AudioPlayer> players = world.AudioPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            AudioPlayer player = players[i];
            if (!voices.TryGetValue(player, out Voice? voice))
            {
                if (player.PlayCount == 0)
                {
                    continue; // never started: nothing to follow yet
                }

                // A reused voice was reset to play count 0 when it was retired, so the player's
                // non-zero count differs from it and Follow starts the sound in this same frame.
                voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
                voice.Player = player;
                voices.Add(player, voice);
            }

            voice.SeenFrame = frame;
            Follow(voice, player);
        }

        // Players no longer listed were destroyed.
        int active = 0;
        foreach (KeyValuePair<AudioPlayer, Voice> pair in voices)
        {
            Voice voice = pair.Value;
            if (voice.SeenFrame != frame)
            {
                // The sound must stop before the voice goes to the spare stack, or its instance
                // would keep an owner that soon serves another player.
                Silence(voice);
                // Dictionary allows Remove during its own enumeration in modern .NET, so no
                // separate list of dead players is needed.
                voices.Remove(pair.Key);
                voice.Player = null;
                voice.LastPlayCount = 0;
                spareVoices.Push(voice);
            }
            else if (voice.Clip is not null)
            {
                active++;
            }
        }

        ActiveCount = active;
    }

    public void Dispose()
    {
        // Voices are silenced first because Silence works on the clip's raylib handles, which the
        // second loop unloads.
        foreach (Voice voice in voices.Values)
        {
            Silence(voice);
        }

        voices.Clear();
        foreach (ClipSounds clip in loaded)
        {
            clip.Unload();
        }

        loaded.Clear();
    }

    /// <summary>
    /// NaN has to become a number here: Math.Clamp passes it through, and as NaN differs from
    /// itself the volume check in Follow would fire on each frame.
    /// </summary>
    private static float Loudness(AudioPlayer player) => float.IsNaN(player.Volume) ? 0f : Math.Clamp(player.Volume, 0f, 1f);

    /// <summary>
    /// Stops the voice's sound and cuts the link on both sides; a voice without a clip is left
    /// alone. An instance is stopped only if the voice still owns it, since after a takeover it
    /// plays another voice's sound.
    /// </summary>
    private static void Silence(Voice voice)
    {
        ClipSounds? clip = voice.Clip;
        if (clip is null)
        {
            return;
        }

        if (voice.Instance < 0)
        {
            Raylib.StopMusicStream(clip.Music);
            clip.MusicOwner = null;
        }
        else if (clip.Owners[voice.Instance] == voice)
        {
            Raylib.StopSound(clip.Instances[voice.Instance]);
            clip.Owners[voice.Instance] = null;
        }

        voice.Clip = null;
    }

    private void Follow(Voice voice, AudioPlayer player)
    {
        // Any difference counts as one start: a count that went from 1 to 3 between two frames
        // restarts the sound once. The count is stored even if the player is hidden, stopped or
        // has no clip, so that start is dropped and not made up for later.
        if (player.PlayCount != voice.LastPlayCount)
        {
            voice.LastPlayCount = player.PlayCount;
            Silence(voice);
            if (player.IsPlaying && player.IsShown && player.Clip is { } clip)
            {
                Start(voice, player, SoundsOf(clip));
            }

            return;
        }

        ClipSounds? sounds = voice.Clip;
        if (sounds is null)
        {
            return;
        }

        // The handle comparison notices a player that was given another clip. The old sound stops,
        // and the new clip stays silent until the play count changes again.
        if (!player.IsPlaying || !player.IsShown || player.Clip?.BackendHandle != sounds)
        {
            Silence(voice);
            return;
        }

        float volume = Loudness(player);
        if (voice.Instance < 0)
        {
            if (volume != voice.Volume)
            {
                Raylib.SetMusicVolume(sounds.Music, volume);
            }

            // A raylib music stream is refilled only by this call, so it has to run on each frame
            // while the stream plays.
            Raylib.UpdateMusicStream(sounds.Music);
        }
        else
        {
            // Ownership is checked before the volume or play state is touched, because the
            // instance may now carry another voice's sound.
            if (sounds.Owners[voice.Instance] != voice)
            {
                voice.Clip = null; // another start took this instance over
                return;
            }

            Sound sound = sounds.Instances[voice.Instance];
            if (volume != voice.Volume)
            {
                Raylib.SetSoundVolume(sound, volume);
            }

            if (!Raylib.IsSoundPlaying(sound))
            {
                // A looping player gets here when its clip's stream was taken or could not be
                // opened; its instance is then started again after it has run out.
                if (player.Loop)
                {
                    Raylib.PlaySound(sound);
                }
                else
                {
                    Silence(voice);
                }
            }
        }

        voice.Volume = volume;
    }

    private void Start(Voice voice, AudioPlayer player, ClipSounds sounds)
    {
        if (!sounds.Playable)
        {
            return;
        }

        float volume = Loudness(player);
        voice.Volume = volume;
        voice.Clip = sounds;
        // A clip has one stream, so only one looping voice can hold it, and later ones fall back
        // to instances. EnsureMusic comes last because its first call encodes the whole clip.
        if (player.Loop && sounds.MusicOwner is null && sounds.EnsureMusic())
        {
            voice.Instance = -1;
            sounds.MusicOwner = voice;
            Raylib.SetMusicVolume(sounds.Music, volume);
            Raylib.PlayMusicStream(sounds.Music);
            return;
        }

        int instance = sounds.FreeInstance(frame);
        sounds.Take(instance, voice, frame);
        voice.Instance = instance;
        Sound sound = sounds.Instances[instance];
        // An instance taken over from another voice may still be sounding, so it is stopped before
        // it gets the new volume and starts from the beginning.
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        // The handle on the clip is the cache, so players that share a clip share its instances
        // and its stream.
        if (clip.BackendHandle is ClipSounds sounds)
        {
            return sounds;
        }

        sounds = new ClipSounds(clip);
        clip.BackendHandle = sounds;
        loaded.Add(sounds);
        return sounds;
    }

    /// <summary>A player's sound: which clip and which of its instances (-1: the clip's stream).</summary>
    private sealed class Voice
    {
        public AudioPlayer? Player;
        public ClipSounds? Clip;
        public int Instance;
        public int LastPlayCount;
        public float Volume;
        public long SeenFrame;
    }

    /// <summary>A clip on the sound device: its instances and, for loops, a stream of it.</summary>
    private sealed unsafe class ClipSounds
    {
        /// <summary>
        /// Instances, Owners and startedFrames run in parallel: one index means the same sound in
        /// all three. Index 0 holds the loaded sound, higher ones are aliases that share its
        /// samples.
        /// </summary>
        public readonly List<Sound> Instances = new();
        public readonly List<Voice?> Owners = new();
        public Music Music;
        public Voice? MusicOwner;
        private readonly List<long> startedFrames = new();
        private readonly AudioClip clip;
        /// <summary>
        /// Unmanaged copy of the WAV file; it is non-null exactly while Music is a valid stream.
        /// </summary>
        private byte* wavData;
        private bool musicTried;

        public ClipSounds(AudioClip clip)
        {
            this.clip = clip;
            if (clip.Samples.Length == 0)
            {
                return;
            }

            // The samples need pinning only during the load, as raylib makes its own copy. If the
            // load fails the lists stay empty and Playable is false.
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                Sound sound = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(sound))
                {
                    Instances.Add(sound);
                    Owners.Add(null);
                    startedFrames.Add(0);
                }
            }
        }

        public bool Playable => Instances.Count > 0;

        public void Take(int index, Voice owner, long frame)
        {
            Owners[index] = owner;
            startedFrames[index] = frame;
        }

        /// <summary>An instance no voice is using, a new alias, or else the one started longest ago.</summary>
        public int FreeInstance(long frame)
        {
            for (int i = 0; i < Instances.Count; i++)
            {
                if (Owners[i] is null)
                {
                    return i;
                }
            }

            if (Instances.Count < MaxInstancesPerClip)
            {
                Instances.Add(Raylib.LoadSoundAlias(Instances[0]));
                Owners.Add(null);
                startedFrames.Add(frame);
                return Instances.Count - 1;
            }

            int oldest = 0;
            for (int i = 1; i < Instances.Count; i++)
            {
                // With all eight in use, start frames 30, 12, 25 and later ones give index 1; on a
                // tie the lower index wins.
                if (startedFrames[i] < startedFrames[oldest])
                {
                    oldest = i;
                }
            }

            // Clearing the owner is how the old voice learns of the loss: its next Follow finds a
            // different owner and lets go.
            Owners[oldest] = null;
            return oldest;
        }

        /// <summary>Makes the looping stream of the clip: its samples as an in-memory 16-bit WAV file.</summary>
        public bool EnsureMusic()
        {
            // The stream is tried once per clip; after a failure wavData stays null and later
            // calls return false without encoding again.
            if (musicTried)
            {
                return wavData is not null;
            }

            musicTried = true;
            byte[] wav = WavFile.Encode(clip.Samples, clip.SampleRate);

            // The stream reads the file while it plays, so it lives outside the moving heap.
            wavData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, (nint)wavData, wav.Length);
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            Music = Raylib.LoadMusicStreamFromMemory(type, wavData, wav.Length);
            if (!Raylib.IsMusicValid(Music))
            {
                NativeMemory.Free(wavData);
                wavData = null;
                return false;
            }

            Music.Looping = true;
            return true;
        }

        public void Unload()
        {
            // Aliases use the sample data of instance 0, so they are unloaded before it.
            for (int i = Instances.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(Instances[i]);
            }

            if (Instances.Count > 0)
            {
                Raylib.UnloadSound(Instances[0]);
            }

            Instances.Clear();
            Owners.Clear();
            if (wavData is not null)
            {
                // The stream reads from wavData, so it is closed before that memory is freed.
                Raylib.UnloadMusicStream(Music);
                NativeMemory.Free(wavData);
                wavData = null;
            }

            clip.BackendHandle = null;
        }
    }
}
