using Kivo.App.content;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// The games page of Home: its title, the home carousel (a welcome card and one card per game),
/// the grid of game tiles, the calm tiles, and the season's content when a season is on.
/// </summary>
public static class GamesPage
{
    public const float CarouselHeight = 600f;
    public const float DotsHeight = 56f;
    public const float GridSpacing = 32f;

    const string Table = GameTypes.LocalizationTable;

    /// <summary>The games that get a seasonal tile, in list order (the grid shows the last first).</summary>
    public static readonly IReadOnlyList<string> SeasonalGames = [GameContent.Bird, GameContent.Mouse];

    /// <summary>Fills a scrolling page (see TabPages.Scrolling) with the games page.</summary>
    public static TabScreen Build(TabScreen page, LayoutRect content, GamesAssets assets, string titleKey)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(content);

        var header = ScreenKit.Section(content.Node, "Header", TabPages.HeaderHeight);
        TabPages.Title(header.Node, Table, titleKey);
        var ornaments = SeasonCard.Ornaments(header.Node);

        var block = ScreenKit.Section(content.Node, "CarouselBlock", CarouselHeight + DotsHeight);
        var carousel = HomeCarousel.Build(block.Node, assets.Games, assets.Logo, CarouselHeight, ScreenKit.Margin, assets.AdViewRequester);

        ScreenKit.Heading(content.Node, "GamesHeading", Table, "home_games_heading");
        var games = Grid(content.Node, "Grid");
        games.itemsMock = assets.Games.Select(game => GamePreviewTile.Template(game, assets.AdViewRequester)).ToList();

        ScreenKit.Heading(content.Node, "CalmHeading", Table, "home_calm_heading");
        var calmModes = assets.CalmModes;
        var calm = ScreenKit.Section(content.Node, "Calm", calmModes.Count * (CalmPreviewTile.Height + GridSpacing));
        calm.OffsetMin = calm.OffsetMin with { X = ScreenKit.Margin };
        calm.OffsetMax = calm.OffsetMax with { X = -ScreenKit.Margin };
        for (var i = 0; i < calmModes.Count; i++) CalmPreviewTile.Build(calm.Node, calmModes[i], i * (CalmPreviewTile.Height + GridSpacing) + 8);

        var season = page.Node.AddComponent<SeasonController>();
        season.gamePreviewScroll = games;
        season.infiniteCarousel = carousel;
        season.seasonCard = SeasonCard.Template();
        season.seasonOrnaments = ornaments;
        season.seasonGamePreviews = SeasonalGames.Select(name => GamePreviewTile.Template(Game(assets, name), assets.AdViewRequester, seasonal: true)).ToList();
        season.appVersion = assets.AppVersion;
        season.isSeasonActive = assets.IsSeasonActive;
        return page;
    }

    /// <summary>A grid of square tiles at the page's margins; the grid sizes the tiles to the width and grows with them.</summary>
    public static DynamicScrollView Grid(Node stack, string name)
    {
        var grid = ScreenKit.Section(stack, name, 0);
        // The grid puts its spacing after each tile, the last one's too: the right margin leaves room for it.
        grid.OffsetMin = grid.OffsetMin with { X = ScreenKit.Margin };
        grid.OffsetMax = grid.OffsetMax with { X = -(ScreenKit.Margin - GridSpacing) };
        var tiles = grid.Node.AddComponent<DynamicScrollView>();
        tiles.contentHolder = grid;
        tiles.spacing = GridSpacing;
        tiles.spacingVertical = GridSpacing;
        return tiles;
    }

    static GameType Game(GamesAssets assets, string name) =>
        assets.Games.FirstOrDefault(g => g.name == name) ?? throw new KeyNotFoundException($"No game named '{name}'.");
}
