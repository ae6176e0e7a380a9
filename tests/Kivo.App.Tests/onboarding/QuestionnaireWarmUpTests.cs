/*
 * Checks the drawings that composing the app's scenes queues on the renderer for warm-up: present
 * on a first start, absent once the seen-onboarding preference is set. The theory drains the queue
 * and paints each drawing on a bitmap of screen size, while the fact reads the pending count.
 */
using Kivo.App.cloud.auth;
using Kivo.App.scenes;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Localization;
using SkiaSharp;

namespace Kivo.App.Tests.onboarding;

public class QuestionnaireWarmUpTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("th")]
    [InlineData("ja")]
    public void A_first_start_asks_for_the_questionnaires_drawings_ahead_and_each_draws_on_the_screen(string locale)
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        AppScenes.Compose(engine);
        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(locale)!;

        var draws = new List<Action<SKCanvas>>();
        while (engine.Renderer.TakeWarmUp() is { } draw) draws.Add(draw);

        Assert.NotEmpty(draws);
        var info = new SKImageInfo(engine.Screen.Width, engine.Screen.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        for (var i = 0; i < draws.Count; i++)
        {
            // A fresh bitmap per drawing keeps the pixels of an earlier one from passing the check
            // for a blank one.
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                draws[i](canvas);
            }
            Assert.True(bitmap.Pixels.Any(p => p.Alpha > 0), $"drawing {i} drew nothing in {locale}");
        }
    }

    [Fact]
    public void A_start_after_the_questionnaire_asks_for_none_of_its_drawings()
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        // Has to come before Compose, because the queue is counted right after it with no frame
        // run between.
        engine.Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        AppScenes.Compose(engine);

        Assert.Equal(0, engine.Renderer.PendingWarmUps);
    }
}
