/*
 * Checks which addresses ExternalUrl.Open passes to the engine's opener and how StorePage builds a
 * store link. The headless host supplies a recording opener, so the test reads back exactly the
 * addresses that reached it.
 */
using Kivo.App.shell.links;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.settings;

public sealed class UrlOpeningTests
{
    [Theory]
    [InlineData("https://zorvanta.example/privacy-policy.html", true)]
    [InlineData("http://zorvanta.example/", true)]
    [InlineData("mailto:hello@zorvanta.example?subject=Hi%20there&body=", true)]
    [InlineData("mailto:", false)]
    [InlineData("file:///etc/passwd", false)] // a setting or a text must never open a file or start a program
    [InlineData("javascript:alert(1)", false)]
    [InlineData("zorvanta-cmd://run", false)]
    [InlineData("/store/apps/details", false)]
    [InlineData("Unknown Option", false)]
    public void Only_web_and_mail_addresses_reach_the_system(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var recorder = (RecordedUrlOpener)host.Engine.UrlOpener;

        Assert.Equal(opened, ExternalUrl.Open(url));

        Assert.Equal(opened ? new[] { url } : [], recorder.Opened);
        // A refusal also has to be visible: a bare "mailto:" returns false, records nothing and
        // leaves this warning.
        if (!opened) Assert.True(host.Log.Contains(LogLevel.Warning, "Not opening '" + url + "': only web and mail addresses are opened."));
    }

    /// <summary>
    /// The identifier is escaped as a query value, so the &amp; of "a b&amp;c" becomes %26 and
    /// cannot start a second parameter. A trailing slash on the store's address is not doubled.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com", "com.kivo.zorvanta", "https://play.google.com/store/apps/details?id=com.kivo.zorvanta")]
    [InlineData("https://store.example/", "a b&c", "https://store.example/store/apps/details?id=a%20b%26c")]
    public void The_store_page_is_the_apps_details_under_the_stores_address(string store, string identifier, string page) =>
        Assert.Equal(page, StorePage.AppDetails(store, identifier));
}
