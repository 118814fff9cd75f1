/*
 * Records scripted input through an InputTapeWriter, plays the bytes back through an
 * InputTapeReader and compares the two sides. The writer is attached to the InputState as its Tape
 * and started before the first frame. A recorded frame then runs in a fixed order: reports,
 * InputState.BeginFrame, FrameClock.BeginFrame, FrameClock.EndFrame. Recording must be ended
 * before the bytes are taken. Other tests measure what idle frames cost and hand damaged tapes to
 * CountFrames, which has to reject them.
 */
using System.Numerics;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Time;

namespace Aerolith.Tests.Platform;

/// <summary>An input tape plays back exactly the input it recorded, frame by frame, and refuses a tape no recording makes.</summary>
public class InputTapeTests
{
    /// <summary>
    /// The same size goes to BeginFrame when recording and when playing, so the screen cannot be
    /// what makes two states differ.
    /// </summary>
    private static readonly ScreenInfo Screen = new(1080, 1920);

    /// <summary>What a backend reports in each of a few frames: every kind of report, taps, repeats that change nothing, idle frames.</summary>
    private static readonly Action<InputState>[] Frames =
    [
        i => { i.ReportPointerMove(new Vector2(10.25f, 20.5f)); i.ReportAxes(0f, 0f); i.ReportPadStick(Vector2.Zero); },
        i => { i.ReportPointerDown(new Vector2(11f, 21f)); i.ReportPointerUp(new Vector2(11f, 21f)); },
        i => { },
        i => { i.TapKey(Key.Enter); i.ReportKeyDown(Key.Left); i.ReportAxes(0f, 0f); },
        i => { i.ReportAxes(1f, -1f); i.ReportPadStick(new Vector2(0.7f, -0.31f)); i.ReportPadButtonDown(PadButton.A); },
        i => { i.ReportPadButtonUp(PadButton.A); i.TapPadButton(PadButton.Start); i.ReportScroll(-1.5f); },
        i => { },
        i => { },
        i => { i.ReportKeyUp(Key.Left); i.ReportFocus(false); },
        i => { i.ReportFocus(true); i.ReportTouch(new Touch(3, new Vector2(500f, 600f), TouchPhase.Began)); },
        i => { i.ReportTouch(new Touch(3, new Vector2(520.125f, 610f), TouchPhase.Moved)); i.ReportPointerMove(new Vector2(-0f, 1e-30f)); },
        i => { },
    ];

    /// <summary>
    /// Runs parallel to Frames, twelve entries each and read with the same index, so an entry added
    /// to one needs a partner in the other. It mixes repeated times, changes and a zero.
    /// </summary>
    private static readonly float[] Times = [1f / 60f, 1f / 60f, 1f / 60f, 0.0171f, 0.0171f, 0.0161f, 0f, 0.0161f, 0.1f, 1f / 60f, 1f / 60f, 1f / 60f];

    [Fact]
    public void A_tape_plays_back_the_same_input_state_every_frame_with_the_same_frame_times()
    {
        var clock = new FrameClock();
        var live = new InputState();
        var writer = new InputTapeWriter(clock, capacity: 64);
        live.Tape = writer;
        writer.StartWithFrameUnderway();
        var states = new List<byte[]>();
        for (int f = 0; f < Frames.Length; f++)
        {
            // Reports come before BeginFrame because they are the input of the frame about to
            // begin. Playback keeps the same order, with NextFrame in the place of the reports.
            Frames[f](live);
            live.BeginFrame(Screen);
            clock.BeginFrame(Times[f]);
            // Kept as bytes, so that states are later compared by content and not by reference.
            states.Add(Bytes(live.Capture()));
            clock.EndFrame();
        }

        writer.EndWithFrameUnderway();
        byte[] tape = writer.ToArray();

        // The first frame is the one under way when recording started: it has no reports of its own.
        Assert.Equal(Frames.Length + 1, InputTapeReader.CountFrames(tape, 1000));
        var reader = new InputTapeReader(tape);
        var played = new InputState();
        // Reads the frame that was under way at the start, which has a time of zero. Skipping it
        // would compare each later frame with its neighbour.
        Assert.Equal(0f, reader.NextFrame(played));
        for (int f = 0; f < Frames.Length; f++)
        {
            float time = reader.NextFrame(played);
            played.BeginFrame(Screen);
            // The tape holds the time after the clock's cap, hence the Min. Comparing bits demands
            // the identical float, where a tolerance would hide drift.
            Assert.Equal(BitConverter.SingleToInt32Bits(Math.Min(Times[f], FrameClock.MaxFrameTime)), BitConverter.SingleToInt32Bits(time));
            Assert.Equal(states[f], Bytes(played.Capture()));
        }

        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void Idle_frames_with_an_unchanged_time_cost_one_count_and_recording_allocates_nothing_once_grown()
    {
        var clock = new FrameClock();
        var input = new InputState();
        var writer = new InputTapeWriter(clock, capacity: 1 << 12);
        input.Tape = writer;
        writer.StartWithFrameUnderway();
        // One idle frame: the reports repeat values that are already in force, so they should add
        // nothing to the tape.
        void Frame()
        {
            input.ReportAxes(0f, 0f);
            input.ReportPadStick(Vector2.Zero);
            input.BeginFrame(Screen);
            clock.BeginFrame(1f / 60f);
            clock.EndFrame();
        }

        Frame();
        Frame(); // the start frame and the first with a time: each writes its time once
        int before = writer.Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3600; i++)
        {
            Frame();
        }

        // Less than a byte a frame: anything a frame allocated would show 3600 times over (the
        // runtime's own compilation of the loop may allocate a little once).
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.True(bytes < 3600, $"{bytes} bytes allocated over 3600 recorded frames");
        writer.EndWithFrameUnderway();
        // Even one byte a frame would take 3600 bytes, so the limit of four holds only if the
        // whole run is stored as one entry with a count.
        Assert.True(writer.Length - before <= 4, $"a minute of idle frames took {writer.Length - before} bytes");
        // The 3600 measured frames, the two before them and the one under way when recording
        // started make 3603.
        Assert.Equal(3603, InputTapeReader.CountFrames(writer.ToArray(), 10_000));
    }

    /// <summary>
    /// Pairs the name of a defect with a tape that has it. Several tapes open with a complete frame
    /// time, so that the reader gets as far as the defect that follows.
    /// </summary>
    public static TheoryData<string, byte[]> BadTapes => new()
    {
        { "an entry no recording writes", [0x77] },
        { "a key that does not exist", [(byte)InputTapeOp.KeyDown, 200, (byte)InputTapeOp.FrameTime, 0, 0, 0, 0, (byte)InputTapeOp.EndFrame] },
        { "a frame with no time", [(byte)InputTapeOp.EndFrame] },
        { "a float cut short", [(byte)InputTapeOp.FrameTime, 1, 2] },
        { "a run of no frames", [(byte)InputTapeOp.FrameTime, 0, 0, 0, 0, (byte)InputTapeOp.Repeat, 0] },
        { "a count past 32 bits", [(byte)InputTapeOp.FrameTime, 0, 0, 0, 0, (byte)InputTapeOp.Repeat, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "a touch phase that does not exist", [(byte)InputTapeOp.Touch, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9] },
        { "a frame that never ends", [(byte)InputTapeOp.FrameTime, 0, 0, 0, 0, (byte)InputTapeOp.KeyDown, 5] },
    };

    [Theory]
    [MemberData(nameof(BadTapes))]
    public void A_tape_no_recording_writes_is_refused_with_a_reason(string what, byte[] tape)
    {
        // Assert.Throws accepts this exact type alone, so an index error escaping from a tape that
        // is cut short would fail the test. The name of the defect serves as the failure message.
        var e = Assert.Throws<InputTapeException>(() => InputTapeReader.CountFrames(tape, 1000));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void A_tape_claiming_more_frames_than_allowed_is_refused_without_playing_them()
    {
        // The tape is a few bytes long but claims a run far above the limit of 1000, so the
        // refusal has to come from the count itself.
        byte[] tape = [(byte)InputTapeOp.FrameTime, 0, 0, 0, 0, (byte)InputTapeOp.Repeat, 0xFF, 0xFF, 0xFF, 0xFF, 0x07];
        Assert.Throws<InputTapeException>(() => InputTapeReader.CountFrames(tape, 1000));
    }

    /// <summary>
    /// Turns a snapshot into the bytes it writes for itself. The writer is flushed first so that
    /// nothing is still pending when the stream is copied.
    /// </summary>
    private static byte[] Bytes(InputSnapshot s)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        s.Write(w);
        w.Flush();
        return stream.ToArray();
    }
}
