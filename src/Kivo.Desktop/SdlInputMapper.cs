using System.Numerics;
using System.Runtime.InteropServices;
using Kivo.Engine.Input;
using SDL;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>
/// Turns SDL's mouse, finger, wheel, key and text events into the engine's input: positions in
/// pixels, y-up from the bottom left; the mouse is pointer -1, fingers get the smallest free
/// non-negative id while they touch.
/// </summary>
internal sealed class SdlInputMapper
{
    readonly InputSystem input;
    readonly Dictionary<SDL_FingerID, int> fingers = new();
    bool mouseDown;

    public SdlInputMapper(InputSystem input) => this.input = input;

    /// <summary>Window size in pixels; fingers arrive as fractions of it.</summary>
    public int PixelWidth { get; set; } = 1;
    public int PixelHeight { get; set; } = 1;

    /// <summary>Pixels per window unit (above 1 on high-density screens); mouse positions arrive in window units.</summary>
    public float PixelScale { get; set; } = 1;

    public int FingersDown => fingers.Count;

    /// <summary>Maps one event; false when it is not input (window and quit events are the host's).</summary>
    public unsafe bool Map(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // A touch also arrives as a synthetic mouse; the finger events carry it already.
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) return true;
                var down = e.type == (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                if (down == mouseDown) return true;
                mouseDown = down;
                // A press carries the modifiers held (shift+click extends a selection).
                input.Enqueue(new PointerInput(PointerIds.Mouse, down ? PointerPhase.Press : PointerPhase.Release, FromWindow(e.button.x, e.button.y),
                    Modifiers: down ? MapModifiers(SDL_GetModState()) : KeyModifiers.None));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) return true;
                input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Move, FromWindow(e.motion.x, e.motion.y)));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (e.wheel.which == SDL_TOUCH_MOUSEID) return true;
                // Wheel steps; y is positive away from the user, which is up in our y-up frame.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                // The keys held with it go along: Shift turns the wheel sideways.
                input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Scroll, FromWindow(e.wheel.mouse_x, e.wheel.mouse_y),
                    new Vector2(e.wheel.x * flip, e.wheel.y * flip), MapModifiers(SDL_GetModState())));
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                var id = FreeFingerId();
                fingers[e.tfinger.fingerID] = id;
                input.Enqueue(new PointerInput(id, PointerPhase.Press, FromFraction(e.tfinger.x, e.tfinger.y)));
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (fingers.TryGetValue(e.tfinger.fingerID, out var moving))
                    input.Enqueue(new PointerInput(moving, PointerPhase.Move, FromFraction(e.tfinger.x, e.tfinger.y)));
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (fingers.Remove(e.tfinger.fingerID, out var lifted))
                {
                    var phase = e.type == (uint)SDL_EventType.SDL_EVENT_FINGER_UP ? PointerPhase.Release : PointerPhase.Cancel;
                    input.Enqueue(new PointerInput(lifted, phase, FromFraction(e.tfinger.x, e.tfinger.y)));
                }
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                var key = MapKey(e.key.key);
                if (key != Key.Unknown) input.Enqueue(new KeyInput(key, e.key.down, MapModifiers(e.key.mod)));
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                if (!string.IsNullOrEmpty(text)) input.EnqueueText(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Lets go of everything held, as when the window loses focus mid-gesture.</summary>
    public void CancelAll()
    {
        foreach (var id in fingers.Values) input.Enqueue(new PointerInput(id, PointerPhase.Cancel, Vector2.Zero));
        fingers.Clear();
    }

    int FreeFingerId()
    {
        var id = 0;
        while (fingers.ContainsValue(id)) id++;
        return id;
    }

    Vector2 FromWindow(float x, float y) => new(x * PixelScale, PixelHeight - y * PixelScale);

    Vector2 FromFraction(float x, float y) => new(x * PixelWidth, PixelHeight - y * PixelHeight);

    internal static Key MapKey(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Y => Key.Y,
        SDL_Keycode.SDLK_Z => Key.Z,
        _ => Key.Unknown,
    };

    internal static KeyModifiers MapModifiers(SDL_Keymod mod)
    {
        var result = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) result |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) result |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) result |= KeyModifiers.Alt;
        return result;
    }
}
