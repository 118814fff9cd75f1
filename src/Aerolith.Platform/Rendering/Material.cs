namespace Aerolith.Platform.Rendering;

/// <summary>How the backend draws a sprite.</summary>
public enum MaterialKind
{
    /// <summary>The sprite's own colours, tinted.</summary>
    Normal,

    /// <summary>The sprite's shape filled with the flash colour (a hit flash).</summary>
    Flash,

    /// <summary>Added onto what is below (glows, beams).</summary>
    Additive,
}

/// <summary>A drawing material: a kind and, for flashes, the colour and strength.</summary>
public sealed class Material
{
    public static readonly Material Default = new("Default", MaterialKind.Normal);

    public Material(string name, MaterialKind kind, Color? flashColor = null, float flashAmount = 1f)
    {
        Name = name;
        Kind = kind;
        FlashColor = flashColor ?? Color.White;
        FlashAmount = flashAmount;
    }

    public string Name { get; }

    public MaterialKind Kind { get; }

    public Color FlashColor { get; }

    /// <summary>0 draws the sprite as it is, 1 fills it with <see cref="FlashColor"/>.</summary>
    public float FlashAmount { get; }

    public override string ToString() => Name;
}
