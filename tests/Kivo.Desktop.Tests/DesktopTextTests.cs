/*
 * Checks two places where text fields meet SDL: the clipboard that the engine uses while a window
 * is open, and the modifier keys attached to a mouse press. The first test needs a window and
 * returns early when no video driver starts; the second feeds an SDL event straight to the input
 * mapper of a headless host and records what reaches a pointer layer.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;
using Kivo.Testing;
using SDL;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Kivo.Desktop.Tests;

/// <summary>Text fields in the window: the system clipboard, and the modifiers a click carries.</summary>
[Collection(SdlCollection.Name)]
public sealed class DesktopTextTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempFolder dataDirectory = new("desktop-text");

    public DesktopTextTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dataDirectory.Dispose();

    [Fact]
    public void While_the_window_is_open_copy_and_paste_go_through_the_system_clipboard()
    {
        using var engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = dataDirectory.Path });
        // Kept so that the test can tell that opening the window replaces the engine's clipboard
        // and that disposing the host puts this same object back.
        var inMemory = engine.EventSystem.Clipboard;
        DesktopHost? host = null;
        foreach (var driver in new[] { "offscreen", "dummy" })
        {
            try
            {
                host = new DesktopHost(engine, new DesktopOptions { Width = 120, Height = 80, Hidden = true, VideoDriver = driver, Frames = 1, FrameRateCap = 0 });
                break;
            }
            catch (DesktopHostException ex)
            {
                output.WriteLine($"video driver {driver}: {ex.Message}");
            }
        }
        if (host is null)
        {
            output.WriteLine("Skipped: no SDL video driver starts on this machine.");
            return;
        }
        using (host)
        {
            var clipboard = engine.EventSystem.Clipboard;
            Assert.NotSame(inMemory, clipboard);

            // Each direction is checked against SDL itself: what the engine writes SDL reads, and
            // the reverse. The emoji and Thai letters show that text beyond ASCII survives the
            // trip.
            clipboard.SetText("Whiskers 🐱 ที่นี่");
            Assert.Equal("Whiskers 🐱 ที่นี่", SDL_GetClipboardText());
            Assert.True(SDL_SetClipboardText("from another program"));
            Assert.Equal("from another program", clipboard.GetText());
        }
        Assert.Same(inMemory, engine.EventSystem.Clipboard);
    }

    [Fact]
    public unsafe void A_mouse_press_carries_the_modifiers_held_so_that_shift_click_extends()
    {
        using var host = new HeadlessHost(width: 200, height: 200);
        var seen = new List<PointerInput>();
        var mapper = new SdlInputMapper(host.Engine.Input) { PixelWidth = 200, PixelHeight = 200 };
        host.Engine.Input.AddLayer(new Recorder(seen));
        var press = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN };
        press.button.which = (SDL_MouseID)1;
        press.button.button = (byte)SDL_BUTTON_LEFT;
        press.button.down = true;
        try
        {
            // The event has no field for modifiers, so the mapper has to take them from SDL's
            // keyboard state. That state belongs to the whole process and is reset in the finally
            // block, even when mapping throws.
            SDL_SetModState(SDL_Keymod.SDL_KMOD_LSHIFT);
            mapper.Map(press);
        }
        finally
        {
            SDL_SetModState(SDL_Keymod.SDL_KMOD_NONE);
        }
        // Shift is already released when the frame delivers the press, so the modifiers must have
        // been stored when the event was mapped.
        host.RunFrame();

        Assert.Equal(KeyModifiers.Shift, Assert.Single(seen).Modifiers);
    }

    /// <summary>
    /// Accepts each press it is offered and adds it to the test's list, so a press delivered twice
    /// would fail the check for a single entry.
    /// </summary>
    sealed class Recorder(List<PointerInput> seen) : IPointerLayer
    {
        public int PointerOrder => 0;
        public bool TryPress(PointerInput input) { seen.Add(input); return true; }
        public void Captured(PointerInput input) { }
        public bool Hover(PointerInput input) => false;
    }
}
