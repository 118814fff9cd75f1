using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>
/// The keyboard and pad focus: which control of the active <see cref="UiFocusScope"/> the keys work.
/// Each frame, right after the pointer, it follows the actions of <see cref="InputState.Bindings"/>:
/// up, down, left and right (and the pad's stick, with a repeat) move the focus to the nearest
/// control that way, Tab and Shift+Tab in reading order; on a slider left and right change the value
/// in steps of <see cref="SliderStep"/>. Confirm presses the focused button exactly as a click would;
/// back does the scope's back. The mouse hovering a control focuses it, so both agree. The highlight
/// shows only while the keys or a pad were used last.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Share of a slider's range one press of left or right moves it.</summary>
    public const float SliderStep = 0.05f;

    /// <summary>Real seconds a stick held to one side waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.4f;

    public const float RepeatInterval = 0.12f;

    /// <summary>Pixels the highlight stands out around the focused control.</summary>
    public const float HighlightMargin = 14f;

    private static readonly Comparison<Widget> ReadingOrderComparison = ReadingOrder;

    private readonly World world;
    private readonly UiSystem ui;
    private readonly List<UiFocusScope> scopes = new();
    private readonly List<Widget> candidates = new();
    private UiFocusScope? active;
    private Vector2 stickDirection;
    private double stickNextAt;
    private Vector2 lastMouse = new(float.NaN);
    private Action<Key, PadButton>? capturing;
    private readonly List<UiImage> rings = new();

    internal UiFocus(World world, UiSystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    /// <summary>The rules by which keys work the menus and panels now; see <see cref="KeyRules"/>.</summary>
    public const int CurrentKeyRules = 1;

    /// <summary>
    /// The rules by which keys work the menus and panels: <see cref="CurrentKeyRules"/>, or, while a
    /// replay recorded under earlier rules plays, those (0: the menus answer the bound keys and
    /// Escape only, and only a scope with offer choices locks, its confirm and offer keys alone), so
    /// every recorded run plays to the end it had.
    /// </summary>
    public int KeyRules { get; set; } = CurrentKeyRules;

    /// <summary>The focused control, or null when no scope is active.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>The scope whose controls the keys work now, or null (in play, with no panel open).</summary>
    public UiFocusScope? ActiveScope => active;

    /// <summary>The active scope has just opened by itself and ignores the keys for a moment.</summary>
    public bool Locked => active is not null && world.Clock.RealTime - active.OpenedAt < active.KeyLockSeconds;

    /// <summary>The highlight is shown: the keys or a pad were used last.</summary>
    public bool Visible => Focused is not null && world.Input.LastDevice != InputDevice.Pointer;

    /// <summary>
    /// The image drawn around the focused control; content puts it on a canvas above the others. A
    /// ring that registers takes over from the one before it (which is hidden), and when it goes away
    /// the one before comes back, so a second copy of the interface that is made and dropped again
    /// leaves the ring of the first in charge.
    /// </summary>
    public UiImage? Highlight => rings.Count > 0 ? rings[^1] : null;

    /// <summary>The focus moved by a key or the pad (for a sound).</summary>
    public Action? Moved { get; set; }

    /// <summary>A control was pressed by a key or the pad (for a sound, heard in place of the click's).</summary>
    public Action? Pressed { get; set; }

    /// <summary>Back was pressed in a scope.</summary>
    public Action? WentBack { get; set; }

    /// <summary>
    /// Hands the next key or pad button pressed to <paramref name="capture"/> instead of working the
    /// controls with it (for rebinding); Escape hands over neither and cancels (both arguments none).
    /// </summary>
    public void CaptureNext(Action<Key, PadButton> capture) => capturing = capture;

    public void CancelCapture() => capturing = null;

    internal void AddScope(UiFocusScope scope) => scopes.Add(scope);

    internal void AddRing(UiImage ring)
    {
        HideRing(Highlight);
        rings.Remove(ring);
        rings.Add(ring);
    }

    internal void RemoveRing(UiImage ring)
    {
        bool wasShown = ring == Highlight;
        rings.Remove(ring);
        if (wasShown)
        {
            HideRing(ring);
            ui.MarkStale();
        }
    }

    private static void HideRing(UiImage? ring)
    {
        if (ring is { GameObject: { Exists: true, ActiveSelf: true } node })
        {
            node.SetActive(false);
        }
    }

    internal void RemoveScope(UiFocusScope scope)
    {
        scopes.Remove(scope);
        if (active == scope)
        {
            active = null;
            Focused = null;
        }
    }

    /// <summary>One frame of keys and pad, after the pointer has been routed.</summary>
    internal void Process()
    {
        InputState input = world.Input;
        if (capturing is { } capture && Captured(input, capture))
        {
            return;
        }

        UiFocusScope? top = TopScope();
        if (top != active || (top is not null && top.JustOpened))
        {
            active = top;
            Focused = null;
            if (top is not null)
            {
                top.JustOpened = false;
            }
        }

        if (active is null)
        {
            Focused = null;
            return;
        }

        Collect();
        if (Focused is null || !candidates.Contains(Focused))
        {
            Focused = active.DefaultFocus is { } d && candidates.Contains(d) ? d : First();
        }

        FollowHover(input);

        // A panel that opened by itself ignores the keys for a moment: a key pressed (or repeating)
        // for steering as it appears neither moves its focus nor presses anything.
        bool locked = world.Clock.RealTime - active.OpenedAt < active.KeyLockSeconds;
        bool earlierRules = KeyRules < CurrentKeyRules;
        if (locked && !earlierRules)
        {
            foreach (InputAction action in MenuActions)
            {
                Take(input, action);
            }

            stickDirection = Vector2.Zero;
            return;
        }

        bool confirmLocked = locked && active.Choices.Count > 0;

        // The arrows, Return and Escape always work the menus, whatever they are bound to, so no binding locks anyone out.
        if (Down(input, InputAction.Back))
        {
            Take(input, InputAction.Back);
            input.ConsumeAction(InputAction.Pause);
            WentBack?.Invoke();
            if (active.OnBack is { } back)
            {
                Guard(back, "back");
            }

            return;
        }

        if (!confirmLocked && Choice(input) is { } choice)
        {
            Focused = choice;
            Press(choice);
            return;
        }

        if (Down(input, InputAction.Confirm))
        {
            Take(input, InputAction.Confirm);
            if (!confirmLocked && Focused is UiButton button)
            {
                Press(button);
            }

            return;
        }

        if (input.IsActionDown(InputAction.Next))
        {
            input.ConsumeAction(InputAction.Next);
            Step(+1);
        }
        else if (input.IsActionDown(InputAction.Previous))
        {
            input.ConsumeAction(InputAction.Previous);
            Step(-1);
        }

        Vector2 way = Direction(input);
        if (way != Vector2.Zero)
        {
            Navigate(way);
        }
    }

    /// <summary>Puts the highlight around the focused control; true when it moved or changed (the layout is then redone).</summary>
    internal bool PlaceHighlight()
    {
        if (Highlight is not { } h)
        {
            return false;
        }

        bool show = Visible && Focused is { IsShown: true };
        GameObject node = h.GameObject;
        if (!show)
        {
            if (node.ActiveSelf)
            {
                node.SetActive(false);
                return true;
            }

            return false;
        }

        UiRect r = Focused!.Rect;
        var layout = RectLayout.Place(Vector2.Zero, Vector2.Zero, r.Position - new Vector2(HighlightMargin), r.Size + new Vector2(2f * HighlightMargin));
        float pulse = 0.8f + (0.2f * DeterministicMath.Sin((float)world.Clock.RealTime * 5f));
        h.Color = h.Color.WithAlpha(pulse);
        bool changed = !node.ActiveSelf || h.Layout != layout;
        h.Layout = layout;
        if (!node.ActiveSelf)
        {
            node.SetActive(true);
        }

        return changed;
    }

    /// <summary>Delivers a capture's key; true when this frame's input went to it.</summary>
    private bool Captured(InputState input, Action<Key, PadButton> capture)
    {
        Key key = input.FirstKeyDown();
        PadButton button = input.FirstPadButtonDown();
        if (key == Key.None && button == PadButton.None)
        {
            input.ConsumeAll();
            return true;
        }

        capturing = null;
        input.ConsumeAll();
        try
        {
            if (key == Key.Escape)
            {
                capture(Key.None, PadButton.None);
            }
            else
            {
                capture(key, key == Key.None ? button : PadButton.None);
            }
        }
        catch (Exception e)
        {
            world.Log.Exception(e, "UiFocus capture");
        }

        return true;
    }

    /// <summary>The actions the focus answers, each taken while a panel's keys are locked.</summary>
    private static readonly InputAction[] MenuActions =
    [
        InputAction.Up, InputAction.Down, InputAction.Left, InputAction.Right, InputAction.Confirm, InputAction.Back,
        InputAction.Next, InputAction.Previous, InputAction.Offer1, InputAction.Offer2, InputAction.Offer3,
    ];

    /// <summary>A key bound to <paramref name="action"/>, or its fixed menu key, was pressed this frame.</summary>
    private bool Down(InputState input, InputAction action) =>
        input.IsActionDown(action) || (MenuKey(action) is var key && key != Key.None && input.GetKeyDown(key));

    /// <summary>Takes this frame's press of <paramref name="action"/> and of its fixed menu key.</summary>
    private void Take(InputState input, InputAction action)
    {
        input.ConsumeAction(action);
        if (MenuKey(action) is var key && key != Key.None)
        {
            input.Consume(key);
        }
    }

    /// <summary>The fixed menu key of <paramref name="action"/> under the rules in force (the earlier rules fixed Escape alone).</summary>
    private Key MenuKey(InputAction action) =>
        KeyRules >= CurrentKeyRules || action == InputAction.Back ? InputBindings.MenuKey(action) : Key.None;

    private static bool Focusable(Widget w) => w is UiButton { Interactable: true } or UiSlider { Interactable: true };

    private UiButton? Choice(InputState input)
    {
        List<UiButton> choices = active!.Choices;
        for (int k = 0; k < choices.Count && k < 3; k++)
        {
            var action = (InputAction)((int)InputAction.Offer1 + k);
            if (input.IsActionDown(action))
            {
                input.ConsumeAction(action);
                UiButton b = choices[k];
                return b.IsShown && b.Interactable ? b : null;
            }
        }

        return null;
    }

    /// <summary>A press by a key or the pad: its own sound (<see cref="Pressed"/>) in place of the click's, then the button's handler as a click runs it.</summary>
    private void Press(UiButton button)
    {
        Action? pressed = Pressed;
        if (pressed is not null)
        {
            try
            {
                pressed();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"{button.GameObject.Name} (UiFocus.Pressed)");
            }
        }

        ui.Click(button, heard: pressed is null);
    }

    /// <summary>The way the arrows or the stick point this frame (screen y down), or zero.</summary>
    private Vector2 Direction(InputState input)
    {
        Vector2 way = Vector2.Zero;
        if (Down(input, InputAction.Up))
        {
            way = new Vector2(0f, -1f);
        }
        else if (Down(input, InputAction.Down))
        {
            way = new Vector2(0f, 1f);
        }
        else if (Down(input, InputAction.Left))
        {
            way = new Vector2(-1f, 0f);
        }
        else if (Down(input, InputAction.Right))
        {
            way = new Vector2(1f, 0f);
        }

        // The stick: one step when pushed, then a repeat while it is held the same way.
        Vector2 stick = input.PadStick;
        Vector2 stickWay = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? new Vector2(MathF.Sign(stick.X), 0f)
            : stick.Y != 0f ? new Vector2(0f, -MathF.Sign(stick.Y)) : Vector2.Zero;
        double now = world.Clock.RealTime;
        if (stickWay == Vector2.Zero)
        {
            stickDirection = Vector2.Zero;
        }
        else if (stickWay != stickDirection)
        {
            stickDirection = stickWay;
            stickNextAt = now + RepeatDelay;
            way = stickWay;
        }
        else if (now >= stickNextAt)
        {
            stickNextAt = now + RepeatInterval;
            way = stickWay;
        }

        return way;
    }

    private void Navigate(Vector2 way)
    {
        if (Focused is UiSlider slider && way.X != 0f)
        {
            float range = slider.MaxValue - slider.MinValue;
            float step = range * SliderStep;
            float steps = MathF.Round((slider.Value - slider.MinValue) / step) + way.X;
            slider.SetValue(steps <= 0f ? slider.MinValue : slider.MinValue + (steps * step));
            Moved?.Invoke();
            return;
        }

        Widget? next = Nearest(way);
        if (next is not null)
        {
            Focused = next;
            Moved?.Invoke();
        }
        else if (way.Y != 0f && active!.ScrollArea is { } area)
        {
            area.ScrollBy(way.Y * area.WheelStep * 2f);
            ui.MarkStale();
        }
    }

    /// <summary>The control that lies nearest in direction <paramref name="way"/>, favouring ones straight that way.</summary>
    private Widget? Nearest(Vector2 way)
    {
        if (Focused is null)
        {
            return First();
        }

        Vector2 from = Focused.Rect.Center;
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (Widget w in candidates)
        {
            if (w == Focused)
            {
                continue;
            }

            Vector2 v = w.Rect.Center - from;
            float along = Vector2.Dot(v, way);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((v.X * way.Y) - (v.Y * way.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }

        return best;
    }

    /// <summary>Tab order: reading order, top row first, left to right, wrapping around.</summary>
    private void Step(int by)
    {
        if (candidates.Count == 0)
        {
            return;
        }

        candidates.Sort(ReadingOrderComparison);
        int i = Focused is null ? -1 : candidates.IndexOf(Focused);
        int n = candidates.Count;
        Focused = candidates[(((i < 0 ? (by > 0 ? -1 : 0) : i) + by) % n + n) % n];
        Moved?.Invoke();
    }

    private Widget? First()
    {
        if (candidates.Count == 0)
        {
            return null;
        }

        candidates.Sort(ReadingOrderComparison);
        return candidates[0];
    }

    private static int ReadingOrder(Widget a, Widget b)
    {
        // Controls whose tops lie within a few pixels share a row.
        float dy = a.Rect.Top - b.Rect.Top;
        if (MathF.Abs(dy) > 8f)
        {
            return dy < 0f ? -1 : 1;
        }

        return a.Rect.Left.CompareTo(b.Rect.Left);
    }

    /// <summary>A real move of the mouse over a control of the scope focuses it.</summary>
    private void FollowHover(InputState input)
    {
        Vector2 mouse = input.MousePosition;
        if (mouse == lastMouse)
        {
            return;
        }

        lastMouse = mouse;
        if (input.LastDevice != InputDevice.Pointer)
        {
            return;
        }

        Widget? handler = UiSystem.FindHandler(ui.WidgetAtLaidOut(mouse));
        if (handler is not null && candidates.Contains(handler))
        {
            Focused = handler;
        }
    }

    /// <summary>The controls of the active scope: shown, usable, and inside no other scope below it.</summary>
    private void Collect()
    {
        candidates.Clear();
        if (active is null)
        {
            return;
        }

        IReadOnlyList<Widget> widgets = ui.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            Widget w = widgets[i];
            if (Focusable(w) && w.IsShown && ScopeOf(w) == active && w.ClipRect.Intersect(w.Rect).Width > 0f)
            {
                candidates.Add(w);
            }
        }
    }

    private static UiFocusScope? ScopeOf(Widget w)
    {
        for (Transform? t = w.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiFocusScope>() is { } scope)
            {
                return scope;
            }
        }

        return null;
    }

    /// <summary>The shown scope drawn last: on the highest canvas, latest in the drawing order.</summary>
    private UiFocusScope? TopScope()
    {
        UiFocusScope? best = null;
        int bestIndex = -1;
        foreach (UiFocusScope scope in scopes)
        {
            if (!scope.IsShown)
            {
                continue;
            }

            int index = ui.DrawIndexOf(scope.GameObject);
            if (index > bestIndex)
            {
                bestIndex = index;
                best = scope;
            }
        }

        return best;
    }

    private void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            world.Log.Exception(e, $"{active?.GameObject.Name} (UiFocusScope.{what})");
        }
    }
}
