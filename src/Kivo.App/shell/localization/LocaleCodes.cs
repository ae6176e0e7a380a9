namespace Kivo.App.shell.localization;

/// <summary>
/// The app has one set of language codes, the one of the posts' and tags' text maps: "ja" for
/// Japanese and "uk" for Ukrainian, so the selected locale's code finds its text unchanged. The
/// language table's codes "jp" and "ua", and a "selected_locale" stored with them, map onto them.
/// </summary>
public static class LocaleCodes
{
    public const string Japanese = "ja";
    public const string Ukrainian = "uk";

    /// <summary>The app's code for a code of the language table (or one already the app's).</summary>
    public static string Canonical(string code) => code switch
    {
        "jp" => Japanese,
        "ua" => Ukrainian,
        _ => code,
    };
}
