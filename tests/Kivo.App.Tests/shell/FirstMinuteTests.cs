/*
 * Checks what is on screen while the app starts by stepping a headless host and reading pixels
 * from rendered frames. Every test gets its own host, because xUnit builds the class anew for
 * each. Colours are compared with the splash's fur colour, the cream backdrop or the title's white
 * ink. Bitmap rows count from the top while layout rectangles count y upwards, so a test that
 * combines them has to flip y.
 */
using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.shell;

public sealed class FirstMinuteTests : IDisposable
{
    static readonly SKColor Cream = new(0xFF, 0xF4, 0xEC);

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The colour of one pixel of the frame as it would be drawn now, counted from the top-left.</summary>
    SKColor Pixel(int x, int yFromTop)
    {
        using var frame = host.Render();
        return frame.GetPixel(x, yFromTop);
    }

    /// <summary>
    /// Takes the two ends in either order and widens the range by the slack: for 100 and 40 it
    /// accepts 37 to 103. The sums are done as int, so a bound below 0 or above 255 does not wrap.
    /// </summary>
    static bool Between(byte value, byte a, byte b, int slack = 3) =>
        value >= Math.Min(a, b) - slack && value <= Math.Max(a, b) + slack;

    [Fact]
    public void Every_frame_before_the_splash_is_the_splash_colour()
    {
        AppScenes.Start(host.Engine);
        var frames = 0;
        // Pixels are checked before each frame is run, so the state before the first frame counts
        // too. The limit of 30 turns a shell that never loads into a failure instead of an endless
        // loop.
        while (host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER) is null)
        {
            Assert.Equal(CatLogo.Fur, Pixel(10, 10));
            Assert.Equal(CatLogo.Fur, Pixel(270, 480));
            host.RunFrame();
            Assert.True(++frames < 30, "the shell never loaded");
        }
        Assert.Equal(CatLogo.Fur, Pixel(10, 10));
    }

    [Fact]
    public void The_fading_splash_shows_only_the_backdrop_and_an_overlay_asked_for_meanwhile_comes_after_it()
    {
        var assets = AppScenes.Compose(host.Engine);
        host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        var splash = host.Engine.Scenes.ActiveScene!.Find<SplashScreenController>()!;
        var screen = host.Engine.Scenes.ActiveScene!.Find<LoadingScreen>()!;
        host.RunFrame();
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Transparent); // as the sign-in does at start

        // A corner pixel: orange splash over the cream backdrop, or the dimmed overlay once it shows.
        var fading = 0;
        while (!splash.AnimationCompleted)
        {
            var corner = Pixel(12, 948);
            Assert.True(Between(corner.Red, CatLogo.Fur.Red, Cream.Red) && Between(corner.Green, CatLogo.Fur.Green, Cream.Green)
                && Between(corner.Blue, CatLogo.Fur.Blue, Cream.Blue), $"frame {host.Engine.Clock.FrameCount}: {corner} is neither splash nor backdrop");
            if (corner != CatLogo.Fur) fading++;
            host.RunFrame();
            Assert.True(host.Engine.Clock.TimeSinceStart < 10, "the splash never ended");
        }
        // A splash that vanished in one step would also pass the range check above; more than ten
        // frames off the pure fur colour show a gradual fade.
        Assert.True(fading > 10, "the splash did not fade");
        host.RunFrame();

        Assert.True(screen.IsLoadingShown);
        var dimmed = Pixel(12, 948);
        // The cream backdrop has a green of 0xF4, which is 244, so a value under 140 means that
        // something dark lies over it.
        Assert.True(dimmed.Green < 140, $"the overlay is not drawn after the splash: {dimmed}");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("th")]
    [InlineData("ja")]
    [InlineData("ru")]
    public void The_splash_title_keeps_clear_of_the_glow_in_every_language(string code)
    {
        AppScenes.Compose(host.Engine);
        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(code)!;
        host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        host.RunSeconds(1.2); // the title has risen; the splash holds before fading
        var splash = host.Engine.Scenes.ActiveScene!.RootNodes.First(n => n.Name == "Splash");
        var glow = splash.Children.First(n => n.Name == "Glow").GetComponent<LayoutRect>()!.ScreenRect;
        var title = splash.Children.First(n => n.Name == "Title").GetComponent<LayoutRect>()!.ScreenRect;

        using var frame = host.Render();
        // The highest row (y-up) from the glow's rim down where the title's white ink shows; a
        // title reaching into the glow shows there at once.
        var inkTop = -1;
        // Starts two pixels below the glow's rim and moves down, stopping at the first row with a
        // nearly white pixel, which is the top of the title's ink.
        for (var yUp = (int)glow.YMin + 2; yUp >= (int)title.YMin && inkTop < 0; yUp--)
            for (var x = (int)title.XMin; x < (int)title.XMax; x++)
            {
                var c = frame.GetPixel(x, frame.Height - 1 - yUp);
                if (c.Red > 245 && c.Green > 245 && c.Blue > 245)
                {
                    inkTop = yUp;
                    break;
                }
            }

        Assert.True(inkTop > 0, "no title drawn");
        // Turns screen pixels into canvas units, so the limit of 40 does not depend on the
        // screen's height: at half the reference height, a gap of 20 pixels is 40 units.
        var gapUnits = (glow.YMin - inkTop) / (host.Engine.Screen.Height / Canvas.ReferenceHeight);
        Assert.True(gapUnits >= 40, $"{code}: the title comes within {gapUnits:0} units of the glow");
    }
}
