/*
 * Checks how the home screen changes with the remote value "is_season_active": the carousel's
 * cards, the ornaments and the order of the game tiles. Each test builds its own HomeBed and, for
 * a season, sets the value in the callback handed to its constructor. The last test follows a
 * seasonal tile through a tap to the popup and the selected game.
 */
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;

namespace Kivo.App.Tests.games;

public sealed class SeasonTests
{
    /// <summary>
    /// The regular tiles in grid order; a season puts its tiles before them and leaves this order
    /// alone.
    /// </summary>
    static readonly string[] Tiles = ["GameTile_Neon bug", "GameTile_Bird", "GameTile_Shoelace", "GameTile_Mouse"];

    /// <summary>
    /// The name filter keeps garlands and snowflakes that don't belong to the season out of the
    /// checks.
    /// </summary>
    static IEnumerable<Node> Ornaments(HomeBed home) => home.Home!.FindAll<Garland>().Select(g => g.Node)
        .Concat(home.Home.FindAll<Snowflakes>().Select(s => s.Node)).Where(n => n.Name.StartsWith("Season", StringComparison.Ordinal));

    [Fact]
    public void Without_a_season_the_carousel_ornaments_and_grid_stay_as_they_are()
    {
        using var home = new HomeBed();

        var carousel = home.Home!.Find<UICarousel>()!;
        Assert.Equal(5, carousel.ItemCount);
        Assert.DoesNotContain(carousel.WorkingItems, c => c.Node.Name == "SeasonCard");
        Assert.All(Ornaments(home), n => Assert.False(n.ActiveSelf));
        Assert.Equal(Tiles, home.Home.Find<DynamicScrollView>()!.Cards.Select(c => c.Node.Name));
        Assert.Equal(1, home.Logged("RemoteConfig.IsSeasonActive: False, App version: 1.4.0"));
    }

    [Fact]
    public void A_season_adds_its_card_last_its_ornaments_and_its_tiles_first_the_last_of_the_list_first()
    {
        using var home = new HomeBed(bed => bed.App.Backend.SetRemoteValue("is_season_active", "true"));

        var carousel = home.Home!.Find<UICarousel>()!;
        Assert.Equal(6, carousel.ItemCount);
        Assert.Equal("SeasonCard", carousel.WorkingItems[^1].Node.Name);
        Assert.Equal(6, carousel.Dots.Count);
        Assert.All(Ornaments(home), n => Assert.True(n.ActiveInHierarchy));
        // Assert.All also passes on an empty sequence, so the count makes sure that both ornaments
        // were found.
        Assert.Equal(2, Ornaments(home).Count());
        // With seasonal games A and B the grid begins SeasonTile_B, SeasonTile_A, followed by the
        // four regular tiles.
        var expected = GamesPage.SeasonalGames.Reverse().Select(g => "SeasonTile_" + g).Concat(Tiles);
        Assert.Equal(expected, home.Home.Find<DynamicScrollView>()!.Cards.Select(c => c.Node.Name));
        Assert.Equal(1, home.Logged("RemoteConfig.IsSeasonActive: True, App version: 1.4.0"));
    }

    [Fact]
    public void A_seasonal_tile_opens_its_game()
    {
        using var home = new HomeBed(bed => bed.App.Backend.SetRemoteValue("is_season_active", "true"));

        home.Tap(home.Find("SeasonTile_" + GameContent.Mouse).GetComponent<Kivo.Engine.UI.LayoutRect>()!);
        home.Host.RunSeconds(0.3);

        Assert.True(home.Popup.IsOpen);
        // The tap must select the very same game object that the assets hold, not just one with an
        // equal name.
        Assert.Same(home.Assets.Game(GameContent.Mouse), home.Assets.GameData.GameType);
    }
}
