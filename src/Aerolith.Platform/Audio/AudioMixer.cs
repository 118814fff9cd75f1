using Aerolith.Platform.Core;

#pragma warning disable RS0030 // The sound is made and measured on this machine only, never fed to the rules nor to a replay: the runtime's maths is right here.

namespace Aerolith.Platform.Audio;

/// <summary>The levels of the mixer's buses and master, and its true-peak ceiling.</summary>
public readonly record struct MixLevels(float MusicGain, float EffectsGain, float MasterGain, float CeilingDecibels = -1f)
{
    /// <summary>Every gain 1, the ceiling at −1 dBTP.</summary>
    public static MixLevels Unity { get; } = new(1f, 1f, 1f);
}

/// <summary>A voice that started: which clip, on which bus, at which sample of the mix, how loud.</summary>
public readonly record struct SoundStart(AudioClip Clip, AudioBus Bus, long Sample, float Gain);

/// <summary>
/// The game's mixer: every sound of a world goes through it, on a desktop to the sound device and
/// headless into a buffer. A music bus and an effects bus sum into a master that a true-peak
/// limiter keeps under its ceiling. It decides which voices sound: per clip at most
/// <see cref="ClipLimits.MaxCopies"/> copies, repeats inside <see cref="ClipLimits.MinGapSeconds"/>
/// merged into the last copy (a little louder), at most <see cref="MaxVoices"/> voices in all with
/// the lowest priority giving way, and the music player ducked under the clips that ask for it.
/// Call <see cref="Follow"/> after each world frame and <see cref="Render"/> for every block of
/// output; neither allocates once every clip and player has been met.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    /// <summary>Voices that may sound at once.</summary>
    public const int MaxVoices = 32;

    /// <summary>Samples over which a voice that is taken over or stopped fades out (5 ms).</summary>
    public const int FadeSamples = 220;

    private const int FadingVoices = 16;
    private const int Chunk = 512;

    private readonly Voice[] voices = new Voice[MaxVoices + FadingVoices];
    private readonly float[] musicBus = new float[Chunk];
    private readonly float[] effectsBus = new float[Chunk];
    private readonly float[] duckCurve = new float[Chunk];
    private readonly Dictionary<AudioClip, ClipState> clipStates = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioPlayer, Followed> followed = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Followed> spareFollowed = new();
    private readonly Limiter limiter;
    private readonly float duckAttack;
    private readonly float duckRelease;
    private long clock;
    private long frame;
    private long chunkNumber;
    private float duckGain = 1f;
    private float duckTarget = 1f;
    private long duckUntil;

    public AudioMixer(MixLevels? mix = null)
    {
        MixLevels levels = mix ?? MixLevels.Unity;
        MusicGain = levels.MusicGain;
        EffectsGain = levels.EffectsGain;
        MasterGain = levels.MasterGain;
        limiter = new Limiter(levels.CeilingDecibels, SampleRate);
        duckAttack = 1f - MathF.Exp(-1f / (0.02f * SampleRate));
        duckRelease = 1f - MathF.Exp(-1f / (0.35f * SampleRate));
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }
    }

    public float MusicGain { get; set; }

    public float EffectsGain { get; set; }

    public float MasterGain { get; set; }

    public float CeilingDecibels => limiter.CeilingDecibels;

    /// <summary>Sets the three gains from <paramref name="levels"/> (the ceiling stays as made).</summary>
    public void Apply(MixLevels levels)
    {
        MusicGain = levels.MusicGain;
        EffectsGain = levels.EffectsGain;
        MasterGain = levels.MasterGain;
    }

    /// <summary>Samples rendered so far: the mixer's clock.</summary>
    public long SamplesRendered => clock;

    /// <summary>Voices sounding now, fading ones not counted.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (Voice v in voices)
            {
                n += v.Active && !v.Fading ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The music bus's present duck, as a gain (1: not ducked).</summary>
    public float MusicDuck => duckGain;

    /// <summary>Starts refused because every voice had a higher priority.</summary>
    public long Dropped { get; private set; }

    /// <summary>Starts merged into a copy that had just started.</summary>
    public long Merged { get; private set; }

    /// <summary>Voices taken over by a newer start.</summary>
    public long Stolen { get; private set; }

    /// <summary>Samples the limiter turned down.</summary>
    public long LimitedSamples => limiter.LimitedSamples;

    /// <summary>When set, every voice that starts is added to it (for play-by-play logs and tests).</summary>
    public List<SoundStart>? StartLog { get; set; }

    /// <summary>Copies of <paramref name="clip"/> sounding now, fading ones not counted.</summary>
    public int CopiesOf(AudioClip clip)
    {
        int n = 0;
        foreach (Voice v in voices)
        {
            n += v.Active && !v.Fading && v.Clip == clip ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Takes this frame's sound from the world: players that started, changed volume, stopped or
    /// went away, and the one-shot cues asked for.
    /// </summary>
    public void Follow(World world)
    {
        frame++;
        ComponentList<AudioPlayer> players = world.AudioPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            AudioPlayer player = players[i];
            if (!followed.TryGetValue(player, out Followed? f))
            {
                if (player.PlayCount == 0)
                {
                    continue; // never started: nothing to follow yet
                }

                f = spareFollowed.Count > 0 ? spareFollowed.Pop() : new Followed();
                f.LastPlayCount = 0;
                f.Voice = null;
                f.Generation = 0;
                followed.Add(player, f);
            }

            f.SeenFrame = frame;
            FollowPlayer(player, f);
        }

        foreach (KeyValuePair<AudioPlayer, Followed> pair in followed)
        {
            if (pair.Value.SeenFrame != frame)
            {
                FadeOwned(pair.Value);
                followed.Remove(pair.Key);
                spareFollowed.Push(pair.Value);
            }
        }

        AudioCues cues = world.Audio;
        for (int i = 0; i < cues.PendingCount; i++)
        {
            AudioCues.Cue cue = cues[i];
            Play(cue.Clip, cue.Volume, cue.Bus);
        }

        cues.Clear();
    }

    /// <summary>
    /// Starts a one-shot voice through the clip's limits. Returns false when it was refused (every
    /// voice outranks it) or merged into a copy that had just started.
    /// </summary>
    public bool Play(AudioClip clip, float gain, AudioBus bus = AudioBus.Effects) => Start(clip, gain, bus, null, 0.0) is not null;

    /// <summary>Renders the next block of the master mix into <paramref name="output"/>.</summary>
    public void Render(Span<float> output) => Render(output, default, default);

    /// <summary>
    /// Renders the next block of the master mix, and each bus's share of it before the limiter
    /// (for measuring) into <paramref name="musicStem"/> and <paramref name="effectsStem"/> when given.
    /// </summary>
    public void Render(Span<float> output, Span<float> musicStem, Span<float> effectsStem)
    {
        int done = 0;
        while (done < output.Length)
        {
            int n = Math.Min(Chunk, output.Length - done);
            Span<float> music = musicBus.AsSpan(0, n);
            Span<float> effects = effectsBus.AsSpan(0, n);
            music.Clear();
            effects.Clear();
            chunkNumber++;
            for (int i = 0; i < n; i++)
            {
                float target = clock + i < duckUntil ? duckTarget : 1f;
                duckGain += (target - duckGain) * (target < duckGain ? duckAttack : duckRelease);
                duckCurve[i] = duckGain;
            }

            if (clock + n >= duckUntil)
            {
                duckTarget = 1f;
            }

            for (int i = 0; i < voices.Length; i++)
            {
                Voice v = voices[i];
                if (v.Active && v.RenderedChunk != chunkNumber)
                {
                    RenderVoice(v, 0, n);
                }
            }

            Span<float> o = output.Slice(done, n);
            float musicGain = MusicGain * MasterGain;
            float effectsGain = EffectsGain * MasterGain;
            bool stems = musicStem.Length >= done + n && effectsStem.Length >= done + n;
            for (int i = 0; i < n; i++)
            {
                float m = music[i] * musicGain;
                float e = effects[i] * effectsGain;
                o[i] = m + e;
                if (stems)
                {
                    musicStem[done + i] = m;
                    effectsStem[done + i] = e;
                }
            }

            limiter.Process(o);
            clock += n;
            done += n;
        }
    }

    private void FollowPlayer(AudioPlayer player, Followed f)
    {
        Voice? voice = f.Voice is { } v && v.Active && v.Generation == f.Generation && !v.Fading ? v : null;
        if (player.PlayCount != f.LastPlayCount)
        {
            f.LastPlayCount = player.PlayCount;
            FadeOwned(f);
            if (player.IsPlaying && player.IsShown && player.Clip is { } clip)
            {
                Voice? started = Start(clip, Loudness(player), player.Bus, player, 0.0); // it started within the last frame: from the top
                f.Voice = started;
                f.Generation = started?.Generation ?? 0;
            }

            return;
        }

        if (voice is null)
        {
            return;
        }

        if (!player.IsPlaying || !player.IsShown)
        {
            FadeOwned(f);
            return;
        }

        voice.Target = Loudness(player) * voice.Boost;
    }

    private static float Loudness(AudioPlayer player) => float.IsFinite(player.Volume) ? MathF.Max(0f, player.Volume) : 0f;

    private void FadeOwned(Followed f)
    {
        if (f.Voice is { } v && v.Active && v.Generation == f.Generation)
        {
            BeginFade(v);
        }

        f.Voice = null;
    }

    private Voice? Start(AudioClip clip, float gain, AudioBus bus, AudioPlayer? owner, double startSeconds)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }

        ClipLimits limits = clip.Limits;
        bool music = bus == AudioBus.Music && owner is not null;
        int priority = music ? int.MaxValue : limits.Priority;
        if (!clipStates.TryGetValue(clip, out ClipState? state))
        {
            state = new ClipState();
            clipStates.Add(clip, state);
        }

        // A repeat inside the gap joins the copy that has just started, a little louder.
        long gap = (long)(limits.MinGapSeconds * SampleRate);
        if (!music && !(owner?.Loop ?? false) && state.Last is { } last && last.Active && !last.Fading && last.Generation == state.LastGeneration
            && clock - state.LastStart < gap)
        {
            float ceiling = MathF.Pow(10f, limits.MergeCeilingDecibels / 20f);
            last.Boost = MathF.Min(last.Boost * MathF.Pow(10f, limits.MergeBoostDecibels / 20f), ceiling);
            last.Target = last.BaseGain * last.Boost;
            if (last.StartedAt == clock)
            {
                last.Gain = last.Target; // not heard yet: it starts at the merged level
            }

            Merged++;
            return null;
        }

        if (!music && CopiesOf(clip) >= Math.Max(1, limits.MaxCopies))
        {
            BeginFade(Oldest(clip));
            Stolen++;
        }

        if (ActiveVoices >= MaxVoices)
        {
            Voice? weakest = Weakest();
            if (weakest is null || weakest.Priority > priority)
            {
                Dropped++;
                return null;
            }

            BeginFade(weakest);
            Stolen++;
        }

        Voice voice = FreeVoice();
        voice.Begin(clip, gain, bus, priority, clock, owner, owner?.Loop ?? false, startSeconds);
        state.Last = voice;
        state.LastGeneration = voice.Generation;
        state.LastStart = clock;
        StartLog?.Add(new SoundStart(clip, bus, clock, gain));
        if (limits.DuckDecibels > 0f)
        {
            duckTarget = MathF.Min(duckTarget, MathF.Pow(10f, -limits.DuckDecibels / 20f));
            duckUntil = Math.Max(duckUntil, clock + (long)(clip.Length * SampleRate));
        }

        return voice;
    }

    private Voice? Oldest(AudioClip clip)
    {
        Voice? oldest = null;
        foreach (Voice v in voices)
        {
            if (v.Active && !v.Fading && v.Clip == clip && (oldest is null || v.StartedAt < oldest.StartedAt))
            {
                oldest = v;
            }
        }

        return oldest;
    }

    /// <summary>The lowest-priority voice, the oldest among equals.</summary>
    private Voice? Weakest()
    {
        Voice? weakest = null;
        foreach (Voice v in voices)
        {
            if (v.Active && !v.Fading && (weakest is null || v.Priority < weakest.Priority || (v.Priority == weakest.Priority && v.StartedAt < weakest.StartedAt)))
            {
                weakest = v;
            }
        }

        return weakest;
    }

    /// <summary>A silent voice; failing that, the fading voice closest to its end.</summary>
    private Voice FreeVoice()
    {
        Voice? quietest = null;
        foreach (Voice v in voices)
        {
            if (!v.Active)
            {
                return v;
            }

            if (v.Fading && (quietest is null || v.Gain < quietest.Gain))
            {
                quietest = v;
            }
        }

        Voice taken = quietest ?? Weakest()!;
        taken.Active = false;
        return taken;
    }

    private static void BeginFade(Voice? v)
    {
        if (v is null || !v.Active || v.Fading)
        {
            return;
        }

        v.Fading = true;
        v.FadeStep = MathF.Max(v.Gain, 1e-6f) / FadeSamples;
    }

    /// <summary>
    /// Adds samples [from, to) of this chunk of voice <paramref name="v"/> into its bus: stretch by
    /// stretch up to its next event (the loop point, the clip's end, the end of a fade), each in a
    /// tight loop.
    /// </summary>
    private void RenderVoice(Voice v, int from, int to)
    {
        v.RenderedChunk = chunkNumber;
        Span<float> bus = (v.Bus == AudioBus.Music ? musicBus : effectsBus).AsSpan();
        ReadOnlySpan<float> duck = v.Bus == AudioBus.Music && v.Owner is not null ? duckCurve : default; // the music player's loop, not the stings
        AudioClip clip = v.Clip!;
        ReadOnlySpan<float> src = clip.Samples;
        int length = src.Length;
        int loopAt = clip.LoopSamples;
        bool circular = loopAt >= length;
        double pos = v.Position;
        double step = v.Step;
        float gain = v.Gain;
        float ramp = v.Fading ? -v.FadeStep : (v.Target - gain) / Math.Max(1, to - from);
        int i = from;
        while (i < to)
        {
            bool looping = v.Loop && !v.Tail;
            if (looping && pos >= loopAt)
            {
                if (Handoff(v, pos - loopAt, i, to))
                {
                    pos -= loopAt; // the clip comes round on itself
                }
                else if (circular)
                {
                    v.Active = false;
                    break;
                }

                continue;
            }

            double bound = looping ? loopAt : length;
            int n = Math.Min(to - i, (int)Math.Ceiling((bound - pos) / step));
            if (v.Fading)
            {
                int left = (int)(gain / v.FadeStep);
                if (left <= 0)
                {
                    v.Active = false;
                    break;
                }

                n = Math.Min(n, left);
            }

            if (n <= 0)
            {
                v.Active = false; // past its end
                break;
            }

            Span<float> o = bus.Slice(i, n);
            ReadOnlySpan<float> d = duck.IsEmpty ? default : duck.Slice(i, n);
            int k = (int)pos;
            if (step == 1.0 && pos == k)
            {
                ReadOnlySpan<float> x = src.Slice(k, n);
                if (d.IsEmpty)
                {
                    for (int j = 0; j < o.Length; j++)
                    {
                        o[j] += x[j] * gain;
                        gain += ramp;
                    }
                }
                else
                {
                    for (int j = 0; j < o.Length; j++)
                    {
                        o[j] += x[j] * gain * d[j];
                        gain += ramp;
                    }
                }

                pos += n;
            }
            else
            {
                float wrap = looping && circular ? src[0] : 0f;
                for (int j = 0; j < o.Length; j++)
                {
                    k = (int)pos;
                    float frac = (float)(pos - k);
                    float a0 = src[k];
                    float a1 = k + 1 < length ? src[k + 1] : wrap;
                    float sample = a0 + ((a1 - a0) * frac);
                    o[j] += sample * gain * (d.IsEmpty ? 1f : d[j]);
                    gain += ramp;
                    pos += step;
                }
            }

            i += n;
        }

        v.Position = pos;
        v.Gain = v.Fading ? gain : v.Target;
        if (v.Fading && gain <= 0f)
        {
            v.Active = false;
        }
    }

    /// <summary>
    /// A looping voice reached its loop point. Returns true when the same clip simply comes round
    /// in place; otherwise a new voice carries on (the next clip, or this one again over its tail)
    /// from chunk sample <paramref name="at"/> to <paramref name="to"/> and this one rings out.
    /// </summary>
    private bool Handoff(Voice v, double into, int at, int to)
    {
        AudioPlayer? owner = v.Owner;
        AudioClip clip = v.Clip!;
        AudioClip next = clip;
        if (owner is not null && owner.Exists && owner.IsPlaying)
        {
            if (owner.Queued is { } queued)
            {
                next = queued;
            }
            else if (owner.Clip is { } current && current != clip)
            {
                next = current; // the player has already taken its queued clip
            }
        }

        bool circular = clip.LoopSamples >= clip.Samples.Length;
        if (next == clip && circular)
        {
            return true;
        }

        double seconds = into / clip.SampleRate;
        Voice successor = FreeVoice();
        successor.Begin(next, v.BaseGain, v.Bus, v.Priority, clock, owner, true, seconds);
        successor.Gain = v.Gain;
        successor.Target = v.Target;
        successor.Boost = v.Boost;
        if (owner is not null)
        {
            if (owner.Queued == next)
            {
                owner.TakeQueued((float)seconds);
            }

            foreach (Followed f in followed.Values)
            {
                if (f.Voice == v && f.Generation == v.Generation)
                {
                    f.Voice = successor;
                    f.Generation = successor.Generation;
                }
            }
        }

        StartLog?.Add(new SoundStart(next, v.Bus, clock, v.BaseGain));
        v.Tail = true;
        RenderVoice(successor, at, to);

        return false;
    }

    /// <summary>What the mixer knows of one world player.</summary>
    private sealed class Followed
    {
        public int LastPlayCount;
        public Voice? Voice;
        public int Generation;
        public long SeenFrame;
    }

    /// <summary>The last start of one clip, for merging repeats.</summary>
    private sealed class ClipState
    {
        public Voice? Last;
        public int LastGeneration;
        public long LastStart = long.MinValue / 2;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public double Step;
        public float Gain;
        public float Target;
        public float BaseGain;
        public float Boost = 1f;
        public AudioBus Bus;
        public int Priority;
        public long StartedAt;
        public AudioPlayer? Owner;
        public bool Loop;
        public bool Tail;
        public bool Active;
        public bool Fading;
        public float FadeStep;
        public int Generation;
        public long RenderedChunk;

        public void Begin(AudioClip clip, float gain, AudioBus bus, int priority, long now, AudioPlayer? owner, bool loop, double startSeconds)
        {
            Clip = clip;
            Step = clip.SampleRate / (double)SampleRate;
            Position = Math.Clamp(startSeconds * clip.SampleRate, 0.0, Math.Max(0, clip.Samples.Length - 1));
            Gain = gain;
            Target = gain;
            BaseGain = gain;
            Boost = 1f;
            Bus = bus;
            Priority = priority;
            StartedAt = now;
            Owner = owner;
            Loop = loop;
            Tail = false;
            Active = true;
            Fading = false;
            FadeStep = 0f;
            Generation++;
            RenderedChunk = 0;
        }
    }
}
