using Aerolith.Content;
using Aerolith.Menus;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>The ranking's sign that its list scrolls: there while rows are out of view, telling how much and where.</summary>
[Collection("game")]
public class RankingScrollSignTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(9, false)]
    [InlineData(12, true)]
    [InlineData(20, true)]
    public void The_sign_shows_only_while_some_rows_are_out_of_view_and_its_thumb_is_the_share_in_view(int runs, bool scrolls)
    {
        using var game = new GameHarness();
        for (int i = 0; i < runs; i++)
        {
            game.Gm.score = 1000 + (i * 37);
            game.Gm.SaveTheScore();
        }

        game.Gm.score = 0;
        game.Click(game.Button(GameText.Ranking));
        game.Run(2);
        ScrollSign sign = game.Ui.RankPanel!.GetComponent<ScrollSign>()!;
        UiScrollArea list = sign.scroll!;
        game.World.Ui.Layout();

        Assert.Equal(scrolls, sign.track!.IsShown);
        Assert.Equal(list.MaxScroll > 0.5f, scrolls);
        if (!scrolls)
        {
            return;
        }

        // At the top: the thumb at the track's top, as long as the share of the list in view.
        UiRect track = sign.track.Rect;
        UiRect thumb = sign.thumb!.Rect;
        float share = list.Rect.Height / list.Content!.Rect.Height; // the rows' whole height against the part in view
        Assert.Equal(track.Top, thumb.Top, 1f);
        Assert.Equal(track.Height * share, thumb.Height, 2f);
        Assert.True(thumb.Height < track.Height);

        // Scrolled to the end by the keys: the thumb at the track's bottom.
        for (int i = 0; i < 30 && list.ScrollPosition < list.MaxScroll; i++)
        {
            game.Press(Key.Down);
        }

        game.Run(1);
        game.World.Ui.Layout();
        Assert.Equal(list.MaxScroll, list.ScrollPosition, 0.5f);
        Assert.Equal(track.Bottom, sign.thumb.Rect.Bottom, 1f);
    }
}
