using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;

namespace Aerolith.Platform.UI;

/// <summary>
/// Lays out the widgets and routes the pointer to them. Each frame, right after input and before any
/// behaviour, the world lays every canvas out and routes the mouse pointer: a press goes to the topmost
/// widget under it that blocks the pointer (higher canvases first, then the latest drawn), and from there
/// to the nearest button or slider on it or above it in the hierarchy, and to the nearest scroll area.
/// A backend calls <see cref="Layout"/> before drawing and draws <see cref="Widgets"/> in order.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Widget> widgets = new();

    private bool pointerDown;
    private bool scrolling;
    private bool stale = true;

    // What the last layout was made with, beyond what marks it stale as it changes.
    private Services.Language laidOutLanguage;
    private readonly List<int> laidOutSortOrders = new();
    private Widget? laidOutFocus;
    private bool laidOutFocusVisible;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private UiButton? pressedButton;
    private UiSlider? draggedSlider;
    private UiScrollArea? draggedScroll;

    private bool placingHighlight;

    internal UiSystem(World world)
    {
        this.world = world;
        Focus = new UiFocus(world, this);
    }

    /// <summary>The keyboard and pad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>Called with each clicked button before its own handler (for a click sound).</summary>
    public Action<UiButton>? ButtonClicked { get; set; }

    /// <summary>Pixels the pointer must move inside a scroll area before it scrolls instead of pressing.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The shown widgets in drawing order, bottom first (as of the last layout).</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    /// <summary>Full layouts made so far (a frame in which nothing the layout reads has changed makes none).</summary>
    public long LayoutCount { get; private set; }

    /// <summary>
    /// Something the layout reads has changed since the last one: a widget shown, hidden, added or
    /// removed, its anchors, offsets, grid or scroll values, a caption's source, the scale or the
    /// parent of an object on a canvas, a canvas shown, hidden or re-sorted, the language, the focus.
    /// </summary>
    public bool NeedsLayout
    {
        get
        {
            if (stale || world.Translations.Language != laidOutLanguage || laidOutSortOrders.Count != canvases.Count
                || Focus.Focused != laidOutFocus || Focus.Visible != laidOutFocusVisible)
            {
                return true;
            }

            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].SortOrder != laidOutSortOrders[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Lays out only when something the layout reads has changed since the last layout (see <see cref="NeedsLayout"/>).</summary>
    public void LayoutIfNeeded()
    {
        if (NeedsLayout)
        {
            Layout();
        }
    }

    /// <summary>Computes every shown widget's rectangle and clip and the drawing order.</summary>
    public void Layout()
    {
        stale = false;
        LayoutCount++;
        laidOutLanguage = world.Translations.Language;
        SortCanvases();
        laidOutSortOrders.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            laidOutSortOrders.Add(canvases[i].SortOrder);
        }

        widgets.Clear();
        var screen = new UiRect(0f, 0f, world.Screen.Width, world.Screen.Height);
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsShown)
            {
                LayoutObject(canvas, canvas.GameObject, screen, Space.Identity, screen, null, 0f, root: true, fade: 1f);
            }
        }

        // The focus highlight follows its control's rectangle of this layout; when it moved, lay out again.
        if (!placingHighlight)
        {
            placingHighlight = true;
            try
            {
                if (Focus.PlaceHighlight())
                {
                    Layout();
                }
            }
            finally
            {
                placingHighlight = false;
            }

            laidOutFocus = Focus.Focused;
            laidOutFocusVisible = Focus.Visible;
        }
    }

    /// <summary>The topmost shown widget that blocks the pointer at a screen point, or null.</summary>
    public Widget? WidgetAt(Vector2 point)
    {
        LayoutIfNeeded();
        return HitTest(point);
    }

    /// <summary>The button a click at a screen point would press (not covered by anything above it), or null.</summary>
    public UiButton? ButtonAt(Vector2 point) => FindHandler(WidgetAt(point)) as UiButton;

    /// <summary>Position in the last drawing order of the first widget on <paramref name="gameObject"/>; -1 when none was drawn.</summary>
    internal int DrawIndexOf(GameObject gameObject)
    {
        List<Component> list = gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Widget { DrawIndex: >= 0 } w && w.DrawIndex < widgets.Count && widgets[w.DrawIndex] == w)
            {
                return w.DrawIndex;
            }
        }

        return -1;
    }

    /// <summary>The topmost widget that blocks the pointer at a point, as of the last layout.</summary>
    internal Widget? WidgetAtLaidOut(Vector2 point) => HitTest(point);

    /// <summary>The mouse pointer is over a shown widget that blocks the pointer.</summary>
    public bool IsPointerOverWidget() => WidgetAt(world.Input.MousePosition) is not null;

    /// <summary>The touch of finger <paramref name="fingerId"/> is over a shown widget that blocks the pointer; false when that finger is not down.</summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        IReadOnlyList<Touch> touches = world.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return WidgetAt(touches[i].Position) is not null;
            }
        }

        return false;
    }

    internal void ProcessPointer()
    {
        LayoutIfNeeded();
        InputState input = world.Input;
        Vector2 position = input.MousePosition;

        if (pointerDown)
        {
            Drag(position);
            if (input.MouseButtonUp || !input.MouseButton)
            {
                Release(position);
            }
            else if (pressedButton is { } button)
            {
                button.IsPressed = HandlerAt(position) == button;
            }
        }

        if (input.MouseButtonDown)
        {
            Press(position);
        }

        if (input.ScrollDelta != 0f && FindScrollArea(HitTestFresh(position)) is { } area)
        {
            area.ScrollBy(input.ScrollDelta * area.WheelStep);
            stale = true;
        }

        if (stale)
        {
            Layout();
        }
    }

    /// <summary>The widgets changed since the last layout; the next hit test lays out again.</summary>
    internal void MarkStale() => stale = true;

    /// <summary>The scale, parent or children of <paramref name="gameObject"/> changed: the layout is stale if it lies on a canvas.</summary>
    internal void ObjectChanged(GameObject gameObject)
    {
        if (!stale && OnInterface(gameObject))
        {
            stale = true;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvases.Add(canvas);
        stale = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        stale = true;
    }

    /// <summary>The object or one above it carries a widget or a canvas.</summary>
    private static bool OnInterface(GameObject gameObject)
    {
        for (Transform? t = gameObject.Transform; t is not null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Widget or Canvas)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Drops a widget that is hidden or gone from the press in progress.</summary>
    internal void Forget(Widget widget)
    {
        if (pressedButton is { } button && button == widget)
        {
            button.IsPressed = false;
            pressedButton = null;
        }

        if (draggedSlider is { } slider && slider == widget)
        {
            slider.IsDragged = false;
            draggedSlider = null;
        }

        if (draggedScroll is { } area && area == widget)
        {
            area.IsDragging = false;
            draggedScroll = null;
        }

        stale = true;
    }

    private static bool HasWidget(GameObject gameObject)
    {
        List<Component> list = gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Widget)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest button or slider on the hit widget's object or above it, up to the canvas.</summary>
    internal static Widget? FindHandler(Widget? hit)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiButton or UiSlider)
                {
                    return (Widget)list[i];
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private static UiScrollArea? FindScrollArea(Widget? hit)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiScrollArea>() is { } area)
            {
                return area;
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void Press(Vector2 position)
    {
        ClearPress();
        Widget? hit = HitTestFresh(position);
        if (hit is null)
        {
            return;
        }

        pointerDown = true;
        pressPosition = position;
        lastPosition = position;
        Widget? handler = FindHandler(hit);
        if (handler is UiButton { Interactable: true } button)
        {
            pressedButton = button;
            button.IsPressed = true;
        }

        if (handler is UiSlider slider)
        {
            if (slider.Interactable)
            {
                draggedSlider = slider;
                slider.IsDragged = true;
                slider.SetFromPointer(position.X);
                stale = true;
            }
        }
        else
        {
            draggedScroll = FindScrollArea(hit);
        }
    }

    private void Drag(Vector2 position)
    {
        if (draggedSlider is { } slider)
        {
            slider.SetFromPointer(position.X);
            stale = true;
        }

        if (draggedScroll is not { } area)
        {
            return;
        }

        if (!scrolling && Vector2.Distance(position, pressPosition) > DragThreshold)
        {
            scrolling = true;
            area.IsDragging = true;
            if (pressedButton is { } button)
            {
                button.IsPressed = false;
                pressedButton = null;
            }
        }

        if (scrolling)
        {
            float moved = lastPosition.Y - position.Y;
            lastPosition = position;
            float scale = area.Scale.Y;
            area.ScrollBy(scale != 0f ? moved / scale : 0f);
            stale = true;
        }
    }

    private void Release(Vector2 position)
    {
        UiButton? button = pressedButton;
        bool click = button is { Interactable: true, IsShown: true } && HandlerAt(position) == button;
        ClearPress();
        if (click)
        {
            Click(button!);
        }
    }

    /// <param name="button">The button clicked.</param>
    /// <param name="heard">False when the caller has its own sound for the press (a key's confirm), so <see cref="ButtonClicked"/> is not called.</param>
    internal void Click(UiButton button, bool heard = true)
    {
        stale = true;
        if (heard && ButtonClicked is { } clicked)
        {
            try
            {
                clicked(button);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"{button.GameObject.Name} (UiSystem.ButtonClicked)");
            }
        }

        if (button.OnClick is { } onClick)
        {
            button.Guard(onClick, nameof(UiButton.OnClick));
        }
    }

    private void ClearPress()
    {
        if (pressedButton is not null)
        {
            pressedButton.IsPressed = false;
        }

        if (draggedSlider is not null)
        {
            draggedSlider.IsDragged = false;
        }

        if (draggedScroll is not null)
        {
            draggedScroll.IsDragging = false;
        }

        pressedButton = null;
        draggedSlider = null;
        draggedScroll = null;
        pointerDown = false;
        scrolling = false;
    }

    private Widget? HandlerAt(Vector2 position) => FindHandler(HitTestFresh(position));

    /// <summary>A hit test that lays out again first when a handler may have changed the widgets.</summary>
    private Widget? HitTestFresh(Vector2 position)
    {
        if (stale)
        {
            Layout();
        }

        return HitTest(position);
    }

    private Widget? HitTest(Vector2 point)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            Widget w = widgets[i];
            if (w.BlocksPointer && w.IsShown && w.ClipRect.Contains(point) && w.Rect.Contains(point))
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>Canvases by sort order, then by creation; an insertion sort, as the order rarely changes.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.CreationOrder < b.CreationOrder;
    }

    /// <summary>
    /// Lays out the widgets of one object in <paramref name="parentRect"/> (layout pixels of the parent,
    /// mapped to the screen by <paramref name="parentSpace"/>), then its children in the object's rectangle.
    /// </summary>
    private void LayoutObject(Canvas canvas, GameObject gameObject, UiRect parentRect, Space parentSpace, UiRect clip, UiRect? cell, float scrolled, bool root, float fade)
    {
        Vector3 s3 = gameObject.Transform.LocalScale;
        Vector2 scale = root ? Vector2.One : new Vector2(s3.X, s3.Y);
        List<Component> components = gameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiFade f)
            {
                fade *= Math.Clamp(f.Alpha, 0f, 1f);
            }
        }

        bool haveNode = false;
        UiRect nodeRect = default;
        Space nodeSpace = default;
        UiScrollArea? scrollArea = null;
        UiGridLayout? grid = null;

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w)
            {
                continue;
            }

            UiRect local = (cell ?? w.Layout.Resolve(parentRect)).Moved(0f, -scrolled);
            Space space = parentSpace.ScaledAbout(local.Center, scale);
            w.ParentRect = parentRect;
            w.LocalRect = local;
            w.Rect = space.Map(local);
            w.Scale = space.Scale;
            w.ClipRect = clip;
            w.Canvas = canvas;
            w.Fade = fade;
            w.DrawIndex = widgets.Count;
            widgets.Add(w);
            if (w is UiLabel { Source: { } source } label)
            {
                label.Text = world.Translations[source];
            }
            if (!haveNode)
            {
                haveNode = true;
                nodeRect = local;
                nodeSpace = space;
            }

            scrollArea ??= w as UiScrollArea;
            grid ??= w as UiGridLayout;
        }

        if (!haveNode)
        {
            nodeRect = (cell ?? parentRect).Moved(0f, -scrolled);
            nodeSpace = parentSpace.ScaledAbout(nodeRect.Center, scale);
        }

        UiRect childClip = scrollArea is null ? clip : clip.Intersect(scrollArea.Rect);
        IReadOnlyList<Transform> children = gameObject.Transform.Children;
        int row = 0;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            UiRect? childCell = null;
            if (grid is not null && HasWidget(child))
            {
                childCell = grid.CellRect(nodeRect, row++);
            }

            float childScrolled = 0f;
            if (scrollArea?.Content is { } content && content.Transform == children[i])
            {
                UiRect contentRect = childCell ?? content.Layout.Resolve(nodeRect);
                scrollArea.Clamp(MathF.Max(0f, contentRect.Bottom - nodeRect.Bottom));
                childScrolled = scrollArea.ScrollPosition;
            }

            LayoutObject(canvas, child, nodeRect, nodeSpace, childClip, childCell, childScrolled, root: false, fade);
        }
    }

    /// <summary>Maps layout pixels to screen pixels: screen = origin + scale × point.</summary>
    private readonly record struct Space(Vector2 Origin, Vector2 Scale)
    {
        public static Space Identity => new(Vector2.Zero, Vector2.One);

        /// <summary>This space followed by a scale of <paramref name="scale"/> about <paramref name="center"/>.</summary>
        public Space ScaledAbout(Vector2 center, Vector2 scale) => new(Origin + (Scale * center * (Vector2.One - scale)), Scale * scale);

        /// <summary>The rectangle on screen; a negative scale mirrors it, so its edges swap.</summary>
        public UiRect Map(UiRect r)
        {
            Vector2 a = Origin + (Scale * r.Position);
            Vector2 b = Origin + (Scale * new Vector2(r.Right, r.Bottom));
            (float left, float right) = Scale.X < 0f ? (b.X, a.X) : (a.X, b.X);
            (float top, float bottom) = Scale.Y < 0f ? (b.Y, a.Y) : (a.Y, b.Y);
            return UiRect.FromEdges(left, top, right, bottom);
        }
    }
}
