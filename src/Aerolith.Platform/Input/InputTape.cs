using System.Buffers.Binary;
using System.Numerics;
using Aerolith.Platform.Time;

namespace Aerolith.Platform.Input;

/// <summary>What one entry of an input tape says.</summary>
public enum InputTapeOp : byte
{
    KeyDown = 1,
    KeyUp = 2,
    KeyTap = 3,
    PadDown = 4,
    PadUp = 5,
    PadTap = 6,
    PadStick = 7,
    Axes = 8,
    PointerDown = 9,
    PointerMove = 10,
    PointerUp = 11,
    Scroll = 12,
    Touch = 13,
    Focus = 14,

    /// <summary>The frame time from this frame on (4 bytes, the float's bits).</summary>
    FrameTime = 32,

    /// <summary>Ends a frame that had reports.</summary>
    EndFrame = 48,

    /// <summary>A run of frames with no report and the same frame time (a count follows).</summary>
    Repeat = 49,
}

/// <summary>
/// Writes the reports an <see cref="InputState"/> receives, frame by frame, with each frame's time as
/// the backend gave it: a compact tape from which <see cref="InputTapeReader"/> plays the same reports
/// back. A frame with no report and the same time as the one before costs nothing but a count. The
/// buffer is kept and reused, so recording allocates nothing per frame once it has grown.
/// </summary>
public sealed class InputTapeWriter
{
    private readonly FrameClock clock;
    private byte[] buffer;
    private int length;

    // Reports arrive before the frame they belong to begins; they wait here until it does, then
    // stay with it until its time is known (after it has run) and it is written.
    private byte[] pending = new byte[256];
    private int pendingLength;
    private byte[] current = new byte[256];
    private int currentLength;
    private bool frameOpen;
    private int pendingRepeats;
    private float lastTime = float.NaN;

    public InputTapeWriter(FrameClock clock, int capacity = 1 << 16)
    {
        this.clock = clock;
        buffer = new byte[Math.Max(64, capacity)];
    }

    /// <summary>Frames written so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes of tape so far (frames still open not counted).</summary>
    public int Length => length;

    /// <summary>Called at each frame boundary, right after the frame before it has been written.</summary>
    public Action? FrameWritten { get; set; }

    /// <summary>Forgets everything written; the next frame to begin is the tape's first.</summary>
    public void Clear()
    {
        length = 0;
        pendingLength = 0;
        currentLength = 0;
        FrameCount = 0;
        frameOpen = false;
        pendingRepeats = 0;
        lastTime = float.NaN;
    }

    /// <summary>The frame under way is the tape's first: its reports came before, so it starts with none.</summary>
    public void StartWithFrameUnderway()
    {
        Clear();
        frameOpen = true;
    }

    /// <summary>The frame under way (or just run) ends the tape, with the clock's frame time; reports for a frame not begun are dropped.</summary>
    public void EndWithFrameUnderway()
    {
        if (frameOpen)
        {
            WriteFrame();
        }

        FlushRepeats();
        pendingLength = 0;
    }

    /// <summary>The tape so far: a copy of its bytes.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    internal void FrameBegins()
    {
        if (frameOpen)
        {
            WriteFrame();
            FrameWritten?.Invoke();
        }

        (current, pending) = (pending, current);
        currentLength = pendingLength;
        pendingLength = 0;
        frameOpen = true;
    }

    internal void Key(InputTapeOp op, Key key)
    {
        Put((byte)op);
        Put((byte)key);
    }

    internal void Button(InputTapeOp op, PadButton button)
    {
        Put((byte)op);
        Put((byte)button);
    }

    internal void Pair(InputTapeOp op, Vector2 value)
    {
        Put((byte)op);
        PutFloat(value.X);
        PutFloat(value.Y);
    }

    internal void Single(InputTapeOp op, float value)
    {
        Put((byte)op);
        PutFloat(value);
    }

    internal void Flag(InputTapeOp op, bool value)
    {
        Put((byte)op);
        Put(value ? (byte)1 : (byte)0);
    }

    internal void Finger(Touch touch)
    {
        Put((byte)InputTapeOp.Touch);
        uint v = ZigZag(touch.FingerId);
        while (v >= 0x80)
        {
            Put((byte)(v | 0x80));
            v >>= 7;
        }

        Put((byte)v);
        PutFloat(touch.Position.X);
        PutFloat(touch.Position.Y);
        Put((byte)touch.Phase);
    }

    internal static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    internal static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private void WriteFrame()
    {
        float time = clock.UnscaledDeltaTime;
        bool newTime = BitConverter.SingleToInt32Bits(time) != BitConverter.SingleToInt32Bits(lastTime);
        if (currentLength > 0 || newTime)
        {
            // The runs of empty frames before this one keep the time they had: they go first.
            FlushRepeats();
            Reserve(currentLength + 6);
            current.AsSpan(0, currentLength).CopyTo(buffer.AsSpan(length));
            length += currentLength;
            if (newTime)
            {
                buffer[length++] = (byte)InputTapeOp.FrameTime;
                BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), BitConverter.SingleToInt32Bits(time));
                length += 4;
                lastTime = time;
            }

            buffer[length++] = (byte)InputTapeOp.EndFrame;
        }
        else
        {
            pendingRepeats++;
        }

        currentLength = 0;
        frameOpen = false;
        FrameCount++;
    }

    private void FlushRepeats()
    {
        if (pendingRepeats == 0)
        {
            return;
        }

        Reserve(6);
        buffer[length++] = (byte)InputTapeOp.Repeat;
        uint v = (uint)pendingRepeats;
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        buffer[length++] = (byte)v;
        pendingRepeats = 0;
    }

    private void Reserve(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    private void Put(byte b)
    {
        if (pendingLength == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        pending[pendingLength++] = b;
    }

    private void PutFloat(float f)
    {
        if (pendingLength + 4 > pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        BinaryPrimitives.WriteInt32LittleEndian(pending.AsSpan(pendingLength), BitConverter.SingleToInt32Bits(f));
        pendingLength += 4;
    }
}

/// <summary>A tape that cannot be read: the message says where and why.</summary>
public sealed class InputTapeException(string message) : Exception(message);

/// <summary>
/// Plays an input tape back into an <see cref="InputState"/>: <see cref="NextFrame"/> reports one
/// frame's events exactly as they were reported when it was recorded and gives that frame's time.
/// A tape that is cut short or holds something no writer writes throws <see cref="InputTapeException"/>.
/// </summary>
public sealed class InputTapeReader
{
    private readonly byte[] tape;
    private int position;
    private int repeatsLeft;
    private float time = float.NaN;

    public InputTapeReader(byte[] tape)
    {
        this.tape = tape;
    }

    /// <summary>Frames played so far.</summary>
    public int FramesRead { get; private set; }

    /// <summary>No frame is left on the tape.</summary>
    public bool AtEnd => repeatsLeft == 0 && position >= tape.Length;

    /// <summary>Counts the frames of a whole tape, checking every entry; throws for a bad tape.</summary>
    public static int CountFrames(byte[] tape, int limit)
    {
        var reader = new InputTapeReader(tape);
        while (!reader.AtEnd)
        {
            reader.NextFrame(null);
            if (reader.FramesRead > limit)
            {
                throw new InputTapeException($"more than {limit} frames");
            }
        }

        return reader.FramesRead;
    }

    /// <summary>Reports the next frame's events to <paramref name="input"/> (none when null) and returns its time.</summary>
    public float NextFrame(InputState? input)
    {
        if (repeatsLeft > 0)
        {
            repeatsLeft--;
            FramesRead++;
            return Time();
        }

        if (position >= tape.Length)
        {
            throw new InputTapeException($"the tape ends after frame {FramesRead}");
        }

        while (true)
        {
            int at = position;
            var op = (InputTapeOp)Byte();
            switch (op)
            {
                case InputTapeOp.KeyDown or InputTapeOp.KeyUp or InputTapeOp.KeyTap:
                    Key key = KeyAt(at);
                    if (input is not null && op == InputTapeOp.KeyDown)
                    {
                        input.ReportKeyDown(key);
                    }
                    else if (input is not null && op == InputTapeOp.KeyUp)
                    {
                        input.ReportKeyUp(key);
                    }
                    else
                    {
                        input?.TapKey(key);
                    }

                    break;
                case InputTapeOp.PadDown or InputTapeOp.PadUp or InputTapeOp.PadTap:
                    PadButton button = ButtonAt(at);
                    if (input is not null && op == InputTapeOp.PadDown)
                    {
                        input.ReportPadButtonDown(button);
                    }
                    else if (input is not null && op == InputTapeOp.PadUp)
                    {
                        input.ReportPadButtonUp(button);
                    }
                    else
                    {
                        input?.TapPadButton(button);
                    }

                    break;
                case InputTapeOp.PadStick:
                    Vector2 stick = Pair();
                    input?.ReportPadStick(stick);
                    break;
                case InputTapeOp.Axes:
                    Vector2 axes = Pair();
                    input?.ReportAxes(axes.X, axes.Y);
                    break;
                case InputTapeOp.PointerDown:
                    Vector2 down = Pair();
                    input?.ReportPointerDown(down);
                    break;
                case InputTapeOp.PointerMove:
                    Vector2 moved = Pair();
                    input?.ReportPointerMove(moved);
                    break;
                case InputTapeOp.PointerUp:
                    Vector2 up = Pair();
                    input?.ReportPointerUp(up);
                    break;
                case InputTapeOp.Scroll:
                    float scroll = Float();
                    input?.ReportScroll(scroll);
                    break;
                case InputTapeOp.Touch:
                    int finger = InputTapeWriter.UnZigZag(Varint());
                    Vector2 where = Pair();
                    byte phase = Byte();
                    if (phase > (byte)TouchPhase.Canceled)
                    {
                        throw Bad(at, $"touch phase {phase}");
                    }

                    input?.ReportTouch(new Touch(finger, where, (TouchPhase)phase));
                    break;
                case InputTapeOp.Focus:
                    byte focus = Byte();
                    if (focus > 1)
                    {
                        throw Bad(at, $"focus {focus}");
                    }

                    input?.ReportFocus(focus == 1);
                    break;
                case InputTapeOp.FrameTime:
                    time = Float();
                    break;
                case InputTapeOp.EndFrame:
                    FramesRead++;
                    return Time();
                case InputTapeOp.Repeat:
                    uint count = Varint();
                    if (count == 0 || count > int.MaxValue)
                    {
                        throw Bad(at, $"a run of {count} frames");
                    }

                    repeatsLeft = (int)count - 1;
                    FramesRead++;
                    return Time();
                default:
                    throw Bad(at, $"entry {(byte)op}");
            }
        }
    }

    private float Time() => float.IsNaN(time) ? throw new InputTapeException($"frame {FramesRead} has no frame time") : time;

    private Key KeyAt(int at)
    {
        byte k = Byte();
        return k is 0 || k > (byte)Input.Key.Alt ? throw Bad(at, $"key {k}") : (Key)k;
    }

    private PadButton ButtonAt(int at)
    {
        byte b = Byte();
        return b is 0 || b > (byte)PadButton.RightShoulder ? throw Bad(at, $"pad button {b}") : (PadButton)b;
    }

    private InputTapeException Bad(int at, string what) => new($"byte {at} of the tape (frame {FramesRead + 1}) holds {what}, which no recording writes");

    private byte Byte()
    {
        if (position >= tape.Length)
        {
            throw new InputTapeException($"the tape is cut short in frame {FramesRead + 1}");
        }

        return tape[position++];
    }

    private float Float()
    {
        if (position + 4 > tape.Length)
        {
            throw new InputTapeException($"the tape is cut short in frame {FramesRead + 1}");
        }

        float f = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(tape.AsSpan(position)));
        position += 4;
        return f;
    }

    private Vector2 Pair()
    {
        float x = Float();
        return new Vector2(x, Float());
    }

    private uint Varint()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return v;
            }
        }

        throw new InputTapeException($"a count in frame {FramesRead + 1} runs past 32 bits");
    }
}
