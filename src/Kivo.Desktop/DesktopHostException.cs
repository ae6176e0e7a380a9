namespace Kivo.Desktop;

/// <summary>The window could not be opened (no display, no video driver).</summary>
public sealed class DesktopHostException : Exception
{
    public DesktopHostException(string message) : base(message) { }
}
