namespace Kivo.Engine.Hosting;

/// <summary>Opens an address (a web page, a "mailto:" link) with the operating system's own program for it.</summary>
public interface IUrlOpener
{
    /// <summary>True when the system took the address; false when nothing could open it.</summary>
    bool Open(string url);
}
