using System.Numerics;
using Aerolith.Content.Art;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Content.Building;

/// <summary>The interface's one look: colours, sizes and the widgets made from the art kit.</summary>
internal sealed class UiKit
{
    public static readonly Color Rim = Color.FromHex(0x49E8FF);
    public static readonly Color Text = Color.FromHex(0xEAF6FF);
    public static readonly Color Soft = Color.FromHex(0x9CC9E6);
    public static readonly Color Gold = Color.FromHex(0xFFD45A);
    public static readonly Color Danger = Color.FromHex(0xFF5A6E);
    public static readonly Color Dim = new(0.01f, 0.02f, 0.06f, 0.72f);

    /// <summary>The heads-up display's backing, and the plate under a text that lies over a bright bar.</summary>
    public static readonly Color HudBacking = new(0.01f, 0.02f, 0.06f, 0.62f);
    public static readonly Color Plate = new(0.01f, 0.03f, 0.07f, 0.88f);

    /// <summary>The hit-point bar, and the colour it turns when the ship is low.</summary>
    public static readonly Color HealthGreen = Color.FromHex(0x5DF2B0);
    public static readonly Color HealthLow = Color.FromHex(0xFFB03A);

    /// <summary>The dim of a screen that covers another: what lies behind is all but gone.</summary>
    public static readonly Color Cover = new(0.012f, 0.02f, 0.055f, 0.96f);
    public static readonly Color Outline = new(0f, 0.02f, 0.08f, 0.85f);

    public UiKit(ArtKit art) => Art = art;

    public ArtKit Art { get; }

    public static GameObject Node(string name, GameObject? parent)
    {
        var node = new GameObject(name);
        if (parent is not null)
        {
            node.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        return node;
    }

    /// <summary>An invisible box that only lays out its children.</summary>
    public static GameObject Box(string name, GameObject parent, RectLayout layout)
    {
        GameObject node = Node(name, parent);
        node.AddComponent(new UiImage { Layout = layout, Color = Color.Clear, BlocksPointer = false });
        return node;
    }

    public UiImage Image(string name, GameObject parent, RectLayout layout, string? sprite, Color? color = null, bool blocks = false)
    {
        GameObject node = Node(name, parent);
        return node.AddComponent(new UiImage
        {
            Layout = layout,
            Sprite = sprite is null ? null : Art.Get(sprite),
            Color = color ?? Color.White,
            BlocksPointer = blocks,
        });
    }

    /// <summary>A full-screen dim that stops the pointer when <paramref name="blocks"/> is set.</summary>
    public UiImage Dimmer(GameObject parent, bool blocks) => Image("Dim", parent, RectLayout.Stretch(), null, Dim, blocks);

    /// <summary>A glass panel centred at <paramref name="centre"/> (design pixels from the top left of its parent).</summary>
    public UiImage Panel(string name, GameObject parent, Vector2 centre, Vector2 size) =>
        Image(name, parent, RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size), "ui_panel", Color.White, blocks: true);

    /// <summary>
    /// A label. A caption written in Chinese follows the language setting (it is the label's
    /// <see cref="UiLabel.Source"/>); an empty or numeric starting text is left for the code to set.
    /// </summary>
    public static UiLabel Label(string name, GameObject parent, RectLayout layout, string text, float size, Color? color = null, TextAlignment align = TextAlignment.MiddleCenter)
    {
        GameObject node = Node(name, parent);
        return node.AddComponent(new UiLabel
        {
            Layout = layout,
            Text = text,
            Source = IsCaption(text) ? text : null,
            FontSize = size,
            Color = color ?? Text,
            Alignment = align,
            Outline = Outline,
        });
    }

    /// <summary>A text written in the game's own language, as opposed to digits or nothing.</summary>
    public static bool IsCaption(string text)
    {
        foreach (char c in text)
        {
            if (c > 0x2E7F)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A button with a caption, centred at <paramref name="centre"/> of its parent.</summary>
    public UiButton Button(string name, GameObject parent, Vector2 centre, Vector2 size, string caption, float fontSize = 56f, Color? tint = null)
    {
        GameObject node = Node(name, parent);
        var button = node.AddComponent(new UiButton
        {
            Layout = RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size),
            Sprite = Art.Get("ui_button"),
            PressedSprite = Art.Get("ui_button_pressed"),
            Color = tint ?? Color.White,
        });
        Label("Caption", node, RectLayout.Stretch(), caption, fontSize, Text);
        return button;
    }

    /// <summary>A volume row: a speaker icon, a caption and a slider.</summary>
    public (UiSlider Slider, UiImage Icon) VolumeRow(string name, GameObject parent, float top, string caption)
    {
        GameObject row = Box(name, parent, RectLayout.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(700f, 120f)));
        UiImage icon = Image("Speaker", row, RectLayout.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(84f, 84f)), "ui_speaker", Rim);
        icon.PreserveAspect = true;
        Label("Caption", row, RectLayout.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(140f, 80f)), caption, 44f, Text, TextAlignment.MiddleLeft);
        GameObject sliderNode = Node("Slider", row);
        UiSlider slider = sliderNode.AddComponent(new UiSlider
        {
            Layout = RectLayout.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(350f, 36f)),
            TrackSprite = Art.Get("ui_slider_track"),
            FillSprite = Art.Get("ui_slider_fill"),
            KnobSprite = Art.Get("ui_slider_knob"),
            FillColor = Rim,
            KnobSize = new Vector2(64f, 64f),
        });
        UiLabel percent = Label("Percent", row, RectLayout.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(616f, 0f), new Vector2(90f, 60f)), string.Empty, 36f, Soft, TextAlignment.MiddleRight);
        row.AddComponent(new Aerolith.Menus.SliderPercent { slider = slider, label = percent });
        return (slider, icon);
    }
}
