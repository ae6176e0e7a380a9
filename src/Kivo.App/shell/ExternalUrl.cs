using System.Diagnostics;
using Kivo.Engine.Core;

namespace Kivo.App.shell;

/// <summary>Opens web addresses outside the app, through the run's opener (<see cref="AppRun.OpenUrl"/>).</summary>
public static class ExternalUrl
{
    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening '" + url + "': only web addresses are opened.");
            return;
        }
        AppRun.Current.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>The desktop's own opener: the address goes as one argument, never through a shell.</summary>
    public static void OpenWithSystem(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {url}: {ex.Message}");
        }
    }
}
