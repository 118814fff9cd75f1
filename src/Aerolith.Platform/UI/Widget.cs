using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>
/// Something on a canvas: a rectangle laid out in its parent widget's rectangle (or the canvas)
/// by anchors and offsets (see <see cref="RectLayout"/>). A widget is drawn and hit only while its
/// object is active in the hierarchy and sits under an active <see cref="UI.Canvas"/>. The object's
/// local scale scales the widget, and everything under it, about the centre of its rectangle;
/// the object's position and rotation are not used.
/// Several widgets may share an object; the first one gives the rectangle the children are laid out in.
/// </summary>
public abstract class Widget : WorldComponent
{
    private Vector2 anchorMin = Vector2.Zero;
    private Vector2 anchorMax = Vector2.One;
    private Vector2 offsetMin;
    private Vector2 offsetMax;

    /// <summary>Top-left anchor, a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    /// <summary>Bottom-right anchor, a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>Pixels added to the top-left anchored corner.</summary>
    public Vector2 OffsetMin
    {
        get => offsetMin;
        set => Set(ref offsetMin, value);
    }

    /// <summary>Pixels added to the bottom-right anchored corner.</summary>
    public Vector2 OffsetMax
    {
        get => offsetMax;
        set => Set(ref offsetMax, value);
    }

    /// <summary>Whether the widget catches the pointer (and so hides what lies below it from the pointer).</summary>
    public bool BlocksPointer = true;

    /// <summary>Tint with opacity.</summary>
    public Color Color = Color.White;

    /// <summary>This widget's rectangle in the layout space of its parent, before its own scale.</summary>
    [NotCopied]
    internal UiRect LocalRect;

    /// <summary>The rectangle the widget was last laid out in.</summary>
    [NotCopied]
    internal UiRect ParentRect;

    /// <summary>Place in the last drawing order.</summary>
    [NotCopied]
    internal int DrawIndex = -1;

    /// <summary>The four layout values at once.</summary>
    public RectLayout Layout
    {
        get => new(AnchorMin, AnchorMax, OffsetMin, OffsetMax);
        set
        {
            AnchorMin = value.AnchorMin;
            AnchorMax = value.AnchorMax;
            OffsetMin = value.OffsetMin;
            OffsetMax = value.OffsetMax;
        }
    }

    /// <summary>The rectangle on screen in pixels, after the last layout.</summary>
    [field: NotCopied]
    public UiRect Rect { get; internal set; }

    /// <summary>
    /// The part of the screen the widget may draw into and be hit in: the overlap of the viewports of
    /// the scroll areas it lies in, or the whole screen. Valid after the last layout.
    /// </summary>
    [field: NotCopied]
    public UiRect ClipRect { get; internal set; }

    /// <summary>Screen pixels per layout pixel on each axis: the product of the scales down to this widget.</summary>
    [field: NotCopied]
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>The opacity the <see cref="UiFade"/>s above it give the widget (1: none), as of the last layout.</summary>
    [field: NotCopied]
    public float Fade { get; internal set; } = 1f;

    /// <summary>The canvas the widget was last laid out on; null when it is on none.</summary>
    [field: NotCopied]
    public Canvas? Canvas { get; internal set; }

    /// <summary>
    /// Sets the height to <paramref name="height"/> pixels, keeping the anchors. <paramref name="pivot"/>
    /// is the fraction of the height that stays in place: 0 the top edge, 0.5 the middle, 1 the bottom edge.
    /// </summary>
    public void SetHeight(float height, float pivot = 0f)
    {
        float parentHeight = AnchorMin.Y == AnchorMax.Y ? 0f : CurrentParentRect().Height;
        float current = ((AnchorMax.Y - AnchorMin.Y) * parentHeight) + OffsetMax.Y - OffsetMin.Y;
        float change = height - current;
        OffsetMin = OffsetMin with { Y = OffsetMin.Y - (change * pivot) };
        OffsetMax = OffsetMax with { Y = OffsetMax.Y + (change * (1f - pivot)) };
    }

    /// <summary>Sets a value the layout reads; a change makes the next layout happen.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            World?.Ui.MarkStale();
        }
    }

    internal override void OnActivated() => World?.Ui.MarkStale();

    internal override void OnDeactivated() => World?.Ui.Forget(this);

    internal override void Unregister(World world) => world.Ui.Forget(this);

    /// <summary>Calls a handler; in a running world what it throws is logged, not passed on.</summary>
    internal void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e) when (World is { } world)
        {
            world.Log.Exception(e, $"{GameObject.Name} ({GetType().Name}.{what})");
        }
    }

    internal void Guard(Action<float> call, float argument, string what)
    {
        try
        {
            call(argument);
        }
        catch (Exception e) when (World is { } world)
        {
            world.Log.Exception(e, $"{GameObject.Name} ({GetType().Name}.{what})");
        }
    }

    private UiRect CurrentParentRect()
    {
        World?.Ui.LayoutIfNeeded();
        return ParentRect;
    }
}
