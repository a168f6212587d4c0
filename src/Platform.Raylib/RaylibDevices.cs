/*
 * Copies keyboard, mouse, gamepad and touch state out of Raylib into the DeviceState handed to
 * Poll. Poll drives everything: without a window it stops early, otherwise it fills keyboard and
 * mouse, then each gamepad slot through PollGamepad, then touches. Static tables pair the engine's
 * keys and buttons with Raylib's, and a control absent from them is not reported here. Between
 * polls the instance remembers, besides ReadTouches, each slot's pad name and the layout derived
 * from it, until a poll finds that slot disconnected.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Raylib_cs;
using DyvoButton = Dyvo.Platform.Input.GamepadButton;
using DyvoMouse = Dyvo.Platform.Input.MouseButton;
using RlButton = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Reads keyboard, mouse and gamepads from Raylib once per frame. Nothing is read before the window exists (Raylib's
/// input calls need it). Raylib's stick y grows downwards and its triggers rest at -1; both are turned into the
/// engine's convention here (y up, triggers 0..1). Desktop Raylib reports the left mouse button as a touch, so touch
/// points are only read where <see cref="ReadTouches"/> is set (touch platforms).
/// </summary>
public sealed class RaylibDevices : IDeviceBackend
{
    /// <summary>
    /// Built once, when the type is initialised. Poll walks the whole table, so each pair costs one
    /// Raylib query per poll.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are paired by position, not by printed letter. Raylib's LeftTrigger1 and
    /// RightTrigger1 are the shoulder buttons; the analogue triggers are read as axes in
    /// PollGamepad instead.
    /// </summary>
    private static readonly (DyvoButton Ours, RlButton Raylib)[] ButtonMap =
    {
        (DyvoButton.South, RlButton.RightFaceDown),
        (DyvoButton.East, RlButton.RightFaceRight),
        (DyvoButton.West, RlButton.RightFaceLeft),
        (DyvoButton.North, RlButton.RightFaceUp),
        (DyvoButton.LeftShoulder, RlButton.LeftTrigger1),
        (DyvoButton.RightShoulder, RlButton.RightTrigger1),
        (DyvoButton.Start, RlButton.MiddleRight),
        (DyvoButton.Select, RlButton.MiddleLeft),
        (DyvoButton.DpadUp, RlButton.LeftFaceUp),
        (DyvoButton.DpadDown, RlButton.LeftFaceDown),
        (DyvoButton.DpadLeft, RlButton.LeftFaceLeft),
        (DyvoButton.DpadRight, RlButton.LeftFaceRight),
        (DyvoButton.LeftStickPress, RlButton.LeftThumb),
        (DyvoButton.RightStickPress, RlButton.RightThumb),
    };

    private static readonly (DyvoMouse Ours, RlMouse Raylib)[] MouseMap =
    {
        (DyvoMouse.Left, RlMouse.Left),
        (DyvoMouse.Right, RlMouse.Right),
        (DyvoMouse.Middle, RlMouse.Middle),
        (DyvoMouse.Forward, RlMouse.Forward),
        (DyvoMouse.Back, RlMouse.Back),
    };

    /// <summary>
    /// Null means the slot's name has still to be looked up. A nameless pad is stored as an empty
    /// string, so it is not queried again on every poll.
    /// </summary>
    private readonly string?[] _padNames = new string?[DeviceState.MaxGamepads];
    /// <summary>
    /// An entry is meaningful only while the name at the same index is not null; PollGamepad sets
    /// the two together.
    /// </summary>
    private readonly string[] _padLayouts = new string[DeviceState.MaxGamepads];

    public bool ReadTouches { get; set; }

    public void Poll(DeviceState state)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            // Only the presence flags change on this path; keys, pads and touches in the state are
            // left as they were.
            state.HasKeyboard = state.HasMouse = false;
            return;
        }
        state.HasKeyboard = state.HasMouse = true;
        foreach (var (key, rl) in KeyMap) state.SetKey(key, Raylib_cs.Raylib.IsKeyDown(rl));

        state.MousePosition = Raylib_cs.Raylib.GetMousePosition();
        state.MouseDelta = Raylib_cs.Raylib.GetMouseDelta();
        state.MouseScroll = Raylib_cs.Raylib.GetMouseWheelMoveV();
        foreach (var (ours, rl) in MouseMap) state.SetMouseButton(ours, Raylib_cs.Raylib.IsMouseButtonDown(rl));
        // Reading the text empties Raylib's queue, so a second call in the same poll would find
        // nothing.
        state.TypedText = TypedText();

        for (int i = 0; i < DeviceState.MaxGamepads; i++) PollGamepad(state.Gamepad(i), i);

        state.HasTouchscreen = ReadTouches;
        // Cleared even when touches are not read, so switching ReadTouches off leaves no old
        // points behind.
        state.ClearTouches();
        if (ReadTouches)
        {
            int count = Raylib_cs.Raylib.GetTouchPointCount();
            for (int i = 0; i < count; i++) state.AddTouch(Raylib_cs.Raylib.GetTouchPointId(i), Raylib_cs.Raylib.GetTouchPosition(i));
        }
        state.HasAccelerometer = false;
    }

    /// <summary>Raylib queues typed characters as code points; nothing is allocated when none were typed.</summary>
    private static string TypedText()
    {
        int c = Raylib_cs.Raylib.GetCharPressed();
        if (c == 0) return "";
        var text = new System.Text.StringBuilder();
        // Starts with the character already taken above and runs until the queue returns 0. An
        // invalid code point, such as a lone surrogate, is skipped without ending the loop; one
        // above U+FFFF, such as U+1F600, is appended as two chars.
        for (; c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) text.Append(new System.Text.Rune(c).ToString());
        return text.ToString();
    }

    private void PollGamepad(GamepadState pad, int index)
    {
        pad.Connected = Raylib_cs.Raylib.IsGamepadAvailable(index);
        if (!pad.Connected)
        {
            // Forgetting the name makes the next pad in this slot get its own name and layout
            // lookup.
            _padNames[index] = null;
            return;
        }
        if (_padNames[index] is null)
        {
            string name = Raylib_cs.Raylib.GetGamepadName_(index) ?? "";
            _padNames[index] = name;
            // Any one of these fragments, in any letter case, selects the DualSense layout; every
            // other name, including an empty one, gets the generic layout.
            _padLayouts[index] = name.Contains("DualSense", StringComparison.OrdinalIgnoreCase)
                || name.Contains("PS5", StringComparison.OrdinalIgnoreCase)
                || name.Contains("PS4", StringComparison.OrdinalIgnoreCase)
                || name.Contains("DualShock", StringComparison.OrdinalIgnoreCase)
                ? Gamepad.DualSenseLayout
                : Gamepad.GenericLayout;
        }
        pad.Layout = _padLayouts[index];
        pad.LeftStick = new Vector2(Axis(index, GamepadAxis.LeftX), -Axis(index, GamepadAxis.LeftY));
        pad.RightStick = new Vector2(Axis(index, GamepadAxis.RightX), -Axis(index, GamepadAxis.RightY));
        pad.LeftTrigger = Trigger(index, GamepadAxis.LeftTrigger);
        pad.RightTrigger = Trigger(index, GamepadAxis.RightTrigger);
        foreach (var (ours, rl) in ButtonMap) pad.SetButton(ours, Raylib_cs.Raylib.IsGamepadButtonDown(index, rl));
    }

    private static float Axis(int pad, GamepadAxis axis) => Math.Clamp(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis), -1f, 1f);

    /// <summary>
    /// Maps -1..1 onto 0..1: a raw -1 gives 0, 0 gives 0.5 and 1 gives 1. The clamp catches
    /// readings slightly outside that range.
    /// </summary>
    private static float Trigger(int pad, GamepadAxis axis) => Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis) + 1f) * 0.5f, 0f, 1f);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Pairs by offset, so both enums must list the run in the same unbroken order: Key.C is A
        // + 2 and lands on KeyboardKey.A + 2. Reordering Key would mispair keys without a compile
        // error; the three loops below rely on the same rule.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Numpad0; k <= Key.Numpad9; k++) map.Add((k, KeyboardKey.Kp0 + (k - Key.Numpad0)));
        // These keys form no shared run, so they are paired by hand. A key added to the engine
        // needs a row here, or Poll will not set it.
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Backquote, KeyboardKey.Grave), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause),
            (Key.NumpadEnter, KeyboardKey.KpEnter), (Key.NumpadPlus, KeyboardKey.KpAdd),
            (Key.NumpadMinus, KeyboardKey.KpSubtract), (Key.NumpadMultiply, KeyboardKey.KpMultiply),
            (Key.NumpadDivide, KeyboardKey.KpDivide), (Key.NumpadPeriod, KeyboardKey.KpDecimal),
        });
        return map.ToArray();
    }
}
