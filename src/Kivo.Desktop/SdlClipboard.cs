using Kivo.Engine.Core;
using Kivo.Engine.UI;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>The system clipboard through SDL: what the fields copy reaches other programs, and what they copied can be pasted.</summary>
internal sealed class SdlClipboard : IClipboard
{
    readonly Logger log;

    public SdlClipboard(Logger log) => this.log = log;

    public string GetText() => SDL_GetClipboardText() ?? "";

    public void SetText(string text)
    {
        if (!SDL_SetClipboardText(text ?? "")) log.Warning("The system clipboard did not take the text: " + SDL_GetError());
    }
}
