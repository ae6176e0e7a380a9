using Kivo.App.shell;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.shell;

public class UtilityTests
{
    [Theory]
    [InlineData(1, "st")] [InlineData(2, "nd")] [InlineData(3, "rd")] [InlineData(4, "th")]
    [InlineData(11, "th")] [InlineData(12, "th")] [InlineData(13, "th")]
    [InlineData(21, "st")] [InlineData(22, "nd")] [InlineData(23, "rd")] [InlineData(31, "st")]
    public void Day_suffixes(int day, string suffix) => Assert.Equal(suffix, TimestampExtension.GetDaySuffix(day));

    [Fact]
    public void A_timestamp_reads_as_its_utc_date()
    {
        using var host = new HeadlessHost();
        var seconds = new DateTimeOffset(2024, 3, 3, 23, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal("Mar 3rd, 2024", TimestampExtension.ToFormattedDateString(seconds, 0));
    }

    [Theory]
    [InlineData(999, "999")] [InlineData(1000, "1k")] [InlineData(1500, "1.5k")]
    [InlineData(2000, "2k")] [InlineData(1999, "2.0k")] [InlineData(-5000, "-5000")] [InlineData(0, "0")]
    public void Counts_are_compact(int value, string expected) => Assert.Equal(expected, value.ToThousandString());

    [Theory]
    [InlineData("  Tom.Cat+1@Example.COM  ", true)]
    [InlineData("tom@example.c", false)]
    [InlineData("tom@examplecom", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("tom@@example.com", false)]
    public void Email_check(string? text, bool valid) => Assert.Equal(valid, text.IsValidEmail());

    [Theory]
    [InlineData("ab cd ef", "ab cd", "ef")]
    [InlineData("abcdef", "abc", "def")]
    public void Split_in_half_cuts_at_the_first_blank_from_the_middle(string text, string first, string second) =>
        Assert.Equal(new[] { first, second }, text.SplitInHalf());

    [Theory]
    [InlineData(null)] [InlineData("")] [InlineData("a")]
    public void Split_in_half_gives_nothing_for_short_texts(string? text) => Assert.Null(text.SplitInHalf());

    [Theory]
    [InlineData(1000, 2000, 100, EnumDeviceType.Phone)]  // 2:1 of any size
    [InlineData(4000, 2000, 100, EnumDeviceType.Phone)]
    [InlineData(520, 390, 100, EnumDeviceType.Phone)]    // 4:3, 6.5 inches
    [InlineData(528, 396, 100, EnumDeviceType.Tablet)]   // 4:3, 6.6 inches
    public void Device_class_by_aspect_and_diagonal(float w, float h, float dpi, EnumDeviceType expected) =>
        Assert.Equal(expected, ScreenExtension.Classify(w, h, dpi));

    [Fact]
    public void Palette_and_links()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new SkiaSharp.SKColor(0, 150, 255, 255), KivoColors.BrightBlue);
        Assert.Equal(128, KivoColors.WithAlpha(KivoColors.DarkGray, 0.5f).Alpha);
        AppRun.Of(host.Engine).Links = new LinkSettings { WebsiteUrl = "https://site.test/" };
        Assert.Equal("https://site.test/index.html#home", OpenLink.TermsOfUse.GetLink());
        Assert.Equal("https://site.test/privacy-policy.html", OpenLink.PrivacyPolicy.GetLink());
        Assert.Equal("Unknown Option", ((OpenLink)9).GetLink());
    }
}
