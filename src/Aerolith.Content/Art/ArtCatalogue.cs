namespace Aerolith.Content.Art;

/// <summary>The list of every sprite the game uses, in the order the kit presents them.</summary>
internal static class ArtCatalogue
{
    public static readonly IReadOnlyList<SpriteRecipe> All = Build();

    private static List<SpriteRecipe> Build()
    {
        var list = new List<SpriteRecipe>();
        void Add(string name, int w, int h, Func<KitRandom, Platform.Rendering.Sprite> build) =>
            list.Add(new SpriteRecipe(name, w * h, build));

        Add("ship_mid", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_mid", 0f));
        Add("ship_left", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_left", 1f));
        Add("ship_right", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_right", -1f));
        return list;
    }
}
