/*
 * Checks how SdlInputMapper turns raw SDL events into the engine's pointer, key and text input.
 * Each test builds SDL_Event values by hand and gives them to the rig, which maps them one by one
 * and then runs a single frame. The rig is itself the pointer layer and also listens for keys and
 * text, so all input lands in one list, Seen, in order of arrival. The tests compare that list
 * with the exact sequence expected, which also shows which events were dropped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using SDL;
using static SDL.SDL3;

namespace Kivo.Desktop.Tests;

public class SdlInputMapperTests
{
    /// <summary>A 400x600 pixel window at density 2 (200x300 window units), feeding a recording engine.</summary>
    sealed class Rig : IPointerLayer, IDisposable
    {
        public readonly HeadlessHost Host = new(width: 400, height: 600);
        public readonly SdlInputMapper Mapper;
        public readonly List<object> Seen = new();

        public Rig()
        {
            // The expected positions follow from these values: mouse coordinates are multiplied by
            // PixelScale and flipped against PixelHeight, finger coordinates are multiplied by the
            // pixel size and flipped likewise.
            Mapper = new SdlInputMapper(Host.Engine.Input) { PixelWidth = 400, PixelHeight = 600, PixelScale = 2 };
            Host.Engine.Input.AddLayer(this);
            Host.Engine.Input.KeyPressed += k => Seen.Add(k);
            Host.Engine.Input.TextEntered += t => Seen.Add(t);
        }

        public int PointerOrder => 0;
        public bool TryPress(PointerInput input) { Seen.Add(input); return true; }
        public void Captured(PointerInput input) => Seen.Add(input);
        public bool Hover(PointerInput input) { Seen.Add(input); return true; }

        /// <summary>
        /// Map must return true even for events that yield no input, such as a touch-made click or
        /// F7, so a dropped event shows up as a gap in Seen. The frame runs after the last event,
        /// so the whole batch is delivered together.
        /// </summary>
        public void Feed(params SDL_Event[] events)
        {
            foreach (var e in events) Assert.True(Mapper.Map(e));
            Host.RunFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// SDL_Event is a union whose type tells which member is valid, so type and button.down are set
    /// from the same flag to agree. Positions are window units with y pointing down.
    /// </summary>
    static SDL_Event Button(bool down, float x, float y, SDL_MouseID which = (SDL_MouseID)1, byte button = 1)
    {
        var e = new SDL_Event { type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP) };
        e.button.which = which;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    /// <summary>
    /// Finger positions are fractions of the window from 0 to 1 with y pointing down, unlike the
    /// window units used by Button.
    /// </summary>
    static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = new SDL_Event { type = (uint)type };
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    /// <summary>
    /// The press at (10, 20) becomes x = 10 × 2 = 20 and y = 600 − 20 × 2 = 560. Seven events go in
    /// and four come out: the two from SDL_TOUCH_MOUSEID and the one for button 3 leave no entry.
    /// </summary>
    [Fact]
    public void The_mouse_is_pointer_minus_one_in_y_up_pixels_and_touch_made_mouse_events_are_ignored()
    {
        using var rig = new Rig();
        var motion = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION };
        motion.motion.which = (SDL_MouseID)1;
        motion.motion.x = 50;
        motion.motion.y = 100;
        var wheel = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL };
        wheel.wheel.which = (SDL_MouseID)1;
        wheel.wheel.y = 1;
        wheel.wheel.mouse_x = 10;
        wheel.wheel.mouse_y = 0;

        rig.Feed(
            Button(true, 10, 20, which: SDL_TOUCH_MOUSEID),
            Button(true, 10, 20, button: 3),
            Button(true, 10, 20),
            motion,
            Button(false, 50, 100),
            Button(false, 50, 100, which: SDL_TOUCH_MOUSEID),
            wheel);

        Assert.Equal(new object[]
        {
            new PointerInput(PointerIds.Mouse, PointerPhase.Press, new Vector2(20, 560)),
            new PointerInput(PointerIds.Mouse, PointerPhase.Move, new Vector2(100, 400)),
            new PointerInput(PointerIds.Mouse, PointerPhase.Release, new Vector2(100, 400)),
            new PointerInput(PointerIds.Mouse, PointerPhase.Scroll, new Vector2(20, 600), new Vector2(0, 1)),
        }, rig.Seen);
    }

    /// <summary>
    /// Finger 900 takes id 0 and 901 takes id 1. When 900 lifts, 0 is free again and 902 gets it
    /// while 901 keeps 1. The position (0.25, 0.1) becomes x = 0.25 × 400 = 100 and y = 600 − 0.1 ×
    /// 600 = 540.
    /// </summary>
    [Fact]
    public void Fingers_get_the_smallest_free_id_and_an_id_is_reused_after_its_finger_lifts()
    {
        using var rig = new Rig();

        rig.Feed(
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900, 0.5f, 0.5f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 901, 0.25f, 0f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 901, 0.25f, 0.1f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 900, 0.5f, 0.5f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 902, 1f, 1f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 901, 0.25f, 0.1f));

        Assert.Equal(new object[]
        {
            new PointerInput(0, PointerPhase.Press, new Vector2(200, 300)),
            new PointerInput(1, PointerPhase.Press, new Vector2(100, 600)),
            new PointerInput(1, PointerPhase.Move, new Vector2(100, 540)),
            new PointerInput(0, PointerPhase.Release, new Vector2(200, 300)),
            new PointerInput(0, PointerPhase.Press, new Vector2(400, 0)),
            new PointerInput(1, PointerPhase.Cancel, new Vector2(100, 540)),
        }, rig.Seen);
        // Finger 902 is the one still down: a cancel ends a finger just as a lift does.
        Assert.Equal(1, rig.Mapper.FingersDown);
    }

    /// <summary>
    /// Left and right variants of a modifier fold into one flag, and keypad Enter arrives as
    /// Key.Enter. F7 yields no entry.
    /// </summary>
    [Fact]
    public void Keys_carry_their_modifiers_unknown_keys_are_dropped_and_text_arrives_as_typed()
    {
        using var rig = new Rig();
        static SDL_Event KeyEvent(SDL_Keycode key, bool down, SDL_Keymod mod)
        {
            var e = new SDL_Event { type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP) };
            e.key.key = key;
            e.key.down = down;
            e.key.mod = mod;
            return e;
        }
        // The event holds a bare pointer to this UTF-8 buffer, so the memory must stay allocated
        // until Feed has returned; the finally block frees it even if an assertion fails.
        var text = Marshal.StringToCoTaskMemUTF8("Miau ñ 猫");
        try
        {
            var typed = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT };
            unsafe { typed.text.text = (byte*)text; }

            rig.Feed(
                KeyEvent(SDL_Keycode.SDLK_Z, true, SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_RSHIFT),
                KeyEvent(SDL_Keycode.SDLK_F7, true, SDL_Keymod.SDL_KMOD_NONE),
                KeyEvent(SDL_Keycode.SDLK_KP_ENTER, false, SDL_Keymod.SDL_KMOD_RALT),
                typed);
        }
        finally { Marshal.FreeCoTaskMem(text); }

        Assert.Equal(new object[]
        {
            new KeyInput(Key.Z, true, KeyModifiers.Control | KeyModifiers.Shift),
            new KeyInput(Key.Enter, false, KeyModifiers.Alt),
            "Miau ñ 猫",
        }, rig.Seen);
    }
}
