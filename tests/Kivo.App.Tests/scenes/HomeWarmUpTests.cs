/*
 * Checks the drawings Home asks the renderer to make ahead of time. The first test takes the queue
 * left by a returning owner's start and runs each drawing on its own bitmap; the second follows
 * HomeWarmUp.WhenMade by hand, through retries, success and giving up. Both rely on TakeWarmUp
 * returning null once the queue is empty.
 */
using Kivo.App.cloud.auth;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using SkiaSharp;

namespace Kivo.App.Tests.scenes;

public class HomeWarmUpTests
{
    /// <summary>
    /// The caller owns the bitmap and must dispose it. It starts fully transparent, so a pixel with
    /// any alpha was put there by the drawing.
    /// </summary>
    static SKBitmap Drawn(EngineContext engine, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(engine.Screen.Width, engine.Screen.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        return bitmap;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("th")]
    [InlineData("ja")]
    public void A_returning_owners_start_asks_for_homes_drawings_ahead_and_each_draws_once_its_pictures_are_made(string locale)
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        // Must be set before Start, which chooses its path by it.
        engine.Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        var assets = AppScenes.Start(engine);
        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(locale)!;
        // Made here, as Home's preparation makes them on workers.
        foreach (var name in GameContent.GameNames.Concat(CalmGameTypes.CalmKeys.Select(c => c.Name))) _ = GameContent.Shared.Preview(name);
        // Read only for its effect: the picture has to exist before the drawings run, or they
        // would ask again.
        _ = assets.LogoSprite;

        // The queue is emptied before anything is drawn, so whatever a drawing queues again stays
        // behind for the final count.
        var draws = new List<Action<SKCanvas>>();
        while (engine.Renderer.TakeWarmUp() is { } draw) draws.Add(draw);

        Assert.True(draws.Count >= 5, $"only {draws.Count} drawings asked for");
        for (var i = 0; i < draws.Count; i++)
        {
            using var bitmap = Drawn(engine, draws[i]);
            Assert.True(bitmap.Pixels.Any(p => p.Alpha > 0), $"drawing {i} drew nothing in {locale}");
        }
        // Each drew at its first go: none asked again.
        Assert.Equal(0, engine.Renderer.PendingWarmUps);
    }

    [Fact]
    public void A_drawing_of_something_not_made_yet_asks_again_each_spare_frame_until_it_is_made_or_for_a_while()
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        using var surface = SKSurface.Create(new SKImageInfo(4, 4));
        string? made = null;
        var drawn = new List<string>();
        var tries = 0;

        // Made at the third go: drawn then, and no longer asked for.
        var draw = HomeWarmUp.WhenMade(engine, () => ++tries == 3 ? made = "picture" : made, (_, thing) => drawn.Add(thing));
        // Stands in for the spare frames: runs a drawing, then takes what it queued. Goes 1 and 2
        // get null and queue another; go 3 gets "picture", draws, and the empty queue ends the
        // loop.
        for (var next = (Action<SKCanvas>?)draw; next is not null; next = engine.Renderer.TakeWarmUp()) next(surface.Canvas);
        Assert.Equal(["picture"], drawn);
        Assert.Equal(3, tries);

        // Never made: it stops asking after its while.
        tries = 0;
        // The maker yields null each time, so only WhenMade's own limit can end the loop below.
        var never = HomeWarmUp.WhenMade<string>(engine, () => { tries++; return null; }, (_, _) => drawn.Add("never"));
        for (var next = (Action<SKCanvas>?)never; next is not null; next = engine.Renderer.TakeWarmUp()) next(surface.Canvas);
        // The first go, called directly, counts towards the limit along with those taken from the
        // queue.
        Assert.Equal(HomeWarmUp.PictureWaitFrames, tries);
        Assert.Equal(0, engine.Renderer.PendingWarmUps);
    }
}
