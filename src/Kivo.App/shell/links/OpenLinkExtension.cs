using Kivo.App.shell.run;

namespace Kivo.App.shell.links;

/// <summary>The fixed external pages; their addresses are settings of the run (<see cref="AppRun.Links"/>).</summary>
public static class OpenLinkExtension
{
    public static string GetLink(this OpenLink link)
    {
        var settings = AppRun.Current.Links;
        return link switch
        {
            OpenLink.TermsOfUse => settings.WebsiteUrl.TrimEnd('/') + "/index.html#home",
            OpenLink.PrivacyPolicy => settings.WebsiteUrl.TrimEnd('/') + "/privacy-policy.html",
            OpenLink.TikTok => settings.TikTokUrl,
            OpenLink.Instagram => settings.InstagramUrl,
            _ => "Unknown Option",
        };
    }
}

/// <summary>Addresses of the product's web site and social profile pages.</summary>
public sealed record LinkSettings
{
    public string WebsiteUrl { get; init; } = "https://zorvanta.example";
    public string TikTokUrl { get; init; } = "https://www.tiktok.com/@zorvanta.app";
    public string InstagramUrl { get; init; } = "https://www.instagram.com/zorvanta.app";
}
