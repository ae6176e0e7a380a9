using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>Addresses open in the system's browser or mail program, through SDL.</summary>
internal sealed class SdlUrlOpener : IUrlOpener
{
    readonly Logger log;

    public SdlUrlOpener(Logger log) => this.log = log;

    public bool Open(string url)
    {
        if (SDL_OpenURL(url)) return true;
        log.Warning($"The system could not open {url}: {SDL_GetError()}");
        return false;
    }
}
