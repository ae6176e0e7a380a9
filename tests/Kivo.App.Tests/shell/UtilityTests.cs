/*
 * Checks small helpers of the app against fixed tables of inputs and results: dates, compact
 * counts, text checks, device class, palette colours and links. Most are plain static calls; the
 * date and link tests first create a headless host, because they work with the current localizer
 * or the run's settings.
 */
using Kivo.App.shell.extensions;
using Kivo.App.shell.links;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;

namespace Kivo.App.Tests.shell;

public class UtilityTests
{
    /// <summary>
    /// Thai counts years in the Buddhist era, 543 ahead: 2025 + 543 = 2568.
    /// </summary>
    [Theory]
    [InlineData("en", "May 21st, 2025")]
    [InlineData("de", "21. Mai 2025")]
    [InlineData("ja", "2025年5月21日")]
    [InlineData("ru", "21 мая 2025 г.")]
    [InlineData("pl", "21 maja 2025")]
    [InlineData("fr", "21 mai 2025")]
    [InlineData("th", "21 พฤษภาคม 2568")]
    public void A_date_reads_as_its_language_writes_it(string code, string expected)
    {
        using var host = new HeadlessHost();
        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(code)!;
        var seconds = new DateTimeOffset(2025, 5, 21, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(expected, TimestampExtension.ToFormattedDateString(seconds, 0));
    }

    /// <summary>
    /// 11 to 13 take "th" although they end in 1 to 3; from 21 on the last digit decides again.
    /// </summary>
    [Theory]
    [InlineData(1, "st")] [InlineData(2, "nd")] [InlineData(3, "rd")] [InlineData(4, "th")]
    [InlineData(11, "th")] [InlineData(12, "th")] [InlineData(13, "th")]
    [InlineData(21, "st")] [InlineData(22, "nd")] [InlineData(23, "rd")] [InlineData(31, "st")]
    public void Day_suffixes(int day, string suffix) => Assert.Equal(suffix, TimestampExtension.GetDaySuffix(day));

    [Fact]
    public void A_timestamp_reads_as_its_utc_date()
    {
        using var host = new HeadlessHost();
        // Half an hour before midnight UTC: converted to a zone one hour east, this would already
        // read as 4 March.
        var seconds = new DateTimeOffset(2024, 3, 3, 23, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal("Mar 3rd, 2024", TimestampExtension.ToFormattedDateString(seconds, 0));
    }

    /// <summary>
    /// Only whole thousands drop the decimal: 2000 gives "2k", while 1999 is rounded from 1.999 and
    /// keeps it as "2.0k". Negative numbers are left unshortened.
    /// </summary>
    [Theory]
    [InlineData(999, "999")] [InlineData(1000, "1k")] [InlineData(1500, "1.5k")]
    [InlineData(2000, "2k")] [InlineData(1999, "2.0k")] [InlineData(-5000, "-5000")] [InlineData(0, "0")]
    public void Counts_are_compact(int value, string expected) => Assert.Equal(expected, value.ToThousandString());

    /// <summary>
    /// Blanks around the address and capitals are accepted, a last part of one letter is not. Null
    /// is a valid input, since an extension method can be called on it.
    /// </summary>
    [Theory]
    [InlineData("  Tom.Cat+1@Example.COM  ", true)]
    [InlineData("tom@example.c", false)]
    [InlineData("tom@examplecom", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("tom@@example.com", false)]
    public void Email_check(string? text, bool valid) => Assert.Equal(valid, text.IsValidEmail());

    /// <summary>
    /// "ab cd ef" has 8 characters, so the search starts at index 4 and finds the blank at 5, which
    /// is dropped. "abcdef" has no blank and is cut at 6 / 2 = 3 without losing a character.
    /// </summary>
    [Theory]
    [InlineData("ab cd ef", "ab cd", "ef")]
    [InlineData("abcdef", "abc", "def")]
    public void Split_in_half_cuts_at_the_first_blank_from_the_middle(string text, string first, string second) =>
        Assert.Equal(new[] { first, second }, text.SplitInHalf());

    [Theory]
    [InlineData(null)] [InlineData("")] [InlineData("a")]
    public void Split_in_half_gives_nothing_for_short_texts(string? text) => Assert.Null(text.SplitInHalf());

    /// <summary>
    /// The aspect is decisive for long screens: 4000 x 2000 at 100 dpi is over 44 inches and still
    /// a phone. At 4:3 the diagonal decides: 520 x 390 gives 650 pixels, or 6.5 inches, and 528 x
    /// 396 gives 660, or 6.6.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 100, EnumDeviceType.Phone)]  // 2:1 of any size
    [InlineData(4000, 2000, 100, EnumDeviceType.Phone)]
    [InlineData(520, 390, 100, EnumDeviceType.Phone)]    // 4:3, 6.5 inches
    [InlineData(528, 396, 100, EnumDeviceType.Tablet)]   // 4:3, 6.6 inches
    public void Device_class_by_aspect_and_diagonal(float w, float h, float dpi, EnumDeviceType expected) =>
        Assert.Equal(expected, ScreenExtension.Classify(w, h, dpi));

    public static TheoryData<SkiaSharp.SKColor, SkiaSharp.SKColor> Palette => new()
    {
        { KivoColors.DarkGray, new(41, 41, 41, 255) },
        { KivoColors.White, new(255, 255, 255, 255) },
        { KivoColors.Black, new(0, 0, 0, 255) },
        { KivoColors.LightBlue92, new(216, 232, 254, 255) },
        { KivoColors.MediumGrayPurple, new(123, 121, 132, 255) },
        { KivoColors.PaleBlue, new(201, 223, 255, 255) },
        { KivoColors.VeryLightWhite, new(254, 251, 255, 255) },
        { KivoColors.BrightBlue, new(0, 150, 255, 255) },
        { KivoColors.OrangeRed, new(255, 82, 29, 255) },
        { KivoColors.LightOrange, new(255, 216, 148, 255) },
    };

    [Theory]
    [MemberData(nameof(Palette))]
    public void Every_colour_of_the_palette_is_its_own(SkiaSharp.SKColor colour, SkiaSharp.SKColor expected)
    {
        Assert.Equal(expected, colour);
        // Half of 255 is 127.5, which must round up to 128; red, green and blue stay as they are.
        Assert.Equal(expected.WithAlpha(128), KivoColors.WithAlpha(colour, 0.5f));
    }

    /// <summary>
    /// The website pages are appended to the configured address, which ends in a slash; the social
    /// addresses come back unchanged. 9 is no member of the enum and covers the fallback text.
    /// </summary>
    [Theory]
    [InlineData(OpenLink.TermsOfUse, "https://site.test/index.html#home")]
    [InlineData(OpenLink.PrivacyPolicy, "https://site.test/privacy-policy.html")]
    [InlineData(OpenLink.TikTok, "https://tiktok.test/@us")]
    [InlineData(OpenLink.Instagram, "https://instagram.test/us")]
    [InlineData((OpenLink)9, "Unknown Option")]
    public void Each_fixed_page_opens_its_own_configured_address(OpenLink link, string expected)
    {
        using var host = new HeadlessHost();
        // GetLink takes no settings, so they have to be on the run before it is called.
        AppRun.Of(host.Engine).Links = new LinkSettings
        {
            WebsiteUrl = "https://site.test/",
            TikTokUrl = "https://tiktok.test/@us",
            InstagramUrl = "https://instagram.test/us",
        };
        Assert.Equal(expected, link.GetLink());
    }
}
