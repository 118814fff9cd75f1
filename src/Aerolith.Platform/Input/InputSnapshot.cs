/*
 * Moves the state of an InputState into a compact byte layout and back. InputState.Capture copies
 * its fields into the properties, Write lays them out in one fixed sequence without names or tags,
 * and Read takes them back in that sequence before InputState.Restore loads them. Because nothing
 * in the bytes says which value is which, a new property has to be added to Capture, Restore,
 * Write and Read together. InputState.ReleaseAll restores a snapshot with just a few properties
 * set, so a property's default must mean that nothing is held or queued.
 */
using System.Numerics;

namespace Aerolith.Platform.Input;

/// <summary>
/// Everything an <see cref="InputState"/> holds at one moment (<see cref="InputState.Capture"/>):
/// what is held, what was pressed this frame, what is queued for the next, where the pointer is.
/// It is written and read as bytes, every float by its bits, so a replay restores it exactly.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>
    /// Restore refills a hash set from this list, so order carries no meaning and duplicates
    /// collapse.
    /// </summary>
    public List<Key> Held { get; init; } = [];

    public List<Key> PressedThisFrame { get; init; } = [];

    public List<Key> QueuedPresses { get; init; } = [];

    public List<Key> QueuedReleases { get; init; } = [];

    public List<PadButton> PadHeld { get; init; } = [];

    public List<PadButton> PadPressedThisFrame { get; init; } = [];

    public List<PadButton> PadQueuedPresses { get; init; } = [];

    public List<PadButton> PadQueuedReleases { get; init; } = [];

    public List<Touch> Touches { get; init; } = [];

    /// <summary>
    /// Fingers reported since the last BeginFrame; if there are any, the next one copies them to
    /// Touches in place of the mouse's touch.
    /// </summary>
    public List<Touch> RealTouches { get; init; } = [];

    /// <summary>
    /// Kind is InputState's private PointerKind as a number: 0 down, 1 move, 2 up. The order is the
    /// order of the events and must survive.
    /// </summary>
    public List<(int Kind, Vector2 At)> QueuedPointer { get; init; } = [];

    /// <summary>
    /// Events held back because an up followed a down in the same frame. The next BeginFrame plays
    /// them before QueuedPointer, so down then up leaves the up here for one frame.
    /// </summary>
    public List<(int Kind, Vector2 At)> Carried { get; init; } = [];

    /// <summary>
    /// The last position by finger id, compared with the new one to tell a Moved touch from a
    /// Stationary one.
    /// </summary>
    public List<(int Id, Vector2 At)> LastFingers { get; init; } = [];

    public Vector2 ReportedMouse { get; init; }

    public bool MouseHeld { get; init; }

    public float QueuedScroll { get; init; }

    /// <summary>
    /// Kept from frame to frame and added to the keys' -1 or 1 before thresholds of 0.5: with no
    /// key, 0.6 gives a Horizontal of 1, but with a left key held the sum is -0.4 and gives 0.
    /// </summary>
    public float AxisH { get; init; }

    public float AxisV { get; init; }

    /// <summary>
    /// Not cleared by BeginFrame: the next stick report is compared with it, and an equal one is
    /// ignored.
    /// </summary>
    public Vector2 QueuedStick { get; init; }

    /// <summary>
    /// Counts only while DeviceReported is set; BeginFrame then moves it to LastDevice.
    /// </summary>
    public InputDevice QueuedDevice { get; init; }

    public bool DeviceReported { get; init; }

    public bool QueuedFocusLoss { get; init; }

    public bool Focused { get; init; } = true;

    public bool MouseButtonDown { get; init; }

    public bool MouseButtonUp { get; init; }

    public Vector2 MousePosition { get; init; }

    public float ScrollDelta { get; init; }

    public float Horizontal { get; init; }

    public float Vertical { get; init; }

    public Vector2 PadStick { get; init; }

    public InputDevice LastDevice { get; init; }

    public bool DeviceChanged { get; init; }

    public bool FocusLost { get; init; }

    public bool MouseIsTouch { get; init; } = true;

    public void Write(BinaryWriter w)
    {
        // The array order is the format: Read assigns the four lists by position.
        foreach (List<Key> keys in new[] { Held, PressedThisFrame, QueuedPresses, QueuedReleases })
        {
            w.Write((byte)keys.Count);
            keys.ForEach(k => w.Write((byte)k));
        }

        foreach (List<PadButton> buttons in new[] { PadHeld, PadPressedThisFrame, PadQueuedPresses, PadQueuedReleases })
        {
            w.Write((byte)buttons.Count);
            buttons.ForEach(b => w.Write((byte)b));
        }

        foreach (List<Touch> list in new[] { Touches, RealTouches })
        {
            w.Write((byte)list.Count);
            foreach (Touch t in list)
            {
                w.Write(t.FingerId);
                WriteVector(w, t.Position);
                w.Write((byte)t.Phase);
            }
        }

        // The three lists share one layout, but the number is an event kind in the first two and a
        // finger id in LastFingers.
        foreach (List<(int Kind, Vector2 At)> list in new[] { QueuedPointer, Carried, LastFingers })
        {
            w.Write((byte)list.Count);
            foreach ((int kind, Vector2 at) in list)
            {
                w.Write(kind);
                WriteVector(w, at);
            }
        }

        WriteVector(w, ReportedMouse);
        WriteVector(w, MousePosition);
        WriteVector(w, QueuedStick);
        WriteVector(w, PadStick);
        foreach (float f in new[] { QueuedScroll, AxisH, AxisV, ScrollDelta, Horizontal, Vertical })
        {
            w.Write(BitConverter.SingleToInt32Bits(f));
        }

        w.Write((byte)QueuedDevice);
        w.Write((byte)LastDevice);
        // Nine flags need bit 256, hence two bytes. Mouse held, focused and mouse-as-touch give 1
        // + 8 + 256 = 265.
        int flags = (MouseHeld ? 1 : 0) | (DeviceReported ? 2 : 0) | (QueuedFocusLoss ? 4 : 0) | (Focused ? 8 : 0)
            | (MouseButtonDown ? 16 : 0) | (MouseButtonUp ? 32 : 0) | (DeviceChanged ? 64 : 0) | (FocusLost ? 128 : 0) | (MouseIsTouch ? 256 : 0);
        w.Write((ushort)flags);
    }

    /// <summary>Reads what <see cref="Write"/> wrote; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static InputSnapshot Read(BinaryReader r)
    {
        // Elements are evaluated left to right, so each call consumes the next list in the stream;
        // reordering them would misread everything after.
        List<Key>[] keys = [KeyList(r), KeyList(r), KeyList(r), KeyList(r)];
        List<PadButton>[] buttons = [ButtonList(r), ButtonList(r), ButtonList(r), ButtonList(r)];
        List<Touch>[] touchLists = [TouchList(r), TouchList(r)];
        List<(int, Vector2)>[] pointer = [PointList(r, kinds: true), PointList(r, kinds: true), PointList(r, kinds: false)];
        Vector2 reportedMouse = ReadVector(r), mouse = ReadVector(r), queuedStick = ReadVector(r), stick = ReadVector(r);
        float[] floats = new float[6];
        for (int i = 0; i < floats.Length; i++)
        {
            floats[i] = BitConverter.Int32BitsToSingle(r.ReadInt32());
        }

        InputDevice queuedDevice = Device(r.ReadByte());
        InputDevice lastDevice = Device(r.ReadByte());
        int flags = r.ReadUInt16();
        // The nine known bits add up to 511, so anything higher has an unknown bit set. A tenth
        // flag must raise this limit.
        if (flags >= 512)
        {
            throw new InvalidDataException($"input flags {flags}");
        }

        return new InputSnapshot
        {
            Held = keys[0],
            PressedThisFrame = keys[1],
            QueuedPresses = keys[2],
            QueuedReleases = keys[3],
            PadHeld = buttons[0],
            PadPressedThisFrame = buttons[1],
            PadQueuedPresses = buttons[2],
            PadQueuedReleases = buttons[3],
            Touches = touchLists[0],
            RealTouches = touchLists[1],
            QueuedPointer = pointer[0],
            Carried = pointer[1],
            LastFingers = pointer[2],
            ReportedMouse = reportedMouse,
            MousePosition = mouse,
            QueuedStick = queuedStick,
            PadStick = stick,
            QueuedScroll = floats[0],
            AxisH = floats[1],
            AxisV = floats[2],
            ScrollDelta = floats[3],
            Horizontal = floats[4],
            Vertical = floats[5],
            QueuedDevice = queuedDevice,
            LastDevice = lastDevice,
            MouseHeld = (flags & 1) != 0,
            DeviceReported = (flags & 2) != 0,
            QueuedFocusLoss = (flags & 4) != 0,
            Focused = (flags & 8) != 0,
            MouseButtonDown = (flags & 16) != 0,
            MouseButtonUp = (flags & 32) != 0,
            DeviceChanged = (flags & 64) != 0,
            FocusLost = (flags & 128) != 0,
            MouseIsTouch = (flags & 256) != 0,
        };
    }

    private static void WriteVector(BinaryWriter w, Vector2 v)
    {
        w.Write(BitConverter.SingleToInt32Bits(v.X));
        w.Write(BitConverter.SingleToInt32Bits(v.Y));
    }

    private static Vector2 ReadVector(BinaryReader r)
    {
        float x = BitConverter.Int32BitsToSingle(r.ReadInt32());
        return new Vector2(x, BitConverter.Int32BitsToSingle(r.ReadInt32()));
    }

    /// <summary>
    /// A single byte caps each list at 255 entries, so damaged input can't ask for a huge
    /// allocation.
    /// </summary>
    private static int Count(BinaryReader r) => r.ReadByte();

    private static List<Key> KeyList(BinaryReader r)
    {
        int n = Count(r);
        var list = new List<Key>(n);
        for (int i = 0; i < n; i++)
        {
            byte k = r.ReadByte();
            // Key.None is refused, and Alt must stay the last key: one added after it would be
            // written but refused here. Inserting a key earlier shifts the meaning of bytes
            // already saved.
            list.Add(k is 0 || k > (byte)Key.Alt ? throw new InvalidDataException($"key {k}") : (Key)k);
        }

        return list;
    }

    private static List<PadButton> ButtonList(BinaryReader r)
    {
        int n = Count(r);
        var list = new List<PadButton>(n);
        for (int i = 0; i < n; i++)
        {
            byte b = r.ReadByte();
            list.Add(b is 0 || b > (byte)PadButton.RightShoulder ? throw new InvalidDataException($"pad button {b}") : (PadButton)b);
        }

        return list;
    }

    private static List<Touch> TouchList(BinaryReader r)
    {
        int n = Count(r);
        var list = new List<Touch>(n);
        for (int i = 0; i < n; i++)
        {
            int id = r.ReadInt32();
            Vector2 at = ReadVector(r);
            byte phase = r.ReadByte();
            // Zero is valid here, being Began, so only the upper end is checked; 5 is the first
            // value refused.
            list.Add(phase > (byte)TouchPhase.Canceled ? throw new InvalidDataException($"touch phase {phase}") : new Touch(id, at, (TouchPhase)phase));
        }

        return list;
    }

    private static List<(int, Vector2)> PointList(BinaryReader r, bool kinds)
    {
        int n = Count(r);
        var list = new List<(int, Vector2)>(n);
        for (int i = 0; i < n; i++)
        {
            int kind = r.ReadInt32();
            // The pattern groups as kinds && (below 0 or above 2). This keeps Restore's cast to
            // PointerKind within its three values, while finger ids pass unchecked.
            if (kinds && kind is < 0 or > 2)
            {
                throw new InvalidDataException($"pointer event {kind}");
            }

            list.Add((kind, ReadVector(r)));
        }

        return list;
    }

    private static InputDevice Device(byte b) => b > (byte)InputDevice.Pad ? throw new InvalidDataException($"input device {b}") : (InputDevice)b;
}
