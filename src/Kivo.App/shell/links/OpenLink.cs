/*
 * Names the fixed external pages that GetLink turns into addresses.
 */
namespace Kivo.App.shell.links;

public enum OpenLink
{
    TermsOfUse = 0,
    PrivacyPolicy = 1,
    TikTok = 2,
    Instagram = 3,
}
