/*
 * Loads the home scene headless with a season on, brings its hidden pages and the play popup into
 * view, and then checks each visible text in every available language. Problems are collected in a
 * list rather than asserted one by one, so a single run reports all bad texts in all languages.
 * Everything must be open before the language loop starts, because the loop skips inactive texts.
 */
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.games;

public sealed class PlayTextsTests
{
    [Fact]
    public void The_tiles_popup_season_calm_and_sound_board_texts_fit_in_every_language()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var assets = AppScenes.Compose(engine);
        // Set before the scene loads, so that the grid is built with its season tiles.
        assets.IsSeasonActive = () => true;
        var home = engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
        // The other pages are built and laid out aside over the first frames; the sounds page waits hidden then.
        Assert.True(host.RunUntil(() => !home.Find<TabScreenController>()!.HasUnbuiltPages, 5), "Home's pages were never all built");
        // The sound board's buttons are made when its page first shows; the popup's texts when it opens.
        home.FindAll<TabScreen>().Single(p => p.Node.Name == "SoundsPage").Node.SetActive(true);
        home.FindAll<GamePreviewButton>().First(b => b.gameType?.GameTypeAccess == GameTypeAccess.Free).ButtonSelectGame();
        var popup = home.Find<PlayGamePopup>()!;
        // No launch fails here, so the message is switched on by hand to have it measured too.
        popup.launchFailedMessage!.SetActive(true);
        host.RunFrames(2);
        var problems = new List<string>();

        foreach (var locale in engine.Localization.AvailableLocales)
        {
            engine.Localization.SelectedLocale = locale;
            // One frame lets the texts lay themselves out in the new language before they are
            // measured.
            host.RunFrame();
            foreach (var text in home.FindAll<Text>().Where(t => t.Node.ActiveInHierarchy))
            {
                var layout = text.CurrentLayout;
                var box = text.LayoutRect.Size;
                var where = $"{locale.Code}: '{text.Value}' in {text.Node.Parent?.Name}/{text.Node.Name}";
                // Half a unit of slack absorbs rounding: in a box 100 wide, 100.5 passes and 100.6
                // fails. An underscore counts as an untranslated key, so real texts must not
                // contain one.
                if (text.Value.Length == 0) problems.Add($"{locale.Code}: {text.Node.Parent?.Name}/{text.Node.Name} is empty");
                else if (layout.Overflowed || layout.Width > box.X + 0.5f || layout.Height > box.Y + 0.5f)
                    problems.Add($"{where} needs {layout.Width:0}x{layout.Height:0} of {box.X:0}x{box.Y:0}");
                else if (text.Value.Contains('_', StringComparison.Ordinal)) problems.Add($"{where} shows its key");
            }
        }

        Assert.Empty(problems);
        // These counts prove that the board and the season tiles were there to be checked.
        Assert.Equal(8, home.FindAll<CatSoundButton>().Count());
        Assert.Equal(2, home.FindAll<GamePreviewButton>().Count(b => b.Node.Name.StartsWith("SeasonTile_", StringComparison.Ordinal)));
    }
}
