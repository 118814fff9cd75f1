namespace Aerolith.Content.Art;

/// <summary>The colours a ship is painted in: its hue (wings, fins, engines), its glow and its hull.</summary>
internal readonly record struct ShipPalette(Rgb Hue, Rgb Glow, Rgb Hull)
{
    /// <summary>The ship's own colours.</summary>
    public static readonly ShipPalette Own = new(Style.PlayerCyan, Style.PlayerBlue, Rgb.Hex(0xa8e6ff));

    /// <summary>A livery's palette, from its three colours as 0xRRGGBB.</summary>
    public static ShipPalette Of(Aerolith.Game.Livery livery) => new(Rgb.Hex(livery.Hue), Rgb.Hex(livery.Glow), Rgb.Hex(livery.Hull));
}
