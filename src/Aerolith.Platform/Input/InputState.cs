using System.Numerics;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.Input;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Shift, Control, Alt,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions are design-screen pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the player does this frame. A backend (or a test) reports events as they happen through
/// the Report methods; <see cref="BeginFrame"/> turns them into this frame's state. A press and
/// release within one frame is kept apart: the press is seen this frame, the release the next.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressedThisFrame = new();
    private readonly HashSet<Key> queuedPresses = new();
    private readonly HashSet<Key> queuedReleases = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly HashSet<PadButton> padPressedThisFrame = new();
    private readonly HashSet<PadButton> padQueuedPresses = new();
    private readonly HashSet<PadButton> padQueuedReleases = new();
    private readonly List<Touch> touches = new();
    private readonly List<PointerEvent> queuedPointer = new();
    private readonly List<PointerEvent> carried = new();
    private readonly List<PointerEvent> scratch = new();
    private readonly List<PointerEvent> merged = new();
    private readonly List<Touch> realTouches = new();
    private readonly Dictionary<int, Vector2> lastFingerPositions = new();
    private Vector2 reportedMouse;
    private bool mouseHeld;
    private float queuedScroll;
    private float axisH;
    private float axisV;
    private Vector2 queuedStick;
    private InputDevice queuedDevice;
    private bool deviceReported;
    private bool queuedFocusLoss;
    private bool focused = true;

    private enum PointerKind
    {
        Down,
        Move,
        Up,
    }

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The primary button went down in this frame.</summary>
    public bool MouseButtonDown { get; private set; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool MouseButtonUp { get; private set; }

    /// <summary>The primary button is held.</summary>
    public bool MouseButton => mouseHeld;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The raw "Horizontal" axis: -1, 0 or 1.</summary>
    public float Horizontal { get; private set; }

    /// <summary>The raw "Vertical" axis: -1, 0 or 1.</summary>
    public float Vertical { get; private set; }

    /// <summary>True when the mouse stands in for touch 0 (desktop without a touch screen).</summary>
    public bool MouseIsTouch { get; set; } = true;

    /// <summary>Which keys and pad buttons work each action.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The pad's stick this frame, dead zone already cut out; y is up.</summary>
    public Vector2 PadStick { get; private set; }

    /// <summary>What the player used last: the pointer, the keyboard or a pad.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The last-used device changed in this frame.</summary>
    public bool DeviceChanged { get; private set; }

    /// <summary>The window lost the focus (or was minimised) since the last frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>While set, every report is also written to this tape (a replay being recorded).</summary>
    public InputTapeWriter? Tape { get; set; }

    public Touch GetTouch(int index) => touches[index];

    public bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);

    public bool GetPadButtonDown(PadButton button) => padPressedThisFrame.Contains(button);

    /// <summary>A key or pad button bound to <paramref name="action"/> was pressed in this frame (and not taken yet).</summary>
    public bool IsActionDown(InputAction action)
    {
        // Tab with Shift held goes back, Tab alone goes on; other keys bound to either count as they are.
        bool tabWantsShift = action == InputAction.Previous;
        bool tabCounts = action is not (InputAction.Next or InputAction.Previous) || held.Contains(Key.Shift) == tabWantsShift;
        foreach (Key k in Bindings.KeyArray(action))
        {
            if (k != Key.None && pressedThisFrame.Contains(k) && (k != Key.Tab || tabCounts))
            {
                return true;
            }
        }

        foreach (PadButton b in Bindings.ButtonArray(action))
        {
            if (b != PadButton.None && padPressedThisFrame.Contains(b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes this frame's press of every key and button of <paramref name="action"/>, so nothing later in the frame acts on it again.</summary>
    public void ConsumeAction(InputAction action)
    {
        foreach (Key k in Bindings.KeyArray(action))
        {
            pressedThisFrame.Remove(k);
        }

        foreach (PadButton b in Bindings.ButtonArray(action))
        {
            padPressedThisFrame.Remove(b);
        }
    }

    /// <summary>Takes this frame's press of one key.</summary>
    public void Consume(Key key) => pressedThisFrame.Remove(key);

    /// <summary>A key pressed in this frame other than Shift, Control and Alt (the lowest when several were), or none.</summary>
    public Key FirstKeyDown()
    {
        Key first = Key.None;
        foreach (Key k in pressedThisFrame)
        {
            if (k is not (Key.Shift or Key.Control or Key.Alt) && (first == Key.None || k < first))
            {
                first = k;
            }
        }

        return first;
    }

    /// <summary>A pad button pressed in this frame (the lowest when several were), or none.</summary>
    public PadButton FirstPadButtonDown()
    {
        PadButton first = PadButton.None;
        foreach (PadButton b in padPressedThisFrame)
        {
            if (first == PadButton.None || b < first)
            {
                first = b;
            }
        }

        return first;
    }

    /// <summary>Takes every key and pad button press of this frame.</summary>
    public void ConsumeAll()
    {
        pressedThisFrame.Clear();
        padPressedThisFrame.Clear();
    }

    /// <summary>The raw axis by name, "Horizontal" or "Vertical"; any other name reads 0.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0f,
    };

    public void ReportKeyDown(Key key)
    {
        Tape?.Key(InputTapeOp.KeyDown, key);
        queuedPresses.Add(key);
        Used(InputDevice.Keyboard);
    }

    public void ReportKeyUp(Key key)
    {
        Tape?.Key(InputTapeOp.KeyUp, key);
        queuedReleases.Add(key);
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key key)
    {
        Tape?.Key(InputTapeOp.KeyTap, key);
        queuedPresses.Add(key);
        Used(InputDevice.Keyboard);
        queuedReleases.Add(key);
    }

    public void ReportPadButtonDown(PadButton button)
    {
        Tape?.Button(InputTapeOp.PadDown, button);
        padQueuedPresses.Add(button);
        Used(InputDevice.Pad);
    }

    public void ReportPadButtonUp(PadButton button)
    {
        Tape?.Button(InputTapeOp.PadUp, button);
        padQueuedReleases.Add(button);
    }

    /// <summary>Presses and releases a pad button within one frame.</summary>
    public void TapPadButton(PadButton button)
    {
        Tape?.Button(InputTapeOp.PadTap, button);
        padQueuedPresses.Add(button);
        Used(InputDevice.Pad);
        padQueuedReleases.Add(button);
    }

    /// <summary>The pad's stick, with the dead zone cut out; a stick off centre counts as using the pad.</summary>
    public void ReportPadStick(Vector2 stick)
    {
        if (stick == queuedStick)
        {
            return; // the same stick again changes nothing (a backend reports it every frame)
        }

        Tape?.Pair(InputTapeOp.PadStick, stick);
        if (stick != Vector2.Zero && queuedStick == Vector2.Zero && PadStick == Vector2.Zero)
        {
            Used(InputDevice.Pad);
        }

        queuedStick = stick;
    }

    /// <summary>The window gained or lost the focus (a minimised window has none).</summary>
    public void ReportFocus(bool hasFocus)
    {
        Tape?.Flag(InputTapeOp.Focus, hasFocus);
        if (focused && !hasFocus)
        {
            queuedFocusLoss = true;
        }

        focused = hasFocus;
    }

    /// <summary>The axes from a stick or pad, added to those of the keys (each clamped to -1, 0 or 1).</summary>
    public void ReportAxes(float horizontal, float vertical)
    {
        if (horizontal.Equals(axisH) && vertical.Equals(axisV))
        {
            return; // unchanged (a backend reports them every frame)
        }

        Tape?.Pair(InputTapeOp.Axes, new Vector2(horizontal, vertical));
        axisH = horizontal;
        axisV = vertical;
    }

    public void ReportPointerDown(Vector2 position)
    {
        Tape?.Pair(InputTapeOp.PointerDown, position);
        queuedPointer.Add(new PointerEvent(PointerKind.Down, position));
        Used(InputDevice.Pointer);
    }

    /// <summary>The pointer moved (a backend reports only real moves); that counts as using the pointer.</summary>
    public void ReportPointerMove(Vector2 position)
    {
        Tape?.Pair(InputTapeOp.PointerMove, position);
        queuedPointer.Add(new PointerEvent(PointerKind.Move, position));
        Used(InputDevice.Pointer);
    }

    public void ReportPointerUp(Vector2 position)
    {
        Tape?.Pair(InputTapeOp.PointerUp, position);
        queuedPointer.Add(new PointerEvent(PointerKind.Up, position));
    }

    public void ReportScroll(float amount)
    {
        Tape?.Single(InputTapeOp.Scroll, amount);
        queuedScroll += amount;
    }

    /// <summary>A finger reported by a touch screen for this frame; while any are reported the mouse is not a touch.</summary>
    public void ReportTouch(Touch touch)
    {
        Tape?.Finger(touch);
        realTouches.Add(touch);
    }

    /// <summary>Turns the reported events into this frame's state.</summary>
    public void BeginFrame(ScreenInfo screen)
    {
        Tape?.FrameBegins();
        pressedThisFrame.Clear();
        foreach (Key k in queuedPresses)
        {
            if (held.Add(k) || queuedReleases.Contains(k))
            {
                pressedThisFrame.Add(k);
            }
        }

        // A key pressed and released in one frame counts as pressed this frame and is let go now.
        foreach (Key k in queuedReleases)
        {
            held.Remove(k);
        }

        queuedPresses.Clear();
        queuedReleases.Clear();

        padPressedThisFrame.Clear();
        foreach (PadButton b in padQueuedPresses)
        {
            if (padHeld.Add(b) || padQueuedReleases.Contains(b))
            {
                padPressedThisFrame.Add(b);
            }
        }

        foreach (PadButton b in padQueuedReleases)
        {
            padHeld.Remove(b);
        }

        padQueuedPresses.Clear();
        padQueuedReleases.Clear();
        PadStick = queuedStick;

        DeviceChanged = deviceReported && queuedDevice != LastDevice;
        if (deviceReported)
        {
            LastDevice = queuedDevice;
            deviceReported = false;
        }

        FocusLost = queuedFocusLoss;
        queuedFocusLoss = false;

        ScrollDelta = queuedScroll;
        queuedScroll = 0f;
        Horizontal = AxisFrom(Bindings.KeyArray(InputAction.Left), Bindings.KeyArray(InputAction.Right), axisH);
        Vertical = AxisFrom(Bindings.KeyArray(InputAction.Down), Bindings.KeyArray(InputAction.Up), axisV);

        BeginPointerFrame();
    }

    private void BeginPointerFrame()
    {
        bool wasHeld = mouseHeld;
        MouseButtonDown = false;
        MouseButtonUp = false;

        // Events carried over from a press-and-release within one frame come first.
        List<PointerEvent> events = carried.Count > 0 ? Merge() : queuedPointer;
        bool sawDown = false;
        int consumed = 0;
        for (; consumed < events.Count; consumed++)
        {
            PointerEvent e = events[consumed];
            if (e.Kind == PointerKind.Down)
            {
                sawDown = true;
                mouseHeld = true;
                MouseButtonDown = true;
                reportedMouse = e.Position;
            }
            else if (e.Kind == PointerKind.Move)
            {
                reportedMouse = e.Position;
            }
            else
            {
                if (sawDown)
                {
                    // Released in the same frame it was pressed: hold the release back a frame.
                    break;
                }

                mouseHeld = false;
                MouseButtonUp = true;
                reportedMouse = e.Position;
            }
        }

        scratch.Clear();
        for (int i = consumed; i < events.Count; i++)
        {
            scratch.Add(events[i]);
        }

        carried.Clear();
        carried.AddRange(scratch);
        queuedPointer.Clear();

        MousePosition = reportedMouse;

        touches.Clear();
        if (realTouches.Count > 0)
        {
            // A touch screen reports its fingers itself; the mouse then only drives the widgets.
            touches.AddRange(realTouches);
            realTouches.Clear();
            return;
        }

        if (!MouseIsTouch)
        {
            return;
        }

        if (MouseButtonDown)
        {
            touches.Add(new Touch(0, MousePosition, TouchPhase.Began));
        }
        else if (MouseButtonUp && wasHeld)
        {
            touches.Add(new Touch(0, MousePosition, TouchPhase.Ended));
        }
        else if (mouseHeld)
        {
            bool moved = lastFingerPositions.TryGetValue(0, out Vector2 last) && last != MousePosition;
            touches.Add(new Touch(0, MousePosition, moved ? TouchPhase.Moved : TouchPhase.Stationary));
        }

        lastFingerPositions[0] = MousePosition;
    }

    private List<PointerEvent> Merge()
    {
        merged.Clear();
        merged.AddRange(carried);
        merged.AddRange(queuedPointer);
        return merged;
    }

    /// <summary>Everything the input holds now, in the middle of a frame or between two (a replay starts from it).</summary>
    public InputSnapshot Capture() => new()
    {
        Held = [.. held],
        PressedThisFrame = [.. pressedThisFrame],
        QueuedPresses = [.. queuedPresses],
        QueuedReleases = [.. queuedReleases],
        PadHeld = [.. padHeld],
        PadPressedThisFrame = [.. padPressedThisFrame],
        PadQueuedPresses = [.. padQueuedPresses],
        PadQueuedReleases = [.. padQueuedReleases],
        Touches = [.. touches],
        RealTouches = [.. realTouches],
        QueuedPointer = Events(queuedPointer),
        Carried = Events(carried),
        LastFingers = lastFingerPositions.OrderBy(static p => p.Key).Select(static p => (p.Key, p.Value)).ToList(),
        ReportedMouse = reportedMouse,
        MouseHeld = mouseHeld,
        QueuedScroll = queuedScroll,
        AxisH = axisH,
        AxisV = axisV,
        QueuedStick = queuedStick,
        QueuedDevice = queuedDevice,
        DeviceReported = deviceReported,
        QueuedFocusLoss = queuedFocusLoss,
        Focused = focused,
        MouseButtonDown = MouseButtonDown,
        MouseButtonUp = MouseButtonUp,
        MousePosition = MousePosition,
        ScrollDelta = ScrollDelta,
        Horizontal = Horizontal,
        Vertical = Vertical,
        PadStick = PadStick,
        LastDevice = LastDevice,
        DeviceChanged = DeviceChanged,
        FocusLost = FocusLost,
        MouseIsTouch = MouseIsTouch,
    };

    /// <summary>Puts back what <see cref="Capture"/> took (the bindings are left as they are).</summary>
    public void Restore(InputSnapshot s)
    {
        Refill(held, s.Held);
        Refill(pressedThisFrame, s.PressedThisFrame);
        Refill(queuedPresses, s.QueuedPresses);
        Refill(queuedReleases, s.QueuedReleases);
        Refill(padHeld, s.PadHeld);
        Refill(padPressedThisFrame, s.PadPressedThisFrame);
        Refill(padQueuedPresses, s.PadQueuedPresses);
        Refill(padQueuedReleases, s.PadQueuedReleases);
        touches.Clear();
        touches.AddRange(s.Touches);
        realTouches.Clear();
        realTouches.AddRange(s.RealTouches);
        queuedPointer.Clear();
        foreach ((int kind, Vector2 at) in s.QueuedPointer)
        {
            queuedPointer.Add(new PointerEvent((PointerKind)kind, at));
        }

        carried.Clear();
        foreach ((int kind, Vector2 at) in s.Carried)
        {
            carried.Add(new PointerEvent((PointerKind)kind, at));
        }

        lastFingerPositions.Clear();
        foreach ((int id, Vector2 at) in s.LastFingers)
        {
            lastFingerPositions[id] = at;
        }

        reportedMouse = s.ReportedMouse;
        mouseHeld = s.MouseHeld;
        queuedScroll = s.QueuedScroll;
        axisH = s.AxisH;
        axisV = s.AxisV;
        queuedStick = s.QueuedStick;
        queuedDevice = s.QueuedDevice;
        deviceReported = s.DeviceReported;
        queuedFocusLoss = s.QueuedFocusLoss;
        focused = s.Focused;
        MouseButtonDown = s.MouseButtonDown;
        MouseButtonUp = s.MouseButtonUp;
        MousePosition = s.MousePosition;
        ScrollDelta = s.ScrollDelta;
        Horizontal = s.Horizontal;
        Vertical = s.Vertical;
        PadStick = s.PadStick;
        LastDevice = s.LastDevice;
        DeviceChanged = s.DeviceChanged;
        FocusLost = s.FocusLost;
        MouseIsTouch = s.MouseIsTouch;
    }

    /// <summary>Lets go of everything: no key, button or pointer held, nothing queued (the pointer stays where it was).</summary>
    public void ReleaseAll()
    {
        InputSnapshot s = Capture();
        Restore(new InputSnapshot
        {
            ReportedMouse = s.ReportedMouse,
            MousePosition = s.MousePosition,
            LastDevice = s.LastDevice,
            Focused = s.Focused,
            MouseIsTouch = s.MouseIsTouch,
        });
    }

    private static void Refill<T>(HashSet<T> set, IEnumerable<T> items)
    {
        set.Clear();
        set.UnionWith(items);
    }

    private static List<(int Kind, Vector2 At)> Events(List<PointerEvent> events)
    {
        var list = new List<(int, Vector2)>(events.Count);
        foreach (PointerEvent e in events)
        {
            list.Add(((int)e.Kind, e.Position));
        }

        return list;
    }

    private float AxisFrom(Key[] negative, Key[] positive, float extra)
    {
        float v = 0f;
        if (AnyHeld(negative))
        {
            v -= 1f;
        }

        if (AnyHeld(positive))
        {
            v += 1f;
        }

        v += extra;
        return v > 0.5f ? 1f : v < -0.5f ? -1f : 0f;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (Key k in keys)
        {
            if (k != Key.None && (held.Contains(k) || pressedThisFrame.Contains(k)))
            {
                return true;
            }
        }

        return false;
    }

    private void Used(InputDevice device)
    {
        queuedDevice = device;
        deviceReported = true;
    }

    private readonly record struct PointerEvent(PointerKind Kind, Vector2 Position);
}
