/*
 * Opens Home in four window shapes and switches through the available languages, measuring the
 * banner's texts, badge, picture and action where the layout really puts them. AdsBed supplies the
 * shell and a loaded ad, and the measurements are read from the live AdSurface after each switch.
 * Layout faults are gathered in one list that must end up empty.
 */
using Kivo.App.ads;
using Kivo.App.ui_kit;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

public sealed class BannerLookTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 412, 960 },   // the tallest window: the smallest banner
        { 540, 960 },
        { 1080, 1920 }, // the same phone at its own size: the same banner in layout units
        { 720, 960 },   // a tablet's shape: a taller banner
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_every_window_size_and_in_every_language_the_banners_texts_keep_the_smallest_size_and_its_mark_stands_beside_the_picture(int width, int height)
    {
        // With a single creative the rotation has nothing else to pick, so the same ad is measured
        // at each size.
        using var bed = new AdsBed(new AdSettings { Creatives = [HouseAdArt.Calm] }, width, height);
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.OpenHome();
        var surface = bed.Surface;
        var layout = surface.banner.GetComponent<AdBannerLayout>()!;
        // Window pixels become layout units: a 62 dp banner at 420 dpi is about 81 pixels in a 960
        // high window, and 81 * 1920 / 960 gives about 163 units.
        var expected = bed.Banner.Banner!.GetHeightInPixels() * Canvas.ReferenceHeight / height;
        Assert.Equal(expected, surface.bannerRect.SizeDelta.Y, 1f);
        Assert.InRange(expected, 120f, 250f);
        // Collected instead of asserted on the spot, so one run names the failing languages
        // together.
        var problems = new List<string>();
        foreach (var locale in bed.Host.Engine.Localization.AvailableLocales)
        {
            bed.Host.Engine.Localization.SelectedLocale = locale;
            // The texts need frames to be laid out in the new language; measured at once, they
            // could still show the previous one.
            bed.Host.RunFrames(3);
            foreach (var text in new[] { surface.bannerTitle, surface.bannerLine, surface.bannerAction, layout.badge.Node.GetComponentInChildren<Text>()! })
            {
                var set = text.CurrentLayout;
                if (set.FontSize < ScreenKit.SmallestText) problems.Add($"{locale.Code}: '{text.Value}' is set at {set.FontSize}");
                if (set.Height > text.LayoutRect.Size.Y + 0.5f) problems.Add($"{locale.Code}: '{text.Value}' runs out of its box");
            }
            var picture = surface.bannerPicture.LayoutRect.WorldRect;
            var badge = layout.badge.WorldRect;
            var action = layout.action.LayoutRect.WorldRect;
            if (badge.XMin < picture.XMax) problems.Add($"{locale.Code}: the mark covers the picture");
            if (surface.bannerTitle.LayoutRect.WorldRect.XMax > action.XMin || surface.bannerLine.LayoutRect.WorldRect.XMax > action.XMin)
                problems.Add($"{locale.Code}: the texts run under the action");
            // Y grows upwards here, so the badge is checked against the banner's top edge and the
            // line against its bottom edge.
            if (badge.YMax > surface.bannerRect.WorldRect.YMax || surface.bannerLine.LayoutRect.WorldRect.YMin < surface.bannerRect.WorldRect.YMin)
                problems.Add($"{locale.Code}: the texts stand outside the banner");
        }
        Assert.Empty(problems);
    }
}
