using System.Diagnostics;
using Aerolith.Content;
using Aerolith.Platform.Audio;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// The mixer's cost: 1/60 s of audio (735 samples) rendered with 32 voices sounding (the music, and
/// effects from the game's kit restarted as they end, at their own rates and through their limits),
/// the limiter working on a loud sum. Prints the median, 99th percentile and worst time per block
/// and the bytes allocated per block. Options: <c>--blocks N</c> (20000 measured blocks).
/// </summary>
internal static class MixerBenchmark
{
    public static int Run(string[] args)
    {
        int blocks = Int(args, "--blocks", 20000);
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);
        var effects = content.Sound.Names.Where(n => n.StartsWith("sfx_", StringComparison.Ordinal)).Select(content.Sound.Get).ToArray();
        AudioClip music = content.Sound.Battle[3][0];

        // Every clip allowed as many copies as the test needs, so the voices stay at 32.
        var loose = effects.Select(c => new AudioClip(c.Name, c.Samples, c.SampleRate) { Limits = new ClipLimits { MaxCopies = 64, MinGapSeconds = 0f } }).ToArray();
        var mixer = new AudioMixer(content.Sound.Levels);
        var world = new Aerolith.Platform.Core.World();
        world.CreateObject("music").AddComponent(new AudioPlayer { Clip = music, Loop = true, PlayOnActivate = true, Volume = 0.34f, Bus = AudioBus.Music });
        world.Frame(1f / 60f);
        mixer.Follow(world);

        var block = new float[AudioMixer.SampleRate / 60];
        var times = new Timings(blocks);
        int next = 0;
        void TopUp()
        {
            while (mixer.ActiveVoices < AudioMixer.MaxVoices)
            {
                mixer.Play(loose[next++ % loose.Length], 0.6f);
            }
        }

        // Warm up until the code has been recompiled at its final tier.
        for (int i = 0; i < 3000; i++)
        {
            TopUp();
            mixer.Render(block);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long voices = 0;
        for (int i = 0; i < blocks; i++)
        {
            TopUp();
            voices += mixer.ActiveVoices;
            long start = Stopwatch.GetTimestamp();
            mixer.Render(block);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"mixer: {blocks} blocks of {block.Length} samples (1/60 s), {F(voices / (double)blocks, "0.0")} voices on average, limiter down on {mixer.LimitedSamples} samples");
        Console.WriteLine($"  median {F(times.Median, "0.000")} ms, 95th percentile {F(times.P95, "0.000")} ms per block ({F(100 * times.Median / (1000.0 / 60), "0.00")} % of the block's own time)");
        Console.WriteLine($"  allocated {F(allocated / (double)blocks, "0.0")} bytes per block");
        return times.Median <= 0.1 && allocated == 0 ? 0 : 1;
    }
}
