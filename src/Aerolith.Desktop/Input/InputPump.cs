using System.Numerics;
using Aerolith.Desktop.Rendering;
using Aerolith.Platform.Input;
using Raylib_cs;

namespace Aerolith.Desktop.Input;

/// <summary>
/// Hands what raylib saw since the last frame to the game's <see cref="InputState"/>, in
/// design-screen pixels: touches where the system reports them, otherwise the left mouse button
/// as finger 0; the wheel; the mapped keys; a gamepad's left stick and d-pad as the two axes.
/// </summary>
internal sealed class InputPump
{
    public const float StickDeadZone = 0.3f;

    private const int MaxFingers = 10;

    private readonly bool[] keyDown = new bool[KeyMap.Pairs.Length];
    private readonly int[] fingerIds = new int[MaxFingers];
    private readonly Vector2[] fingerPositions = new Vector2[MaxFingers];
    private readonly int[] nextIds = new int[MaxFingers];
    private readonly Vector2[] nextPositions = new Vector2[MaxFingers];
    private int fingerCount;
    private bool mouseHeld;
    private Vector2 lastMouse = new(float.NaN);
    private RawClicks? rawClicks;
    private bool rawTried;

    public void Pump(InputState input, Letterbox box)
    {
        if (!rawTried)
        {
            rawTried = true;
            rawClicks = RawClicks.TryOpen();
        }

        rawClicks?.Poll();
        if (!PumpTouches(input, box))
        {
            PumpMouse(input, box);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.ReportScroll(wheel);
        }

        PumpKeys(input);
        PumpGamepad(input);
    }

    /// <summary>A stick axis with the dead zone around the centre cut out.</summary>
    public static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : Math.Clamp(value, -1f, 1f);

    private static bool AnyMouseButton() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)
        || Raylib.IsMouseButtonReleased(MouseButton.Left);

    private static void PumpGamepad(InputState input)
    {
        float h = 0f, v = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            h = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            v = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft))
            {
                h = -1f;
            }
            else if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight))
            {
                h = 1f;
            }

            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp))
            {
                v = 1f;
            }
            else if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown))
            {
                v = -1f;
            }
        }

        input.ReportAxes(h, v);
    }

    /// <summary>
    /// Real fingers, where the system reports them. On the desktop raylib mirrors the mouse as a
    /// touch point while a button is held; that one is left to the mouse path.
    /// </summary>
    private bool PumpTouches(InputState input, Letterbox box)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxFingers);
        if ((count == 0 && fingerCount == 0) || AnyMouseButton() || mouseHeld)
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            nextIds[i] = Raylib.GetTouchPointId(i);
            nextPositions[i] = box.ToDesign(Raylib.GetTouchPosition(i));
        }

        for (int i = 0; i < count; i++)
        {
            int previous = IndexOf(fingerIds, fingerCount, nextIds[i]);
            TouchPhase phase = previous < 0 ? TouchPhase.Began
                : fingerPositions[previous] != nextPositions[i] ? TouchPhase.Moved
                : TouchPhase.Stationary;
            input.ReportTouch(new Touch(nextIds[i], nextPositions[i], phase));
        }

        for (int i = 0; i < fingerCount; i++)
        {
            if (IndexOf(nextIds, count, fingerIds[i]) < 0)
            {
                input.ReportTouch(new Touch(fingerIds[i], fingerPositions[i], TouchPhase.Ended));
            }
        }

        // The first finger also works the widgets, as the mouse does.
        bool wasDown = fingerCount > 0;
        bool isDown = count > 0;
        Vector2 primary = isDown ? nextPositions[0] : fingerPositions[0];
        if (isDown && !wasDown)
        {
            input.ReportPointerDown(primary);
        }
        else if (isDown)
        {
            input.ReportPointerMove(primary);
        }
        else if (wasDown)
        {
            input.ReportPointerUp(primary);
        }

        Array.Copy(nextIds, fingerIds, count);
        Array.Copy(nextPositions, fingerPositions, count);
        fingerCount = count;
        return true;
    }

    /// <summary>
    /// The left button as finger 0. raylib compares the button with the last frame, so a press and
    /// a release seen in one frame are both reported, in the order they must have happened.
    /// </summary>
    private void PumpMouse(InputState input, Letterbox box)
    {
        Vector2 position = box.ToDesign(Raylib.GetMousePosition());
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (position != lastMouse)
        {
            input.ReportPointerMove(position);
            lastMouse = position;
        }

        if (released && mouseHeld)
        {
            input.ReportPointerUp(position);
            mouseHeld = false;
            released = false;
        }

        if (pressed)
        {
            input.ReportPointerDown(position);
            mouseHeld = true;
        }

        if (released && mouseHeld)
        {
            input.ReportPointerUp(position);
            mouseHeld = false;
        }

        // A click whose press and release reached raylib together left no trace in its button
        // state; the server's own count of them still shows it, so it is reported here.
        if (!pressed && !released && !mouseHeld && rawClicks is { Presses: > 0, Releases: > 0 } && PointerInWindow())
        {
            input.ReportPointerDown(position);
            input.ReportPointerUp(position);
        }

        if (mouseHeld && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed)
        {
            // The release happened outside the window, where raylib did not see it.
            input.ReportPointerUp(position);
            mouseHeld = false;
        }
    }

    private static bool PointerInWindow()
    {
        Vector2 m = Raylib.GetMousePosition();
        return Raylib.IsWindowFocused() && m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
    }

    private void PumpKeys(InputState input)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < KeyMap.Pairs.Length; i++)
            {
                if ((int)KeyMap.Pairs[i].Raylib == code && !keyDown[i])
                {
                    keyDown[i] = true;
                    input.ReportKeyDown(KeyMap.Pairs[i].Game);
                }
            }
        }

        // A key tapped between two frames was queued above and is already up again; let it go too.
        for (int i = 0; i < KeyMap.Pairs.Length; i++)
        {
            if (keyDown[i] && !Raylib.IsKeyDown(KeyMap.Pairs[i].Raylib))
            {
                keyDown[i] = false;
                if (!OtherKeyHolds(i))
                {
                    input.ReportKeyUp(KeyMap.Pairs[i].Game);
                }
            }
        }
    }

    private bool OtherKeyHolds(int pair)
    {
        Key game = KeyMap.Pairs[pair].Game;
        for (int i = 0; i < KeyMap.Pairs.Length; i++)
        {
            if (i != pair && keyDown[i] && KeyMap.Pairs[i].Game == game)
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
