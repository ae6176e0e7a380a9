using Kivo.Engine.Core;

namespace Kivo.App.shell.links;

/// <summary>Opens addresses outside the app through the operating system (the engine's <see cref="EngineContext.UrlOpener"/>).</summary>
public static class ExternalUrl
{
    /// <summary>
    /// Opens a web page or a "mailto:" link; true when the system took it. Any other kind of address
    /// (a file, a program's own scheme) is refused with a warning, so a setting or a text that reaches
    /// here can never start something on the machine.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            Log.Warning("Not opening '" + url + "': only web and mail addresses are opened.");
            return false;
        }
        try
        {
            return EngineContext.Current.UrlOpener.Open(uri.OriginalString);
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {uri.Scheme} address: {ex.Message}");
            return false;
        }
    }

    static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || (uri.Scheme == Uri.UriSchemeMailto && uri.OriginalString.Length > "mailto:".Length);
}
