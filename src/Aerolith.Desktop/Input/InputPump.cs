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

    /// <summary>Pads raylib can tell apart; the first one connected is read, whichever slot it is in.</summary>
    private const int MaxPads = 4;

    private static readonly (GamepadButton Raylib, PadButton Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private readonly bool[] keyDown = new bool[KeyMap.Pairs.Length];
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private int pad = -1;
    private bool focused = true;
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

        bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            input.ReportFocus(nowFocused);
        }
    }

    /// <summary>The connected pad being read, or -1; a pad plugged in or out during play is picked up here.</summary>
    public int Pad => pad;

    /// <summary>A stick axis with the dead zone around the centre cut out.</summary>
    public static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : Math.Clamp(value, -1f, 1f);

    private static bool AnyMouseButton() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)
        || Raylib.IsMouseButtonReleased(MouseButton.Left);

    private void PumpGamepad(InputState input)
    {
        int now = -1;
        for (int i = 0; i < MaxPads && now < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                now = i;
            }
        }

        if (now != pad)
        {
            ReleasePadButtons(input);
            pad = now;
        }

        float h = 0f, v = 0f;
        if (pad >= 0)
        {
            h = DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            v = -DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            input.ReportPadStick(new Vector2(h, v));
            for (int i = 0; i < PadButtons.Length; i++)
            {
                bool down = Raylib.IsGamepadButtonDown(pad, PadButtons[i].Raylib);
                if (down != padDown[i])
                {
                    padDown[i] = down;
                    if (down)
                    {
                        input.ReportPadButtonDown(PadButtons[i].Game);
                    }
                    else
                    {
                        input.ReportPadButtonUp(PadButtons[i].Game);
                    }
                }
            }

            // The d-pad steers like the stick.
            h = padDown[7] ? 1f : padDown[6] ? -1f : h;
            v = padDown[4] ? 1f : padDown[5] ? -1f : v;
        }
        else
        {
            input.ReportPadStick(Vector2.Zero);
        }

        input.ReportAxes(h, v);
    }

    private void ReleasePadButtons(InputState input)
    {
        for (int i = 0; i < PadButtons.Length; i++)
        {
            if (padDown[i])
            {
                padDown[i] = false;
                input.ReportPadButtonUp(PadButtons[i].Game);
            }
        }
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
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue)
            {
                input.ReportTyped((char)c);
            }
        }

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
