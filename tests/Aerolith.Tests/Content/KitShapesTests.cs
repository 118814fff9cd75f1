using Aerolith.Content;
using Aerolith.Platform.Rendering;

namespace Aerolith.Tests.Content;

/// <summary>
/// A headless game is built from bare kits made from a table of what the rules read of the real
/// ones (sizes, pivots, borders, clip lengths); the table must say exactly what the real kits hold.
/// </summary>
public sealed class KitShapesTests(FreshKits kits) : IClassFixture<FreshKits>
{
    [Fact]
    public void The_table_the_headless_kits_are_made_from_matches_the_painted_and_synthesized_kits_and_the_bare_kits_match_it()
    {
        string real = KitShapes.Describe(kits.Art, kits.Sound);
        GameContent headless = GameContent.LoadHeadless(null, 1080, 1920);

        Assert.True(real == KitShapes.Embedded(), $"{KitShapes.SourcePath} no longer matches the kits: run `dotnet run -c Release --project bench/Aerolith.Benchmarks -- kit-shapes --write` and build again");
        Assert.Equal(real, KitShapes.Describe(headless.Art, headless.Sound));
        Assert.Equal(kits.Art.Names, headless.Art.Names);
        Assert.Equal(kits.Sound.Names, headless.Sound.Names);
    }

    [Fact]
    public void A_bare_kit_holds_no_painted_pixels_nor_synthesized_samples_until_something_reads_them()
    {
        GameContent headless = GameContent.LoadHeadless(null, 1080, 1920);
        Sprite ship = headless.Art.Get("ship_mid");
        var clip = headless.Sound.Get("sfx_shot");

        Assert.False(clip.IsReady);
        Assert.Equal(kits.Sound.Get("sfx_shot").Length, clip.Length);
        Assert.False(clip.IsReady); // its length did not make it
        Assert.Equal(kits.Art.Get("ship_mid").WorldSize, ship.WorldSize);
        Assert.Equal(clip.SampleCount, clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
        Assert.Equal(ship.Image.Width * ship.Image.Height * 4, ship.Image.Pixels.Length);
    }
}
