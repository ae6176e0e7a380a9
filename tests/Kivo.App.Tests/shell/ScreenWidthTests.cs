/*
 * Looks for pictures that stick out of the canvas and texts that outgrow their boxes, at three
 * window widths and in each available language. The tests open a screen, bring its overlays or
 * menu into view, then switch the current localizer through the locales and collect what Misfits
 * finds after each switch. Hidden graphics are skipped, so a screen is checked only in the state
 * the test has put it in. Problems are gathered over all locales before the assertion, so one
 * failed run lists them together.
 */
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.Tests.games;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.shell;

/// <summary>
/// The window keeps between a tall phone (9:21) and a tablet (3:4): canvases from about 823 to 1440
/// units wide. Every screen must fit that whole range in every language.
/// </summary>
public sealed class ScreenWidthTests
{
    /// <summary>Frame widths at a height of 960 pixels: 9:21, the default phone, 3:4.</summary>
    public static TheoryData<int> Widths => new() { 412, 540, 720 };

    /// <summary>What does not fit: a picture beyond the canvas's sides, a text wider or taller than its box.</summary>
    static List<string> Misfits(EngineContext engine, string where)
    {
        var problems = new List<string>();
        foreach (var canvas in engine.EventSystem.Canvases)
        {
            // In canvas units, not pixels, like the rectangles compared with it. A wider window
            // gives a wider canvas, so the limit is read for each canvas.
            var width = canvas.Size.X;
            foreach (var graphic in canvas.Node.GetComponentsInChildren<Graphic>())
            {
                // What cannot be seen cannot misfit: switched-off graphics and fully transparent
                // ones, such as pure touch areas, are left out.
                if (!graphic.IsActiveAndEnabled || graphic.Color.Alpha == 0) continue;
                var rect = graphic.LayoutRect.WorldRect;
                // What a mask clips (cards of a carousel) may run past the sides; the mask itself may not.
                var masked = graphic.Node.Parent?.GetComponentInParent<RectMask>() != null;
                // Half a unit of slack absorbs rounding in the layout: on a canvas 1440 wide a
                // right edge at 1440.4 passes and one at 1440.6 is reported. Only the sides are
                // checked, not top and bottom.
                if (!masked && (rect.XMin < -0.5f || rect.XMax > width + 0.5f))
                    problems.Add($"{where}: {canvas.Node.Name}/{graphic.Node.Name} spans {rect.XMin:0}..{rect.XMax:0} of {width:0}");
                // Runs for masked texts too: a card may slide past the sides, but its text must
                // still fit its own box. Empty texts have nothing to measure.
                if (graphic is Text { Value.Length: > 0 } text)
                {
                    var layout = text.CurrentLayout;
                    // Overflowed is checked beside the sizes, because a layout that was cut to its
                    // box can report a size that fits.
                    if (layout.Overflowed || layout.Width > rect.Width + 0.5f || layout.Height > rect.Height + 0.5f)
                        problems.Add($"{where}: {canvas.Node.Name}/{graphic.Node.Name} \"{text.DisplayedText}\" {layout.Width:0}x{layout.Height:0} in {rect.Width:0}x{rect.Height:0}");
                }
            }
        }
        return problems;
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_splash_the_waiting_screens_and_the_loading_overlay_fit_every_width_in_every_language(int pixelWidth)
    {
        using var host = new HeadlessHost(width: pixelWidth, height: 960);
        // Compose registers the scenes and returns the shared channels used below, so it has to
        // come before the initializer scene is loaded.
        var assets = AppScenes.Compose(host.Engine);
        host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        host.RunFrame();
        // Both overlays are raised together with the splash, so that one pass of Misfits sees them
        // all. Left hidden, they would be skipped and the test would prove nothing about them.
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Transparent);
        assets.LoadingRequester.RiseStartLoginLoading();
        host.RunFrames(2);

        var problems = new List<string>();
        var localization = Localizer.Current;
        foreach (var locale in localization.AvailableLocales)
        {
            localization.SelectedLocale = locale;
            // Texts and layout follow the new locale over the next frames; measuring at once could
            // still see the previous language.
            host.RunFrames(2);
            problems.AddRange(Misfits(host.Engine, locale.Code));
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_pause_menu_fits_every_width_in_every_language(int pixelWidth)
    {
        // Both sides are doubled, so the shape stays the same as in the other tests: 412 x 960
        // becomes 824 x 1920, still about 9:21.
        using var round = GameRound.Open(width: pixelWidth * 2, height: 1920);
        // The menu is opened through its own handler, and the two frames that follow let it appear
        // and take its layout before the first measurement.
        round.Menu.OnPause();
        round.Host.RunFrames(2);

        var problems = new List<string>();
        var localization = Localizer.Current;
        foreach (var locale in localization.AvailableLocales)
        {
            localization.SelectedLocale = locale;
            round.Host.RunFrames(2);
            problems.AddRange(Misfits(round.Host.Engine, locale.Code));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_widget_gallery_fits_every_width_in_every_language(int pixelWidth)
    {
        using var host = new HeadlessHost(width: pixelWidth, height: 960);
        AppScenes.StartWidgets(host.Engine);
        // The gallery loads over several frames. Without this check a gallery that never opened
        // would yield no misfits and the test would pass on an empty screen.
        Assert.True(host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(WidgetsScene.Address), 5), "the gallery did not load");
        host.RunFrames(2);

        var problems = new List<string>();
        var localization = Localizer.Current;
        foreach (var locale in localization.AvailableLocales)
        {
            localization.SelectedLocale = locale;
            host.RunFrames(2);
            problems.AddRange(Misfits(host.Engine, locale.Code));
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
