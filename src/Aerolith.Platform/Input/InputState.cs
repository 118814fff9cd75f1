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

    public Touch GetTouch(int index) => touches[index];

    public bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);

    /// <summary>The raw axis by name, "Horizontal" or "Vertical"; any other name reads 0.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0f,
    };

    public void ReportKeyDown(Key key) => queuedPresses.Add(key);

    public void ReportKeyUp(Key key) => queuedReleases.Add(key);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key key)
    {
        queuedPresses.Add(key);
        queuedReleases.Add(key);
    }

    /// <summary>The axes from a stick or pad, added to those of the keys (each clamped to -1, 0 or 1).</summary>
    public void ReportAxes(float horizontal, float vertical)
    {
        axisH = horizontal;
        axisV = vertical;
    }

    public void ReportPointerDown(Vector2 position) => queuedPointer.Add(new PointerEvent(PointerKind.Down, position));

    public void ReportPointerMove(Vector2 position) => queuedPointer.Add(new PointerEvent(PointerKind.Move, position));

    public void ReportPointerUp(Vector2 position) => queuedPointer.Add(new PointerEvent(PointerKind.Up, position));

    public void ReportScroll(float amount) => queuedScroll += amount;

    /// <summary>A finger reported by a touch screen for this frame; while any are reported the mouse is not a touch.</summary>
    public void ReportTouch(Touch touch) => realTouches.Add(touch);

    /// <summary>Turns the reported events into this frame's state.</summary>
    public void BeginFrame(ScreenInfo screen)
    {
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

        ScrollDelta = queuedScroll;
        queuedScroll = 0f;
        Horizontal = AxisFrom(Key.Left, Key.A, Key.Right, Key.D, axisH);
        Vertical = AxisFrom(Key.Down, Key.S, Key.Up, Key.W, axisV);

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

    private float AxisFrom(Key negA, Key negB, Key posA, Key posB, float extra)
    {
        float v = 0f;
        if (held.Contains(negA) || held.Contains(negB) || pressedThisFrame.Contains(negA) || pressedThisFrame.Contains(negB))
        {
            v -= 1f;
        }

        if (held.Contains(posA) || held.Contains(posB) || pressedThisFrame.Contains(posA) || pressedThisFrame.Contains(posB))
        {
            v += 1f;
        }

        v += extra;
        return v > 0.5f ? 1f : v < -0.5f ? -1f : 0f;
    }

    private readonly record struct PointerEvent(PointerKind Kind, Vector2 Position);
}
